namespace Embervale.Engine;

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object was not destroyed.</summary>
    public static bool IsAlive(this EngineObject? obj) => EngineObject.IsAlive(obj);

    /// <summary>The object itself when alive, otherwise null: turns destroyed objects into absent ones.</summary>
    public static T? OrNull<T>(this T? obj) where T : EngineObject => EngineObject.IsAlive(obj) ? obj : null;
}
