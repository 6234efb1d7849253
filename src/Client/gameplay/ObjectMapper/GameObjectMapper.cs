using Embervale.Engine;

namespace Gameplay.Common.ObjectMapper;

/// <summary>The general object map: handles for scene objects (pooled objects, effects, shadows, markers).</summary>
public sealed class GameObjectMapper : ObjectMapperBase<GameObjectMapper, SceneObject>
{
    protected override string NotFoundMessage => "GameObject Not Found With Index => ";

    public static int AddObjectToGeneralMap(SceneObject? obj) => Instance.AddObject(obj);

    /// <summary>Adds the transform's scene object.</summary>
    public static int AddTransformToGeneralMap(Transform? transform) =>
        Instance.AddObject(EngineObject.IsAlive(transform) ? transform!.SceneObject : null);

    public static void RemoveObjectFromGeneralMap(int index) => Instance.RemoveObject(index);

    public static SceneObject? GetObjectByIndex(int index) => Instance.GetObject(index);

    public static void Clear() => Instance.ClearMap();

    /// <summary>Kept for the scripts that call it; the map has nothing to report.</summary>
    public static void ProfileMap()
    {
    }
}
