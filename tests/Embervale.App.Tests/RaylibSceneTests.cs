/*
 * Exercises the Raylib backend in a small real window: models, UI quads, text, texture lifetime
 * and pointer input. Each test first calls Start, which creates the headless host, opens the
 * window and installs the backend as renderer. It then adds scene objects or registers a small UI
 * source, steps frames and inspects the pixels or counters. The helpers at the end write tiny
 * model files and supply the UI sources.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Rl = Raylib_cs.Raylib;

namespace Embervale.App.Tests;

/// <summary>The Raylib backend in a small window: model files, the missing-model stand-in, gradients and resizing.</summary>
[Trait("Category", "Window")]
public sealed class RaylibSceneTests : IDisposable
{
    private readonly TempFolder _models = new("models");
    private HeadlessHost? _host;
    private RaylibBackend? _backend;

    public void Dispose()
    {
        // Both may be null when a test fails before Start has finished. The host goes first
        // because its runtime draws through the backend.
        _host?.Dispose();
        _backend?.Dispose();
        _models.Dispose();
    }

    [WindowFact]
    public void ModelFilesDrawAndAMissingOneShowsTheMagentaCubeAndLogsOnce()
    {
        var obj = _models.Combine("box.obj");
        File.WriteAllText(obj, CubeObj());
        Start(320, 240);
        // Opened after Start and before any model is added, so it holds the errors of loading and
        // drawing the models but none from opening the window.
        using var log = new LogCapture();
        var cam = AddCamera();
        var gltf = _models.Combine("quad.gltf");
        File.WriteAllText(gltf, QuadGltf());
        var good = AddModel(obj, new Vector3(-1.3f, 0, 0), Color.Green);
        var missing = AddModel(_models.Combine("none.glb"), new Vector3(1.3f, 0, 0), Color.Green);
        var quad = AddModel(gltf, new Vector3(0, 1.1f, 0), Color.Blue);
        _host!.StepFrames(3);

        var frame = _backend!.ReadPixels()!;
        var g = At(frame, cam.WorldToScreenPoint(good.Transform.Position));
        Assert.True(g.G > 0.8f && g.R < 0.2f && g.B < 0.2f, $"the model file shows {g.ToHtml()}, not its green tint");
        var q = At(frame, cam.WorldToScreenPoint(quad.Transform.Position));
        Assert.True(q.B > 0.8f && q.R < 0.2f && q.G < 0.2f, $"the glTF model shows {q.ToHtml()}, not its blue tint");
        var around = Around(frame, cam.WorldToScreenPoint(missing.Transform.Position), 10);
        Assert.Contains(around, c => c.R > 0.9f && c.B > 0.9f && c.G < 0.1f);
        // Three frames were drawn, so a single error shows that the failed load is not reported
        // again on each frame.
        Assert.Contains("none.glb", Assert.Single(log.Errors));
    }

    [WindowFact]
    public void CornerColoursBlendAcrossAQuadAndTheScreenFollowsAResize()
    {
        Start(320, 240);
        var source = new GradientSource();
        UIRenderSources.Register(source);
        _host!.StepFrames(2);
        var frame = _backend!.ReadPixels()!;
        // Pixel 4 of 320 lies about 1.4% into the blend, so it is still nearly pure red; pixel 315
        // is the mirror case for blue.
        var left = frame.GetPixel(4, 120);
        var right = frame.GetPixel(315, 120);
        Assert.True(left.R > 0.9f && left.B < 0.1f, $"left edge is {left.ToHtml()}");
        Assert.True(right.B > 0.9f && right.R < 0.1f, $"right edge is {right.ToHtml()}");

        Rl.SetWindowSize(400, 300);
        // The window system applies a new size with some delay, so up to 120 frames are stepped
        // with a short real sleep between them.
        _host.StepUntil(() => Screen.Width == 400, maxFrames: 120, realSleepMs: 5);
        Assert.Equal(300, Screen.Height);
        // The UI source must be asked to draw at the new size too, or layouts would keep the old
        // one.
        Assert.Equal(new Vector2(400, 300), source.LastScreen);
        Assert.Equal((400, 300), (_backend.ReadPixels()!.Width, _backend.ReadPixels()!.Height));
    }

    [WindowFact]
    public void EveryGlyphOfAFallbackFontRunIsDrawn()
    {
        // A handful of large CJK glyphs once overflowed the glyph atlas and the last ones came out as garbage.
        const string Text = "设置商店英雄冒险";
        Start(400, 120);
        var source = new TextSource(Text, 28);
        UIRenderSources.Register(source);
        _host!.StepFrames(2);
        var frame = _backend!.ReadPixels()!;
        var font = Font.Default;
        var x = TextSource.Origin.X;
        foreach (var rune in Text.EnumerateRunes())
        {
            var advance = font.GetAdvance(rune.Value, 28);
            // The origin is on the baseline with Y upwards, so a glyph's cell runs from the
            // descent below it to the ascent above it, and is as wide as the glyph's advance.
            var cell = new RectF(x, TextSource.Origin.Y - font.Descent(28), advance, font.Ascent(28) + font.Descent(28));
            var inked = 0;
            for (var py = (int)cell.Y; py < (int)cell.YMax; py++)
            {
                for (var px = (int)cell.X; px < (int)cell.XMax; px++)
                {
                    inked += frame.GetPixel(px, frame.Height - 1 - py).R > 0.5f ? 1 : 0;
                }
            }

            // Each glyph is judged in its own cell, so one that is missing at the end of the run
            // cannot hide behind the others.
            Assert.True(inked > 30, $"glyph {rune} at {cell} has {inked} lit pixels");
            x += advance;
        }
    }

    [WindowFact]
    public void GpuCopiesOfTexturesNothingUsesAreFreed()
    {
        Start(200, 100);
        var source = new TextureSource();
        UIRenderSources.Register(source);
        _host!.StepFrames(2);
        // Read after two frames have drawn the texture, so its GPU copy is included in the count.
        var before = _backend!.GpuTextureCount;
        // Drops the source's reference; the three frames that follow are drawn without the
        // texture.
        source.Texture = null;
        _host.StepFrames(3);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection reclaims objects that became free only once the finalizers had
        // run.
        GC.Collect();
        // The backend releases GPU copies while frames run, so it needs further frames after the
        // collection. Exactly one copy fewer must remain.
        _host.StepFrames(130);
        Assert.Equal(before - 1, _backend.GpuTextureCount);
    }

    [WindowFact]
    public void WindowInputReportsThePointerWithYUpAndNothingHeld()
    {
        Start(300, 200);
        var input = new RaylibInputSource();
        _host!.StepFrames(2);
        input.Poll();
        var raw = Rl.GetMousePosition();
        // Raylib counts Y down from the top and the engine counts up from the bottom, so in a
        // window 200 high a raw Y of 50 becomes 150.
        Assert.Equal(new Vector2(raw.X, 200 - raw.Y), input.MousePosition);
        Assert.False(input.IsMouseButtonHeld(0));
        Assert.False(input.IsKeyHeld(Embervale.Engine.Input.KeyCode.A));
    }

    /// <summary>
    /// Must come before any scene object is created or the _host and _backend fields are used. The
    /// window is resizable because one test changes its size.
    /// </summary>
    private void Start(int width, int height)
    {
        _host = HeadlessHost.Start();
        _backend = RaylibBackend.Open(width, height, "Embervale test", resizable: true);
        FrameRenderer.Install(_host.Runtime, _backend);
    }

    /// <summary>
    /// Looks along positive z from (0, 0, -5) at models placed near z = 0, on black so that any
    /// colour comes from a model.
    /// </summary>
    private static Camera AddCamera()
    {
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(0, 0, -5);
        var cam = o.AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    private static MeshRenderer AddModel(string path, Vector3 at, Color color)
    {
        var r = new SceneObject(Path.GetFileName(path)).AddComponent<MeshRenderer>();
        r.Transform.Position = at;
        r.ModelPath = path;
        r.Color = color;
        // Without lighting the pixel shows the tint itself, which the colour limits in the test
        // rely on.
        r.Shading = ShadingMode.Unlit;
        return r;
    }

    /// <summary>
    /// Flips Y, since screen points count upwards and frame rows downwards. It does not clamp, so
    /// the point must lie inside the frame.
    /// </summary>
    private static Color At(Texture2D frame, Vector3 screen)
        => frame.GetPixel((int)screen.X, frame.Height - 1 - (int)screen.Y);

    /// <summary>
    /// Samples every second pixel of a square; radius 10 gives 11 x 11 = 121 colours.
    /// </summary>
    private static List<Color> Around(Texture2D frame, Vector3 screen, int radius)
    {
        var list = new List<Color>();
        for (var dy = -radius; dy <= radius; dy += 2)
        {
            for (var dx = -radius; dx <= radius; dx += 2)
            {
                list.Add(At(frame, screen + new Vector3(dx, dy, 0)));
            }
        }

        return list;
    }

    /// <summary>A 1 x 0.6 quad facing along z, its buffer embedded as base64.</summary>
    private static string QuadGltf()
    {
        var bytes = new List<byte>();
        // Four corners of three floats each make 48 bytes, the length of the first buffer view.
        foreach (var f in new[] { -0.5f, -0.3f, 0f, 0.5f, -0.3f, 0f, 0.5f, 0.3f, 0f, -0.5f, 0.3f, 0f })
        {
            bytes.AddRange(BitConverter.GetBytes(f));
        }

        // Two triangles over the four corners: six 2-byte indices make 12 bytes. They must follow
        // the positions, because the second view starts at offset 48 and the whole buffer is
        // declared as 60 bytes.
        foreach (var i in new ushort[] { 0, 1, 2, 0, 2, 3 })
        {
            bytes.AddRange(BitConverter.GetBytes(i));
        }

        var data = Convert.ToBase64String(bytes.ToArray());
        return $$"""
            {
              "asset": { "version": "2.0" },
              "scenes": [ { "nodes": [0] } ], "scene": 0,
              "nodes": [ { "mesh": 0 } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 }, "indices": 1 } ] } ],
              "buffers": [ { "byteLength": 60, "uri": "data:application/octet-stream;base64,{{data}}" } ],
              "bufferViews": [
                { "buffer": 0, "byteOffset": 0, "byteLength": 48, "target": 34962 },
                { "buffer": 0, "byteOffset": 48, "byteLength": 12, "target": 34963 }
              ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [-0.5, -0.3, 0], "max": [0.5, 0.3, 0] },
                { "bufferView": 1, "componentType": 5123, "count": 6, "type": "SCALAR" }
              ]
            }
            """;
    }

    /// <summary>
    /// Writes the engine's own cube as OBJ text, with one normal line for each vertex in the same
    /// order.
    /// </summary>
    private static string CubeObj()
    {
        var lines = new List<string>();
        foreach (var v in Mesh.Cube.Vertices)
        {
            lines.Add($"v {v.X} {v.Y} {v.Z}");
        }

        foreach (var n in Mesh.Cube.Normals)
        {
            lines.Add($"vn {n.X} {n.Y} {n.Z}");
        }

        var t = Mesh.Cube.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // OBJ counts from 1 and the mesh from 0, hence the + 1. Vertex and normal share an
            // index, so the triangle 0, 1, 2 becomes "f 1//1 2//2 3//3".
            lines.Add($"f {t[i] + 1}//{t[i] + 1} {t[i + 1] + 1}//{t[i + 1] + 1} {t[i + 2] + 1}//{t[i + 2] + 1}");
        }

        return string.Join('\n', lines) + '\n';
    }

    private sealed class TextSource(string text, float size) : IUIRenderSource
    {
        /// <summary>
        /// Shared with the glyph test, which computes the expected cells from it.
        /// </summary>
        public static readonly Vector2 Origin = new(10, 50);

        public void FillUIDrawList(UIDrawList list, int screenWidth, int screenHeight)
            => list.AddText(Font.Default, size, Origin, Color.White, text);
    }

    private sealed class TextureSource : IUIRenderSource
    {
        /// <summary>
        /// The only reference the test holds to the texture; setting it to null stops the drawing
        /// and lets the texture be collected.
        /// </summary>
        public Texture2D? Texture { get; set; } = Texture2D.Solid(Color.Green, "temporary", 4, 4);

        public void FillUIDrawList(UIDrawList list, int screenWidth, int screenHeight)
        {
            if (Texture is not null)
            {
                list.AddRect(new RectF(0, 0, 10, 10), Color.White, Texture);
            }
        }
    }

    private sealed class GradientSource : IUIRenderSource
    {
        public Vector2 LastScreen { get; private set; }

        public void FillUIDrawList(UIDrawList list, int screenWidth, int screenHeight)
        {
            LastScreen = new Vector2(screenWidth, screenHeight);
            // The corners run lower left, upper left, upper right, lower right. The colours follow
            // the same order, which makes the left edge red and the right edge blue.
            Vector2[] corners = { new(0, 0), new(0, screenHeight), new(screenWidth, screenHeight), new(screenWidth, 0) };
            Vector2[] uvs = { new(0, 1), Vector2.Zero, new(1, 0), Vector2.One };
            Color[] colours = { Color.Red, Color.Red, Color.Blue, Color.Blue };
            list.AddQuad(null, corners, uvs, colours);
        }
    }
}
