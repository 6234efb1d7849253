/*
 * Checks two helpers that scripts call on transforms. RemoveChild runs against a small fixed
 * hierarchy, and each row states which children remain attached and which are still alive
 * afterwards. ForceRebuildLayout runs on a horizontal group whose cell positions can be worked out
 * by hand. Both tests build their scene in C#, hand it to Lua as globals, run a single call and
 * then inspect the scene objects directly.
 */
using System.Numerics;
using Embervale.Client.Tests.LuaBridge;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace Embervale.Client.Tests.LuaExports;

/// <summary>Removing one child of a transform and rebuilding a rectangle's layout, as scripts call them.</summary>
public sealed class ChildHelpersLuaExportTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    // By name: every direct child of exactly that name goes, wherever it stands; others and grandchildren by that name stay.
    [InlineData("parent.Transform:RemoveChild('B')", "A C", "A C")]
    [InlineData("parent.Transform:RemoveChild('A')", "B B C", "B B C")]
    [InlineData("parent.Transform:RemoveChild('Grand')", "A B B C", "A B B C")]
    [InlineData("parent.Transform:RemoveChild('b')", "A B B C", "A B B C")]
    // By transform: only that child, and only when it is a direct child.
    [InlineData("parent.Transform:RemoveChild(parent.Transform:GetChild(2))", "A B C", "A B C")]
    [InlineData("parent.Transform:RemoveChild(grand.Transform)", "A B B C", "A B B C")]
    [InlineData("parent.Transform:RemoveChild(other.Transform)", "A B B C", "A B B C")]
    public void RemoveChildTakesOnlyTheNamedOrGivenDirectChild(string chunk, string left, string alive)
    {
        // Parent holds A, B, B, C in that order, with Grand below A, and Other stands outside the
        // hierarchy. Child indexes count from zero, so GetChild(2) in the rows is the second B.
        var parent = new SceneObject("Parent");
        var other = new SceneObject("Other");
        var children = new[] { "A", "B", "B", "C" }.Select(n => new SceneObject(n)).ToList();
        children.ForEach(c => c.Transform.SetParent(parent.Transform));
        var grand = new SceneObject("Grand");
        grand.Transform.SetParent(children[0].Transform);
        _lua.Global("parent", parent);
        _lua.Global("other", other);
        _lua.Global("grand", grand);

        _lua.Run(chunk);
        // The engine is stepped once before the checks, so a destruction that waits for the end of
        // the frame is counted as well.
        _lua.Engine.Step();

        Assert.Equal(left, string.Join(" ", parent.Transform.Children.Select(c => c.SceneObject.Name)));
        Assert.Equal(alive, string.Join(" ", children.Where(c => !c.IsDestroyed).Select(c => c.Name)));
        // A grandchild goes only with its own parent.
        Assert.Equal(!alive.Split(' ').Contains("A"), grand.IsDestroyed);
        Assert.False(other.IsDestroyed);
    }

    [Fact]
    public void ForceRebuildLayoutOnARectangleArrangesItsChildrenAtOnce()
    {
        var panel = new SceneObject("Panel", rectTransform: true);
        panel.RectTransform!.SizeDelta = new Vector2(300, 100);
        var group = panel.AddComponent<HorizontalLayoutGroup>();
        // With expansion off, the cells keep their preferred 50. Left on, they would share the
        // panel's spare width: 300 less two gaps of 10 leaves 280, or about 93 each.
        group.Spacing = 10;
        group.ChildForceExpandWidth = false;
        var cells = Enumerable.Range(0, 3).Select(i => new SceneObject("Cell" + i, rectTransform: true).RectTransform!).ToList();
        foreach (var cell in cells)
        {
            cell.SetParent(panel.Transform, false);
            cell.SceneObject.AddComponent<LayoutElement>().preferredWidth = 50;
        }

        _lua.Global("panel", panel.RectTransform!);
        // No engine step follows, so the sizes below can only come from the call itself and not
        // from a later layout pass.
        _lua.Run("panel:ForceRebuildLayout()");

        Assert.Equal([50f, 50f, 50f], cells.Select(c => c.Size.X));
        // Neighbouring cells of equal width lie one width and one gap apart, 50 + 10 = 60,
        // compared to three decimals.
        Assert.Equal(60f, cells[1].AnchoredPosition.X - cells[0].AnchoredPosition.X, 3);
    }
}
