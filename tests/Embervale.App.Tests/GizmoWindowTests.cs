/*
 * Draws four development gizmos in a real window and looks for each one's colour where its edge
 * should appear. A headless host steps the engine while the Raylib backend, installed into its
 * runtime, does the drawing. Expected world points are computed in the test and projected through
 * the scene's camera, so Around can search the frame that was read back.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Graphics;

namespace Embervale.App.Tests;

/// <summary>The development gizmos as the Raylib backend draws them.</summary>
[Trait("Category", "Window")]
public sealed class GizmoWindowTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly TempFolder _folder = new("gizmos");
    private RaylibBackend? _backend;

    public void Dispose()
    {
        // The host goes first because its runtime still draws through the backend.
        _host.Dispose();
        _backend?.Dispose();
        _folder.Dispose();
    }

    [WindowFact]
    public void ABoxAConeARangeAndAPointShowInTheirColoursOnTheirEdges()
    {
        _backend = RaylibBackend.Open(400, 300, "Embervale gizmos", resizable: false);
        FrameRenderer.Install(_host.Runtime, _backend);
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(0, 3, -8);
        o.Transform.LookAt(Vector3.Zero);
        var cam = o.AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        var gizmos = new SceneObject("Managers").AddComponent<DebugGizmosManager>();
        gizmos.AddBoxGizmos(new Vector3(-2.5f, 0.5f, 0), Vector3.One, Color.Red, yaw: 30f);
        gizmos.AddConeGizmos(new Vector3(0, 0, 0), Vector3.UnitY, 60f, 2f, Color.Green);
        gizmos.AddRangeGizmos(new Vector3(2.5f, 0, 0), 1f, Color.Blue);
        gizmos.AddPointGizmos(new Vector3(0, 2.5f, 0), Color.White, size: 0.6f);
        // The gizmos are added once and must still be there on the third frame.
        _host.StepFrames(3);

        var frame = _backend.ReadPixels()!;
        File.WriteAllBytes(_folder.Combine("gizmos.png"), frame.EncodePng());
        Directory.CreateDirectory("/tmp/engine-shots");
        // The copy lies outside the test's own folder and replaces the picture of an earlier run.
        File.Copy(_folder.Combine("gizmos.png"), "/tmp/engine-shots/gizmos.png", overwrite: true);

        // A point on an edge of each shape, worked out here: the box's front-left vertical edge (turned 30° about y),
        // the cone's side line half way up, the near side of the range circle and the point's cross.
        var boxCorner = new Vector3(-2.5f, 0.5f, 0) + Vector3.Transform(new Vector3(-0.5f, 0, -0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathF.PI / 180f));
        // A 60° cone has a half angle of 30°, so its side of length 2 ends at (1, 1.73, 0) and the
        // halfway point is (0.5, 0.87, 0).
        var coneSide = Vector3.Lerp(Vector3.Zero, new Vector3(2f * MathF.Sin(MathF.PI / 6f), 2f * MathF.Cos(MathF.PI / 6f), 0), 0.5f);
        Assert.Contains(Around(frame, cam, boxCorner), c => c.R > 0.8f && c.G < 0.2f);
        Assert.Contains(Around(frame, cam, coneSide), c => c.G > 0.8f && c.R < 0.2f);
        Assert.Contains(Around(frame, cam, new Vector3(2.5f, 0, -1f)), c => c.B > 0.8f && c.R < 0.2f);
        Assert.Contains(Around(frame, cam, new Vector3(0, 2.5f, 0)), c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f);
        // A pixel near the corner must keep the background colour, which shows that the gizmos did
        // not flood the frame.
        Assert.Equal(Color.Black.ToHtml(), frame.GetPixel(5, 5).ToHtml());
    }

    /// <summary>
    /// Collects the 7 x 7 pixels around a projected point, since a thin line may miss the exact
    /// pixel. Screen points count Y upwards and frame rows count downwards, hence the flip.
    /// Clamping repeats border pixels instead of reading outside the frame.
    /// </summary>
    private static List<Color> Around(Texture2D frame, Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        var found = new List<Color>();
        for (var dy = -3; dy <= 3; dy++)
        {
            for (var dx = -3; dx <= 3; dx++)
            {
                found.Add(frame.GetPixel(Math.Clamp((int)p.X + dx, 0, frame.Width - 1), Math.Clamp(frame.Height - 1 - ((int)p.Y + dy), 0, frame.Height - 1)));
            }
        }

        return found;
    }
}
