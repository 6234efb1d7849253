/*
 * Draws debug lines and a ground circle in a real window and checks their colours at projected
 * world points. A headless host steps the engine with the Raylib backend installed as its
 * renderer, and the last frame is read back for At to sample.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Graphics;

namespace Embervale.App.Tests;

/// <summary>The development wire shapes in the Raylib backend's 3D pass.</summary>
[Trait("Category", "Window")]
public sealed class RaylibDebugDrawTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private RaylibBackend? _backend;

    public void Dispose()
    {
        // The host is disposed before the backend that its runtime draws through.
        _host.Dispose();
        _backend?.Dispose();
    }

    [WindowFact]
    public void LinesAndGroundCirclesAreDrawnInTheirColoursWhereTheSceneIs()
    {
        _backend = RaylibBackend.Open(320, 240, "Embervale test", resizable: false);
        FrameRenderer.Install(_host.Runtime, _backend);
        var o = new SceneObject("cam");
        // The unrotated camera looks along positive z, so the world origin falls in the middle of
        // the picture.
        o.Transform.Position = new Vector3(0, 0, -5);
        var cam = o.AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        for (var frame = 0; frame < 3; frame++)
        {
            // A band of lines, thick enough to hit a chosen pixel; the shapes last one frame, so each frame adds them.
            for (var y = -0.2f; y <= 0.2f; y += 0.01f)
            {
                DebugDraw.Line(new Vector3(-1, y, 0), new Vector3(1, y, 0), Color.Red);
            }

            DebugDraw.Circle(new Vector3(0, -1, 0), 1f, Color.Green);
            _host.Step();
        }

        var pixels = _backend.ReadPixels()!;
        var centre = At(pixels, cam.WorldToScreenPoint(Vector3.Zero));
        Assert.True(centre.R > 0.8f && centre.G < 0.2f, $"the line band shows {centre.ToHtml()}, not red");
        // The point of the circle nearest the camera: centre (0, -1, 0) moved by the radius 1
        // towards negative z.
        var front = cam.WorldToScreenPoint(new Vector3(0, -1, -1));
        // Thirteen pixels from 6 below to 6 above the point, because the circle's line is thin and
        // may be off by a few rows.
        var column = Enumerable.Range(-6, 13).Select(dy => At(pixels, front + new Vector3(0, dy, 0))).ToList();
        Assert.Contains(column, c => c.G > 0.8f && c.R < 0.2f);
    }

    private static Color At(Texture2D frame, Vector3 screen)
        => frame.GetPixel((int)screen.X, frame.Height - 1 - (int)screen.Y);
}
