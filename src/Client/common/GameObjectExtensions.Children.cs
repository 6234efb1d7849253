using Embervale.Engine;
using Managers;

namespace Common;

public static partial class GameObjectExtensions
{
    public static void ForceRebuildLayout(this RectTransform rect)
    {
        if (rect.IsAlive())
        {
            Embervale.Engine.UI.LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    /// <summary>Moves <paramref name="child"/> to the scene root and gives it back, when it is a direct child of <paramref name="parent"/>.</summary>
    public static void RemoveChild(this Transform parent, Transform child)
    {
        if (child.IsAlive() && child.Parent == parent)
        {
            GiveBack(child);
        }
    }

    /// <summary>Moves every direct child named exactly <paramref name="name"/> to the scene root and gives it back.</summary>
    public static void RemoveChild(this Transform parent, string name)
    {
        foreach (var child in parent.Children.Where(c => c.SceneObject.Name == name).ToArray())
        {
            GiveBack(child);
        }
    }

    // Pooled or loaded instances go back to whoever made them; the resource manager destroys plain objects.
    private static void GiveBack(Transform child)
    {
        child.SetParent(null, true);
        if (ResourceManager.InstanceOrNull is { } resources)
        {
            resources.ReleaseInstance(child.SceneObject);
        }
        else
        {
            EngineObject.Destroy(child.SceneObject);
        }
    }
}
