/*
 * Rebuilds a picture on the CPU from the scenes, clear colour and UI commands the backend last
 * recorded. Both read methods check the buffer size, then paint in order through ClearViewport, so
 * later cameras cover earlier ones; only the screen read starts from the frame's clear colour and
 * ends with DrawUI. All painting goes through Fill, which takes rectangles in pixels with y up and
 * writes rows top first.
 */
using System.Runtime.InteropServices;

namespace Embervale.Engine.Graphics.Capture;

/// <summary>
/// A deterministic software picture of what a headless backend recorded, so captures can be checked without a
/// window: the frame's clear colour, each camera's background over its viewport, and (on the screen) every UI
/// quad as a flat rectangle of its bounds and tint, blended by alpha inside its clips. Meshes and text are not
/// drawn.
/// </summary>
public sealed class HeadlessReadback : IFrameReadback
{
    private readonly HeadlessBackend _backend;
    /// <summary>
    /// Kept between reads and doubled when nesting gets deeper than its length, so repeated reads
    /// reuse it.
    /// </summary>
    private RectF[] _clips = new RectF[8];

    public HeadlessReadback(HeadlessBackend backend)
    {
        _backend = backend;
    }

    public int ScreenWidth => _backend.ScreenWidth;

    public int ScreenHeight => _backend.ScreenHeight;

    public bool TryReadPixels(RenderTexture target, Span<byte> rgba)
    {
        int w = target.Width, h = target.Height;
        FrameReadback.RequireSize(rgba, w, h);
        var scenes = _backend.LastScenes;
        var drawn = false;
        for (var i = 0; i < scenes.Count; i++)
        {
            var camera = scenes[i].Camera;
            if (!ReferenceEquals(camera.TargetTexture, target))
            {
                continue;
            }

            // Clearing waits for the first camera that matches, so the buffer stays as it was when
            // none does and the result is false.
            if (!drawn)
            {
                // A fresh target is transparent black, as a new GPU target is.
                rgba[..(w * h * 4)].Clear();
                drawn = true;
            }

            ClearViewport(camera, rgba, w, h);
        }

        return drawn;
    }

    public bool TryReadScreen(Span<byte> rgba)
    {
        int w = _backend.ScreenWidth, h = _backend.ScreenHeight;
        FrameReadback.RequireSize(rgba, w, h);
        if (_backend.FramesDrawn == 0)
        {
            return false;
        }

        Fill(rgba, w, h, new RectF(0, 0, w, h), _backend.LastClearColor, blend: false);
        var scenes = _backend.LastScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].Camera.TargetTexture is null)
            {
                ClearViewport(scenes[i].Camera, rgba, w, h);
            }
        }

        DrawUI(rgba, w, h);
        return true;
    }

    private static void ClearViewport(in RenderCamera camera, Span<byte> rgba, int w, int h)
    {
        // With any other flag the camera leaves the pixels beneath as they are.
        if (camera.ClearFlags != CameraClearFlags.SolidColor)
        {
            return;
        }

        var v = camera.Viewport;
        // The viewport is in fractions of the target: at width 320, an X of 0.5 and a Width of 0.5
        // cover pixels 160 to 320. The background replaces what is there, its alpha included.
        Fill(rgba, w, h, new RectF(v.X * w, v.Y * h, v.Width * w, v.Height * h), camera.Background, blend: false);
    }

    private void DrawUI(Span<byte> rgba, int w, int h)
    {
        var commands = _backend.LastUI;
        var depth = 0;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case UIDrawCommandKind.Quad:
                    var area = depth > 0 ? Intersect(c.Bounds, _clips[depth - 1]) : c.Bounds;
                    Fill(rgba, w, h, area, c.Color, blend: true);
                    break;
                case UIDrawCommandKind.PushClip:
                    if (depth == _clips.Length)
                    {
                        Array.Resize(ref _clips, depth * 2);
                    }

                    // Each entry is already cut by the one below it, so a quad needs testing
                    // against the top entry only.
                    _clips[depth] = depth > 0 ? Intersect(c.Clip, _clips[depth - 1]) : c.Clip;
                    depth++;
                    break;
                // A pop with no open clip is ignored, which keeps depth from going negative.
                case UIDrawCommandKind.PopClip when depth > 0:
                    depth--;
                    break;
            }
        }
    }

    /// <summary>Fills the pixels whose centres lie in <paramref name="area"/> (y up from the bottom); rows are stored top first.</summary>
    private static void Fill(Span<byte> rgba, int w, int h, RectF area, Color color, bool blend)
    {
        // Rounding the edges picks pixels by their centres: an XMin of 1.4 gives 1, since that
        // pixel's centre is 1.5, while 1.6 gives 2. Clamping keeps the slices below inside the
        // buffer when an area reaches past the picture.
        var x0 = Math.Clamp((int)MathF.Round(area.XMin), 0, w);
        var x1 = Math.Clamp((int)MathF.Round(area.XMax), 0, w);
        var y0 = Math.Clamp((int)MathF.Round(area.YMin), 0, h);
        var y1 = Math.Clamp((int)MathF.Round(area.YMax), 0, h);
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
        var alpha = Math.Clamp(color.A, 0f, 1f);
        Span<byte> pixel = stackalloc byte[] { r, g, b, a };
        // Reading the four bytes as one uint and storing it the same way keeps the R, G, B, A
        // order on any byte order.
        var packed = MemoryMarshal.Read<uint>(pixel);
        for (var y = y0; y < y1; y++)
        {
            // Row y counts from the bottom, so in a picture 100 high y = 0 lands in stored row 99.
            var row = rgba.Slice((h - 1 - y) * w * 4, w * 4);
            if (!blend || a == 255)
            {
                MemoryMarshal.Cast<byte, uint>(row[(x0 * 4)..(x1 * 4)]).Fill(packed);
                continue;
            }

            for (var x = x0; x < x1; x++)
            {
                var p = row.Slice(x * 4, 4);
                p[0] = Mix(p[0], r, alpha);
                p[1] = Mix(p[1], g, alpha);
                p[2] = Mix(p[2], b, alpha);
                // Both terms can round up: alpha 0.5 gives a = 128, and over an opaque pixel 128 +
                // 127.5 rounds to 256. The cap keeps the cast from wrapping that to 0.
                p[3] = (byte)Math.Min(255, MathF.Round(a + p[3] * (1 - alpha)));
            }
        }
    }

    private static byte Mix(byte under, byte over, float alpha) => (byte)MathF.Round(over * alpha + under * (1 - alpha));

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    private static RectF Intersect(RectF a, RectF b)
    {
        var min = System.Numerics.Vector2.Max(a.Min, b.Min);
        // Raising max to at least min turns rectangles that don't meet into an empty one: spans 0
        // to 10 and 20 to 30 give 20 to 20, which Fill skips.
        var max = System.Numerics.Vector2.Max(min, System.Numerics.Vector2.Min(a.Max, b.Max));
        return RectF.FromMinMax(min, max);
    }
}
