using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.Input;
using Embervale.Engine.UI;

namespace Embervale.Engine.Tests.UI;

/// <summary>A headless host with one screen canvas, simulated input and a fixed-width font (every character half an em).</summary>
public sealed class UIFixture : IDisposable
{
    public UIFixture(float width = 800, float height = 600)
    {
        Host = HeadlessHost.Start();
        UISystem.Current.SetScreenSize(new Vector2(width, height));
        Input = new SimulatedInput();
        Embervale.Engine.Input.Input.Current.Source = Input;
        Canvas = NewCanvas("Canvas", 0);
        _ = EventSystem.Current;
    }

    /// <summary>A fixed-width font of the test's own: a font caches glyphs from its runtime's fallback chain.</summary>
    public static Font NewMonoFont() => Font.Load(FixedWidthFont.Build(), "Mono");

    public HeadlessHost Host { get; }

    public SimulatedInput Input { get; }

    public Canvas Canvas { get; }

    public EventSystem Events => EventSystem.Current;

    public static Canvas NewCanvas(string name, int sortingOrder)
    {
        var obj = new SceneObject(name, rectTransform: true);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child rectangle with the given anchors collapsed to a point, size and anchored position.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 size, Vector2 position = default, Vector2? anchor = null, Vector2? pivot = null)
    {
        var obj = new SceneObject(name, rectTransform: true);
        var rt = obj.RectTransform!;
        rt.SetParent(parent, worldPositionStays: false);
        rt.AnchorMin = rt.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle from screen-space corner <paramref name="min"/> with <paramref name="size"/> under a canvas root.</summary>
    public static RectTransform At(Transform parent, string name, Vector2 min, Vector2 size)
        => Rect(parent, name, size, min, Vector2.Zero, Vector2.Zero);

    public static T Add<T>(RectTransform rt) where T : Component, new() => rt.SceneObject.AddComponent<T>();

    public void StepFrames(int frames) => Step(frames);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
        }
    }

    public void Dispose() => Host.Dispose();
}
