using System.Numerics;
using Embervale.Engine;

namespace Common;

/// <summary>
/// Helpers on scene objects and transforms that the host and the scripts share (offered to the scripts as
/// operations of the objects they extend). Every operation on a scene object also exists on its transform.
/// </summary>
public static partial class GameObjectExtensions
{
    public static bool IsNull(this EngineObject? obj) => !EngineObject.IsAlive(obj);

    public static void ForceRebuildLayout(this SceneObject obj)
    {
        if (obj.IsAlive() && obj.RectTransform is { } rect)
        {
            Embervale.Engine.UI.LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    /// <summary>Destroys every child (last first) and detaches them at once, so the parent is empty immediately.</summary>
    public static void RemoveAllChildren(this Transform parent)
    {
        var children = parent.Children.ToArray();
        for (var i = children.Length - 1; i >= 0; i--)
        {
            EngineObject.Destroy(children[i].SceneObject);
        }

        foreach (var child in children)
        {
            if (!child.IsDestroyed)
            {
                child.SetParent(null, true);
            }
        }
    }

    public static void RemoveAllChildren(this SceneObject obj) => obj.Transform.RemoveAllChildren();

    public static void UnparentAllChildren(this Transform parent)
    {
        foreach (var child in parent.Children.ToArray())
        {
            child.SetParent(null, true);
        }
    }

    public static void UnparentAllChildren(this SceneObject obj) => obj.Transform.UnparentAllChildren();

    /// <summary>Moves every child (first first) under <paramref name="target"/>, keeping world placement; a move onto the parent itself changes nothing.</summary>
    public static void MoveAllChildren(this Transform parent, Transform target)
    {
        if (target == parent)
        {
            return;
        }

        foreach (var child in parent.Children.ToArray())
        {
            child.SetParent(target, true);
        }
    }

    public static void MoveAllChildren(this SceneObject obj, Transform target) => obj.Transform.MoveAllChildren(target);

    public static void SetLayerRecursivelyByLayer(this Transform transform, int layer)
    {
        transform.SceneObject.Layer = layer;
        foreach (var child in transform.Children)
        {
            child.SetLayerRecursivelyByLayer(layer);
        }
    }

    public static void SetLayerRecursivelyByName(this Transform transform, string layerName)
        => transform.SetLayerRecursivelyByLayer(Layers.NameToLayer(layerName));

    /// <summary>Ground distance between the two positions less both radii, never below 0.</summary>
    public static float DistanceXZ(this Transform transform, Transform target, float radius, float targetRadius)
    {
        var a = transform.Position;
        var b = target.Position;
        var d = new Vector2(a.X - b.X, a.Z - b.Z).Length() - radius - targetRadius;
        return MathF.Max(0f, d);
    }

    public static void FaceToTarget(this Transform transform, Transform target, bool allowRotate)
        => transform.FaceToTargetPos(target.Position, allowRotate);

    /// <summary>Turns to look at <paramref name="point"/>; without <paramref name="allowRotate"/> only about the vertical axis.</summary>
    public static void FaceToTargetPos(this Transform transform, Vector3 point, bool allowRotate)
    {
        if (!allowRotate)
        {
            point.Y = transform.Position.Y;
        }

        transform.LookAt(point);
    }

    public static void TravelTowards(this Transform transform, Vector3 point, float fraction)
    {
        var current = transform.Position;
        transform.FaceToTargetPos(point, false);
        transform.Position = current + (point - current) * fraction;
    }

    public static void SetLocalScale(this Transform transform, float x, float y, float z) => transform.LocalScale = new Vector3(x, y, z);

    public static void SetLocalPosition(this Transform transform, float x, float y, float z) => transform.LocalPosition = new Vector3(x, y, z);

    /// <summary>The world position as three numbers: a script reading x, y and z pays for one call and no vector.</summary>
    public static void GetPositionXYZ(this Transform transform, out float x, out float y, out float z)
    {
        var position = transform.Position;
        (x, y, z) = (position.X, position.Y, position.Z);
    }

    /// <summary>The local position as three numbers, the counterpart of <see cref="SetLocalPosition"/>.</summary>
    public static void GetLocalPositionXYZ(this Transform transform, out float x, out float y, out float z)
    {
        var position = transform.LocalPosition;
        (x, y, z) = (position.X, position.Y, position.Z);
    }

    /// <summary>
    /// True when a corner of the rectangle lies within the band from <paramref name="lower"/> − lower padding to
    /// <paramref name="upper"/> + upper padding, or when the rectangle spans the whole band (a tall rectangle whose
    /// corners lie above and below it is still on screen).
    /// </summary>
    public static bool IsRectVisible(this RectTransform rect, float lower, float upper, float lowerPadding, float upperPadding)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var low = lower - lowerPadding;
        var high = upper + upperPadding;
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var c in corners)
        {
            if (c.Y >= low && c.Y <= high)
            {
                return true;
            }

            min = MathF.Min(min, c.Y);
            max = MathF.Max(max, c.Y);
        }

        return min < low && max > high;
    }

    /// <summary>Every descendant whose tag equals <paramref name="tag"/>, depth first.</summary>
    public static List<SceneObject> GetChildObjectWithTag(this Transform transform, string tag)
    {
        var found = new List<SceneObject>();
        Collect(transform, tag, found);
        return found;
    }

    public static void SetChildObjectWithTagVisible(this Transform transform, string tag, bool visible)
    {
        foreach (var obj in transform.GetChildObjectWithTag(tag))
        {
            obj.SetActive(visible);
        }
    }

    private static void Collect(Transform transform, string tag, List<SceneObject> found)
    {
        foreach (var child in transform.Children)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            if (child.SceneObject.CompareTag(tag))
            {
                found.Add(child.SceneObject);
            }

            Collect(child, tag, found);
        }
    }
}
