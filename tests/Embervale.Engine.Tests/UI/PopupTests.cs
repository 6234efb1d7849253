/*
 * Checks that drawing and hit testing agree for a fading popup and for masked content. Both tests
 * count the commands from BuildDrawList and probe fixed points with the event system.
 */
using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.Tweening;
using Embervale.Engine.UI;

namespace Embervale.Engine.Tests.UI;

/// <summary>A popup on its own canvas above the screen: fading it in, letting clicks through while hidden.</summary>
public sealed class PopupTests : IDisposable
{
    private readonly UIFixture _ui = new(800, 600);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void FadingCanvasGroupTintsEveryGraphicAndBlocksOnlyWhenAsked()
    {
        var behind = UIFixture.Add<Button>(Box(_ui.Canvas.Transform, "behind"));
        var behindClicks = 0;
        behind.onClick.AddListener(() => behindClicks++);
        var popupCanvas = UIFixture.NewCanvas("popup", 100);
        var window = Box(popupCanvas.Transform, "window");
        var group = UIFixture.Add<CanvasGroup>(window);
        group.Alpha = 0f;
        // Being invisible does not let clicks through; this separate flag does.
        group.BlocksRaycasts = false;
        var ok = UIFixture.Add<Button>(Box(window, "ok"));
        var okClicks = 0;
        ok.onClick.AddListener(() => okClicks++);

        _ui.Events.SimulateClick(new Vector2(50, 50));
        Assert.Equal((1, 0), (behindClicks, okClicks));
        // A fully transparent group draws nothing.
        Assert.Single(UISystem.Current.BuildDrawList().Commands);

        group.BlocksRaycasts = true;
        group.DoFade(1f, 0.2f);
        // Six frames reach the middle of the 0.2-second fade.
        _ui.StepFrames(6);
        Assert.Equal(0.5f, group.Alpha, 2);
        var alphas = UISystem.Current.BuildDrawList().Commands.Where(c => c.Kind == UIDrawCommandKind.Quad).Select(c => c.Color.A).ToList();
        // The lower canvas comes first at full alpha. The window and its button both show the
        // group's 0.5.
        Assert.Equal(new[] { 1f, 0.5f, 0.5f }, alphas.Select(a => MathF.Round(a, 2)));

        // Ten more frames run past the end of the fade. The popup now blocks, so the click reaches
        // its button and not the one behind.
        _ui.StepFrames(10);
        _ui.Events.SimulateClick(new Vector2(50, 50));
        Assert.Equal((1, 1), (behindClicks, okClicks));
    }

    [Fact]
    public void MaskedContentOutsideTheClipIsNeitherDrawnNorHit()
    {
        var view = UIFixture.At(_ui.Canvas.Transform, "view", new Vector2(0, 0), new Vector2(100, 100));
        UIFixture.Add<RectMask>(view);
        for (var i = 0; i < 10; i++)
        {
            UIFixture.Add<Image>(UIFixture.At(view, $"row{i}", new Vector2(0, i * 40), new Vector2(100, 30)));
        }

        var quads = UISystem.Current.BuildDrawList().Commands.Count(c => c.Kind == UIDrawCommandKind.Quad);

        // Rows are 30 high and start 40 apart. Those at 0, 40 and 80 touch the 100-unit view; the
        // next starts at 120.
        Assert.Equal(3, quads);
        // Y = 130 is inside the fourth row but outside the mask.
        Assert.Null(_ui.Events.RaycastTop(new Vector2(50, 130)));
    }

    private static RectTransform Box(Transform parent, string name)
    {
        // Boxes share size and corner, so one click point lies over them all and only stacking and
        // blocking decide.
        var rt = UIFixture.At(parent, name, Vector2.Zero, new Vector2(100, 100));
        UIFixture.Add<Image>(rt);
        return rt;
    }
}
