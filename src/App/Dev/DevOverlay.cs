using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Graphics;

namespace Embervale.App.Dev;

/// <summary>
/// The development start screen's overlay, drawn straight into the UI draw list until the UI system's canvases
/// take over: a panel with an image, a title, a line of Latin text, a line of Chinese (through the fallback
/// font), a nine-sliced button and a clipped line.
/// </summary>
public sealed class DevOverlay : Behaviour, IUIRenderSource
{
    public const float Margin = 40f;
    public const float Padding = 24f;

    private Sprite? _buttonSprite;

    public Texture2D? Image;

    public Font? Font;

    public string Title = "Embervale";

    public string Subtitle = "Window, models, images, text and sound";

    public string NativeText = "你好，世界！欢迎来到余烬谷。";

    public string ButtonLabel = "Start";

    public string ClippedText = "This line is longer than its box and is cut off at the box's edge by a clip.";

    public Color PanelColor = new(0.08f, 0.09f, 0.12f, 1f);

    public Color TextColor = new(1f, 0.95f, 0.85f, 1f);

    public Color ButtonColor = new(0.85f, 0.45f, 0.15f, 1f);

    public Vector2 PanelSize = new(640, 360);

    /// <summary>A camera whose picture is shown in a frame at the bottom-right (it draws into a render texture).</summary>
    public Camera? PreviewCamera;

    public Vector2 PreviewSize = new(256, 160);

    int IUIRenderSource.UIRenderOrder => 0;

    /// <summary>The panel's screen rectangle in the last frame (origin bottom-left).</summary>
    public RectF PanelRect { get; private set; }

    /// <summary>The clip rectangle of the clipped line in the last frame.</summary>
    public RectF ClipRect { get; private set; }

    /// <summary>Where the preview camera's picture was drawn in the last frame (empty without one).</summary>
    public RectF PreviewRect { get; private set; }

    public RenderTexture? Preview { get; private set; }

    /// <summary>Where this overlay's commands sit in the last frame's draw list: first index and count.</summary>
    public (int Start, int Count) LastCommands { get; private set; }

    public void FillUIDrawList(UIDrawList list, int screenWidth, int screenHeight)
    {
        var start = list.Count;
        var font = Font ?? Engine.Graphics.Font.Default;
        var panel = new RectF(Margin, screenHeight - Margin - PanelSize.Y, PanelSize.X, PanelSize.Y);
        PanelRect = panel;
        list.AddRect(panel, PanelColor);
        var top = panel.YMax - Padding;
        var left = panel.X + Padding;
        const float ImageSize = 112f;
        list.AddRect(new RectF(left, top - ImageSize, ImageSize, ImageSize), Color.White, Image ?? Texture2D.Missing);
        var textLeft = left + ImageSize + Padding;
        list.AddText(font, 44, new Vector2(textLeft, top - font.Ascent(44)), TextColor, Title);
        list.AddText(font, 20, new Vector2(textLeft, top - 70), TextColor, Subtitle);
        var line = top - ImageSize - Padding - font.Ascent(30);
        list.AddText(font, 30, new Vector2(left, line), TextColor, NativeText);
        DrawButton(list, font, new RectF(left, line - 40 - 64, 220, 64));
        DrawClipped(list, font, new RectF(left + 244, line - 40 - 64, panel.XMax - Padding - left - 244, 64));
        DrawPreview(list, screenWidth);
        LastCommands = (start, list.Count - start);
    }

    protected override void Start()
    {
        if (PreviewCamera is not null)
        {
            Preview = new RenderTexture((int)PreviewSize.X, (int)PreviewSize.Y, "Preview");
            PreviewCamera.TargetTexture = Preview;
        }
    }

    protected override void OnEnable() => UIRenderSources.Register(this);

    protected override void OnDisable() => UIRenderSources.Unregister(this);

    private void DrawButton(UIDrawList list, Font font, RectF rect)
    {
        _buttonSprite ??= MakeButtonSprite();
        list.AddSprite(_buttonSprite, rect, ButtonColor, sliced: true);
        const float Size = 28;
        var width = font.MeasureWidth(ButtonLabel, Size);
        var baseline = rect.Y + (rect.Height - font.Ascent(Size) + font.Descent(Size)) / 2;
        list.AddText(font, Size, new Vector2(rect.X + (rect.Width - width) / 2, baseline), Color.White, ButtonLabel);
    }

    private void DrawClipped(UIDrawList list, Font font, RectF rect)
    {
        ClipRect = rect;
        list.AddRect(rect, new Color(0.16f, 0.18f, 0.24f));
        list.PushClip(rect);
        list.AddText(font, 22, new Vector2(rect.X + 8, rect.Y + (rect.Height - font.Ascent(22)) / 2 + 4), TextColor, ClippedText);
        list.PopClip();
    }

    private void DrawPreview(UIDrawList list, int screenWidth)
    {
        if (Preview is null)
        {
            PreviewRect = default;
            return;
        }

        var rect = new RectF(screenWidth - Margin - PreviewSize.X, Margin, PreviewSize.X, PreviewSize.Y);
        PreviewRect = rect;
        list.AddRect(new RectF(rect.X - 4, rect.Y - 4, rect.Width + 8, rect.Height + 8), PanelColor);
        list.AddRect(rect, Color.White, Preview.Texture);
    }

    private static Sprite MakeButtonSprite()
    {
        // A white rounded box with a darker rim: tinted by the button colour, stretched by its nine-slice border.
        const int Size = 32;
        const int Radius = 10;
        var t = new Texture2D(Size, Size, "ButtonBox");
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = Math.Max(Math.Max(Radius - x, x - (Size - 1 - Radius)), 0);
                var dy = Math.Max(Math.Max(Radius - y, y - (Size - 1 - Radius)), 0);
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var alpha = Math.Clamp(Radius + 0.5f - d, 0f, 1f);
                var shade = d > Radius - 2.5f || x < 2 || y < 2 || x > Size - 3 || y > Size - 3 ? 0.7f : 1f;
                t.SetPixel(x, y, new Color(shade, shade, shade, alpha));
            }
        }

        return new Sprite(t, border: new Vector4(Radius + 2, Radius + 2, Radius + 2, Radius + 2), name: "ButtonBox");
    }
}
