/*
 * Checks parenting, path lookup, facing and Euler conversion of transforms. Each test makes its
 * own small hierarchy in a host started for it, changes it through the public calls and compares
 * world or local values. Vectors go through a distance check, since rotation leaves small rounding
 * errors, while hierarchy results are compared by identity.
 */
using System.Numerics;
using Embervale.Engine;

namespace Embervale.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void SetParentKeepsWorldPlacementOrLocalValues()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathUtil.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var kept = new SceneObject("kept").Transform;
        kept.Position = new Vector3(1, 2, 3);
        kept.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), kept.Position);
        // Keeping a world scale of 1 under a parent scaled by 2 needs a local scale of 1 / 2.
        Near(Vector3.One * 0.5f, kept.LocalScale);

        var local = new SceneObject("local").Transform;
        local.Position = new Vector3(1, 0, 0);
        local.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), local.LocalPosition);
        // +X in the parent turned 90 degrees about Y points to -Z in the world, scaled by 2.
        Near(new Vector3(10, 0, -2), local.Position);
    }

    [Fact]
    public void ChildrenKeepSiblingOrderAndFindWalksPaths()
    {
        var root = new SceneObject("root").Transform;
        var a = Child(root, "a");
        var b = Child(root, "b");
        var deep = Child(b, "deep");
        // Moving b to the front makes the order differ from the order of creation, so the next
        // check can't pass by accident.
        b.SetSiblingIndex(0);
        Assert.Equal(new[] { b, a }, root.Children);
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("a/deep"));
        // The immediate form is used because the lookups below expect b and its subtree to be gone
        // without a frame step.
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.Null(root.Find("b/deep"));
        Assert.Equal(new[] { a }, root.Children);
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var root = new SceneObject("root").Transform;
        var child = Child(root, "c");
        // Accepting this would close a loop, with root being its own ancestor.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(child));
    }

    [Fact]
    public void LookAtTurnsForwardTowardsTheTarget()
    {
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, t.Forward);
        // From (1, 0, 1) this target lies at (-4, 0, 0), a quarter turn from the first one, with
        // up unchanged.
        t.LookAt(new Vector3(-3, 0, 1));
        Near(-Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void EulerRoundTrips()
    {
        var q = MathUtil.Euler(30, 45, 60);
        var e = MathUtil.ToEuler(q);
        // Three different angles make swapped axes visible.
        Near(new Vector3(30, 45, 60), e);
    }

    private static Transform Child(Transform parent, string name)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        return t;
    }
}
