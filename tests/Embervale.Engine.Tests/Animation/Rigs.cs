using System.Numerics;
using Embervale.Engine.Animation;

namespace Embervale.Engine.Tests.Animation;

/// <summary>Small skeletons and clips the animation and timeline tests share.</summary>
public static class Rigs
{
    /// <summary>root / Hips / Spine / Head.</summary>
    public static SceneObject Skeleton(string name)
    {
        var root = new SceneObject(name);
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(root.Transform, false);
        var spine = new SceneObject("Spine");
        spine.Transform.SetParent(hips.Transform, false);
        var head = new SceneObject("Head");
        head.Transform.SetParent(spine.Transform, false);
        return root;
    }

    /// <summary>A clip that holds the hips at x = <paramref name="x"/> for <paramref name="length"/> seconds.</summary>
    public static AnimationClip Hold(string name, float x, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop).SetPositionCurve("Hips", new Vector3Curve([new(0f, new Vector3(x, 0, 0)), new(length, new Vector3(x, 0, 0))]));

    /// <summary>A clip that moves the hips from x = 0 to x = <paramref name="distance"/> over <paramref name="length"/> seconds.</summary>
    public static AnimationClip Slide(string name, float distance, float length = 1f, bool loop = false) =>
        new AnimationClip(name, length, loop).SetPositionCurve("Hips", new Vector3Curve([new(0f, Vector3.Zero), new(length, new Vector3(distance, 0, 0))]));

    public static Transform Hips(SceneObject root) => root.Transform.Find("Hips")!;
}
