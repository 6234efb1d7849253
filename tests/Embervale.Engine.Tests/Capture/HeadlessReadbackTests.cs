/*
 * Checks the pixels that the headless backend reports for a render target and for the screen. The
 * constructor installs a FrameRenderer for an 8 by 6 backend into the runtime, so each host step
 * draws a frame, and the read-back then copies what was drawn. A step must therefore come before a
 * read that is expected to succeed. Buffers are RGBA, four bytes a pixel, with the top row first.
 */
using Embervale.Engine.Graphics;
using Embervale.Engine.Graphics.Capture;

namespace Embervale.Engine.Tests.Capture;

public sealed class HeadlessReadbackTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly HeadlessBackend _backend = new(8, 6);
    private readonly FrameRenderer _renderer;
    private readonly IFrameReadback _readback;

    public HeadlessReadbackTests()
    {
        _renderer = FrameRenderer.Install(_host.Runtime, _backend);
        _readback = FrameReadback.For(_backend)!;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ATargetHoldsItsCamerasBackgroundOverTheViewportAndNothingBeforeItWasDrawn()
    {
        var target = new RenderTexture(4, 2);
        var rgba = new byte[4 * 2 * 4];
        // A target that was not drawn yet gives false, not a blank picture.
        Assert.False(_readback.TryReadPixels(target, rgba));

        var camera = new SceneObject("recording").AddComponent<Camera>();
        camera.TargetTexture = target;
        camera.BackgroundColor = new Color(1, 0, 0);
        // The left half only: columns 0 and 1 of both rows.
        camera.Rect = new RectF(0, 0, 0.5f, 1);
        _host.Step();

        Assert.True(_readback.TryReadPixels(target, rgba));
        for (var y = 0; y < 2; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                // Outside the camera's viewport the target stays at zero, alpha included, so
                // untouched pixels differ from opaque black.
                var expected = x < 2 ? new byte[] { 255, 0, 0, 255 } : new byte[] { 0, 0, 0, 0 };
                // The pixel's offset is (y * width + x) * 4: column 2 of row 1 starts at (4 + 2) *
                // 4 = 24.
                Assert.Equal(expected, rgba.AsSpan((y * 4 + x) * 4, 4).ToArray());
            }
        }
    }

    [Fact]
    public void TheScreenIsTheClearColourThenTheUIQuadsTopRowFirst()
    {
        _renderer.ClearColor = new Color(0, 0, 1);
        // UI coordinates start at the bottom left, so y 0 to 2 means the two bottom rows; the
        // buffer runs the other way.
        var source = new QuadSource(new RectF(1, 0, 2, 2), new Color(0, 1, 0));
        UIRenderSources.Register(source);
        _host.Step();

        var rgba = new byte[8 * 6 * 4];
        Assert.True(_readback.TryReadScreen(rgba));
        // The quad covers x 1..2 on the two bottom rows, which are the last rows of the buffer.
        for (var row = 0; row < 6; row++)
        {
            for (var x = 0; x < 8; x++)
            {
                var inQuad = row >= 4 && x is 1 or 2;
                var expected = inQuad ? new byte[] { 0, 255, 0, 255 } : new byte[] { 0, 0, 255, 255 };
                Assert.Equal(expected, rgba.AsSpan((row * 8 + x) * 4, 4).ToArray());
            }
        }
    }

    [Fact]
    public void ATooSmallBufferIsRefused()
    {
        _host.Step();
        // The screen needs 8 * 6 * 4 = 192 bytes. A short buffer is a caller's mistake and throws,
        // unlike a picture that isn't there, which returns false.
        Assert.Throws<ArgumentException>(() => _readback.TryReadScreen(new byte[10]));
    }

    /// <summary>
    /// Adds one rectangle on each request, whatever the screen size, so the expected pixels stay
    /// fixed.
    /// </summary>
    private sealed class QuadSource : IUIRenderSource
    {
        private readonly RectF _rect;
        private readonly Color _color;

        public QuadSource(RectF rect, Color color)
        {
            _rect = rect;
            _color = color;
        }

        public void FillUIDrawList(UIDrawList list, int screenWidth, int screenHeight) => list.AddRect(_rect, _color);
    }
}
