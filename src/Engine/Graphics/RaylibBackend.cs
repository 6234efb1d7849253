/*
 * Drives a Raylib window through one frame at a time: BeginFrame fixes the size and clears,
 * DrawScene runs once per camera view, DrawUI draws on top, and EndFrame presents and now and then
 * frees stale GPU copies. Open is the way in, since the shaders and caches built by the
 * constructor need a live OpenGL context. Views and the UI list are remembered as they are drawn,
 * which lets ReadPixels replay them through the same methods with _intoTarget set. The engine's y
 * axis points up while Raylib's 2D drawing points down, so UI corners, clips and text baselines
 * are flipped against ScreenHeight on the way out.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Embervale.Engine.Graphics;

/// <summary>
/// Draws into a real, resizable window through Raylib. Frames go straight to the window: an off-screen copy of
/// every frame would cost a full-screen pass per frame for a read-back that is rarely asked for. A read-back
/// (<see cref="ReadPixels()"/>) draws the last frame again into an off-screen target, from the views and the draw
/// list that frame was given (they stay as they are until the next frame).
/// </summary>
public sealed partial class RaylibBackend : IGraphicsBackend
{
    private readonly RaylibResources _resources = new();
    private readonly RaylibFontCache _fonts = new();
    /// <summary>
    /// Each entry is already cut down to the entries below it, so the top one alone is the clip in
    /// force.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    /// <summary>
    /// Scratch lists for DrawText, keyed by font instance. They outlive the run they were filled
    /// for, so a list's content counts only once the current run has cleared it.
    /// </summary>
    private readonly Dictionary<Font, List<int>> _glyphsByFont = new(ReferenceEqualityComparer.Instance);
    private readonly List<Font> _runFonts = new();
    private readonly HashSet<(Font, int)> _seenGlyphs = new();
    private readonly Dictionary<Font, Raylib_cs.Font> _atlases = new(ReferenceEqualityComparer.Instance);
    private readonly RaylibMeshShader _shader;
    private readonly RaylibUIEffects _effects;
    private const int SweepInterval = 120;
    private readonly List<SceneView> _lastViews = new();
    private UIDrawList? _lastUI;
    private Color _lastClear;
    private RenderTexture2D _target;
    private bool _hasTarget;
    /// <summary>
    /// True only while ReadPixels replays the frame. It stops DrawScene and DrawUI from recording;
    /// adding to _lastViews while ReadPixels enumerates it would throw.
    /// </summary>
    private bool _intoTarget;
    private int _width;
    private int _height;
    private int _frames;
    private bool _disposed;

    /// <summary>
    /// Private because loading shaders needs the OpenGL context that Open creates first.
    /// </summary>
    private RaylibBackend()
    {
        _shader = new RaylibMeshShader();
        _effects = new RaylibUIEffects(_resources);
        // A size of at least 1 keeps later divisions and render target sizes valid when the window
        // reports 0.
        _width = Math.Max(1, Rl.GetScreenWidth());
        _height = Math.Max(1, Rl.GetScreenHeight());
    }

    public string Name => "raylib";

    public bool HasWindow => true;

    public int ScreenWidth => _width;

    public int ScreenHeight => _height;

    public bool CloseRequested => Rl.WindowShouldClose();

    /// <summary>Textures with a GPU copy now (copies of collected textures are freed every few seconds).</summary>
    public int GpuTextureCount => _resources.TextureCount;

    /// <summary>Meshes with a GPU copy now (copies of released or collected meshes are freed every few seconds).</summary>
    public int GpuMeshCount => _resources.MeshCount;

    /// <summary>Whole meshes sent to the GPU so far.</summary>
    public long MeshUploads => _resources.MeshUploads;

    /// <summary>Times a mesh's positions and normals were rewritten in place so far.</summary>
    public long MeshVertexUpdates => _resources.MeshVertexUpdates;

    /// <summary>Opens a window of <paramref name="width"/> x <paramref name="height"/>; throws <see cref="GraphicsUnavailableException"/> with what to do when none opens.</summary>
    public static RaylibBackend Open(int width, int height, string title, bool resizable = true)
    {
        // Asked before Raylib is touched, so a missing display ends in an exception with advice
        // instead of a failed native start.
        if (DisplayProbe.Problem() is { } problem)
        {
            throw new GraphicsUnavailableException(
                $"No display to open a window on ({problem}). Run with --headless, or under a virtual display: "
                + "xvfb-run -a -s \"-screen 0 1280x720x24\" ./run");
        }

        RaylibLog.Quiet();
        // InitWindow reads the flags while creating the window, so they have to be set before it.
        Rl.SetConfigFlags(resizable ? ConfigFlags.ResizableWindow : 0);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady())
        {
            throw new GraphicsUnavailableException(
                $"The window ({width}x{height}) could not be opened: the display refused it or OpenGL 3.3 is unavailable. "
                + "Install Mesa's drivers (libgl1-mesa-dri), or run with --headless.");
        }

        // Raylib closes on Escape by default; with no exit key, Escape is an ordinary key and does
        // not raise CloseRequested.
        Rl.SetExitKey(KeyboardKey.Null);
        // Zero turns off Raylib's own frame limiter, so EndDrawing does not sleep to hold a rate.
        Rl.SetTargetFPS(0);
        return new RaylibBackend();
    }

    public void BeginFrame(Color clearColor)
    {
        // The size is taken once here, so every view, clip and text line of a frame agrees on it
        // even if the window is resized meanwhile.
        _width = Math.Max(1, Rl.GetScreenWidth());
        _height = Math.Max(1, Rl.GetScreenHeight());
        _lastViews.Clear();
        _lastUI = null;
        _lastClear = clearColor;
        Rl.BeginDrawing();
        Rl.ClearBackground(ToRl(clearColor));
    }

    /// <summary>
    /// Draws one camera's view into the window, into the camera's own texture, or, during a
    /// read-back, into _target. Call it between BeginFrame and EndFrame, or from ReadPixels.
    /// </summary>
    public void DrawScene(SceneView view)
    {
        if (!_intoTarget)
        {
            _lastViews.Add(view);
        }

        var cam = view.Camera;
        int w = ScreenWidth, h = ScreenHeight;
        if (cam.TargetTexture is { } target)
        {
            // Raylib's texture modes do not nest, so the one ReadPixels may have open is closed
            // before the camera's target is opened.
            Rl.EndTextureMode();
            Rl.BeginTextureMode(_resources.Target(target));
            (w, h) = (target.Width, target.Height);
        }

        // The camera's viewport is in fractions of the surface: (0.5, 0, 0.5, 1) on 1280x720 gives
        // x 640, y 0, 640 wide and 720 high, the right half.
        var px = new RectF(cam.Viewport.X * w, cam.Viewport.Y * h, cam.Viewport.Width * w, cam.Viewport.Height * h);
        // A view under one pixel wide or high is skipped, which also keeps the aspect division in
        // DrawView away from zero.
        if (px.Width >= 1 && px.Height >= 1)
        {
            DrawView(view, px, w, h);
        }

        if (cam.TargetTexture is not null)
        {
            Rl.EndTextureMode();
            if (_intoTarget)
            {
                // Later views and the UI of the replay still belong in _target, so it is opened
                // again after the detour.
                Rl.BeginTextureMode(_target);
            }
        }
    }

    /// <summary>
    /// BeginMode3D turns on depth testing and loads Raylib's own camera matrices; the viewport and
    /// both matrices are then replaced, so the order matters. The Camera3D values therefore do not
    /// decide the final projection.
    /// </summary>
    private void DrawView(SceneView view, RectF px, int w, int h)
    {
        var cam = view.Camera;
        Clear(cam, px, w, h);
        Rl.BeginMode3D(new Camera3D(cam.Position, cam.Target, cam.Up, cam.FieldOfView, CameraProjection.Perspective));
        Rlgl.Viewport((int)px.X, (int)px.Y, (int)px.Width, (int)px.Height);
        // Projection and View are laid out for row vectors, with translation in the last row;
        // Raylib takes the transposed layout.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection(cam, px.Width / px.Height)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(View(cam)));
        // The view mirrors x (+x is to the right looking along +z), which turns every triangle's winding around.
        Rlgl.DisableBackfaceCulling();
        // Uniforms keep their value between draws, so setting the lights once serves all meshes of
        // this view.
        _shader.SetLights(view);
        foreach (var draw in view.Draws)
        {
            DrawMesh(draw);
        }

        Particles.RaylibParticleDrawer.Draw(view.Particles, cam, _resources);
        DrawDebugShapes(view.DebugShapes);
        // Flushes batched lines and circles while this view's viewport is still set; resetting the
        // viewport earlier would stretch them over the whole surface.
        Rl.EndMode3D();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawDebugShapes(List<DebugShape> shapes)
    {
        foreach (var shape in shapes)
        {
            if (shape.Kind == DebugShapeKind.Line)
            {
                Rl.DrawLine3D(shape.From, shape.To, ToRl(shape.Color));
            }
            else
            {
                // Raylib's circles lie in the x-y plane; a quarter turn about x lays them on the ground.
                Rl.DrawCircle3D(shape.From, shape.Radius, Vector3.UnitX, 90f, ToRl(shape.Color));
            }
        }
    }

    /// <summary>
    /// Runs the commands in list order, so later ones cover earlier ones, and leaves clipping off
    /// and culling on, whatever the list held.
    /// </summary>
    public void DrawUI(UIDrawList list)
    {
        if (!_intoTarget)
        {
            _lastUI = list;
        }

        Rlgl.DisableBackfaceCulling();
        _clips.Clear();
        foreach (ref readonly var c in list.Span)
        {
            switch (c.Kind)
            {
                case UIDrawCommandKind.Quad when c.Shader is not null:
                    // When the effect cannot be drawn, the quad still appears in its plain form.
                    if (!_effects.TryDraw(c, ScreenHeight))
                    {
                        DrawQuad(RaylibUIEffects.Plain(c));
                    }

                    break;
                case UIDrawCommandKind.Quad:
                    DrawQuad(c);
                    break;
                case UIDrawCommandKind.Text:
                    DrawText(c);
                    break;
                case UIDrawCommandKind.PushClip:
                    // Intersecting with the parent means a nested clip can only shrink the visible
                    // area.
                    _clips.Push(_clips.Count > 0 ? Intersect(_clips.Peek(), c.Clip) : c.Clip);
                    ApplyClip();
                    break;
                case UIDrawCommandKind.PopClip:
                    // A pop without a matching push is ignored; ApplyClip then simply leaves
                    // clipping off.
                    if (_clips.Count > 0)
                    {
                        _clips.Pop();
                    }

                    ApplyClip();
                    break;
            }
        }

        // Pushes left open at the end of the list would otherwise keep the scissor on for whatever
        // is drawn next.
        if (_clips.Count > 0)
        {
            _clips.Clear();
            ApplyClip();
        }

        // Batched quads are drawn with the state in force at the flush, so they must go out before
        // culling returns.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void EndFrame()
    {
        Rl.EndDrawing();
        // Counts presented frames; the sweep runs after frames 120, 240 and so on, which spreads
        // its cost.
        if (++_frames % SweepInterval == 0)
        {
            _resources.Sweep();
        }
    }

    /// <summary>The last frame, drawn again off-screen from what it was given, as pixels (top row first).</summary>
    public Texture2D? ReadPixels()
    {
        // The target is kept between calls and rebuilt only when the window size has changed.
        if (!_hasTarget || _target.Texture.Width != _width || _target.Texture.Height != _height)
        {
            if (_hasTarget)
            {
                Rl.UnloadRenderTexture(_target);
            }

            _target = Rl.LoadRenderTexture(_width, _height);
            _hasTarget = true;
        }

        _intoTarget = true;
        // The finally block matters: were the flag left set after an exception, later frames would
        // no longer be recorded and DrawScene would reopen _target.
        try
        {
            Rl.BeginTextureMode(_target);
            Rl.ClearBackground(ToRl(_lastClear));
            foreach (var view in _lastViews)
            {
                DrawScene(view);
            }

            if (_lastUI is { } ui)
            {
                DrawUI(ui);
            }

            Rl.EndTextureMode();
        }
        finally
        {
            _intoTarget = false;
        }

        var frame = new Texture2D(_width, _height, "Frame");
        CopyPixels(_target.Texture, frame.Pixels);
        return frame;
    }

    /// <summary>
    /// Fills the target's own pixel array and returns that same texture, so the next read of this
    /// target overwrites what the caller holds.
    /// </summary>
    public Texture2D? ReadPixels(RenderTexture target)
    {
        CopyPixels(_resources.Target(target).Texture, target.Texture.Pixels);
        return target.Texture;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Closing the window destroys the OpenGL context, so everything living on the GPU is
        // released before CloseWindow. The flag makes a second call do nothing.
        _disposed = true;
        _fonts.Dispose();
        _effects.Dispose();
        _resources.Dispose();
        _shader.Dispose();
        if (_hasTarget)
        {
            Rl.UnloadRenderTexture(_target);
        }

        Rl.CloseWindow();
    }

    /// <summary>
    /// Builds a right, up, forward basis and the move to the camera's origin. Forward is negated
    /// because OpenGL looks down -z: for a camera at the origin facing +z, a point at z = 5 lands
    /// at -5, and right comes out as +x. Up must not be parallel to the view direction, or the
    /// cross product is zero and normalising it gives NaN.
    /// </summary>
    internal static Matrix4x4 View(RenderCamera cam)
    {
        var f = Vector3.Normalize(cam.Target - cam.Position);
        var r = Vector3.Normalize(Vector3.Cross(cam.Up, f));
        var u = Vector3.Cross(f, r);
        var p = cam.Position;
        return new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(p, r), -Vector3.Dot(p, u), Vector3.Dot(p, f), 1);
    }

    /// <summary>
    /// Maps depth to OpenGL's -1 to 1, near to far; the two clip distances must differ.
    /// OrthographicSize is half the visible height.
    /// </summary>
    internal static Matrix4x4 Projection(RenderCamera cam, float aspect)
    {
        float n = cam.NearClip, f = cam.FarClip;
        if (cam.Orthographic)
        {
            var h = Math.Max(cam.OrthographicSize, 1e-5f);
            return new Matrix4x4(1 / (h * aspect), 0, 0, 0, 0, 1 / h, 0, 0, 0, 0, -2 / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
        }

        // The field of view is vertical and in degrees; dividing by 360 halves it and converts to
        // radians at once. 90 degrees gives tan 45° = 1, so cot is 1, and at 16:9 the x scale is
        // 0.5625.
        var cot = 1f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(cot / aspect, 0, 0, 0, 0, cot, 0, 0, 0, 0, (f + n) / (n - f), -1, 0, 0, 2 * f * n / (n - f), 0);
    }

    /// <summary>
    /// Reads a texture back from the GPU into an RGBA array. The copy stops at the shorter of the
    /// two lengths, so a size mismatch cannot overrun either buffer. The native image is freed even
    /// if the copy throws.
    /// </summary>
    private static unsafe void CopyPixels(Raylib_cs.Texture2D texture, byte[] into)
    {
        var image = Rl.LoadImageFromTexture(texture);
        try
        {
            // Render targets are stored bottom row first; textures here are top row first.
            Rl.ImageFlipVertical(ref image);
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            new ReadOnlySpan<byte>(image.Data, Math.Min(into.Length, image.Width * image.Height * 4)).CopyTo(into);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>
    /// Clears only the view's rectangle, so views sharing a surface keep their pictures. The
    /// scissor counts from the top: on a 720 high surface the lower half has YMax 360, so it starts
    /// at 360.
    /// </summary>
    private static void Clear(RenderCamera cam, RectF px, int w, int h)
    {
        var full = px.Width >= w && px.Height >= h;
        if (!full)
        {
            Rl.BeginScissorMode((int)px.X, (int)(h - px.YMax), (int)px.Width, (int)px.Height);
        }

        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Rl.ClearBackground(ToRl(cam.Background));
                break;
            case CameraClearFlags.Depth:
                // ClearScreenBuffers wipes colour and depth together; masking the colour writes
                // leaves the picture and resets only depth.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        if (!full)
        {
            Rl.EndScissorMode();
        }
    }

    /// <summary>
    /// A model takes precedence over a mesh; a draw with neither shows nothing.
    /// </summary>
    private void DrawMesh(MeshDraw draw)
    {
        var material = draw.Material;
        var transform = Matrix4x4.Transpose(draw.LocalToWorld);
        if (draw.Model is { } model)
        {
            if (_resources.Model(model) is { } gpu)
            {
                _shader.DrawModel(gpu, transform, material);
                return;
            }

            // A model that failed to load shows as a magenta cube, so the hole is visible.
            material = new Material { Color = Color.White, MainTexture = Texture2D.Missing, Shading = ShadingMode.Unlit };
            _shader.Draw(_resources.Mesh(Mesh.Cube), transform, material, _resources.Texture(Texture2D.Missing));
            return;
        }

        if (draw.Mesh is { } mesh)
        {
            // White stands in for a missing texture because it leaves the material's colour
            // unchanged when multiplied.
            _shader.Draw(_resources.Mesh(mesh), transform, material, _resources.Texture(material.MainTexture ?? Texture2D.White));
        }
    }

    private void DrawQuad(in UIDrawCommand c)
    {
        var texture = _resources.Texture(c.Texture ?? Texture2D.White);
        float h = ScreenHeight;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var corners = c.CornerColors;
        // A render target's picture is stored bottom row first, so its texture coordinates flip.
        var flip = c.Texture?.RenderTarget is not null;
        // Raylib's quad order (top-left, bottom-left, bottom-right, top-right) on a y-down screen.
        Vertex(c.P1, c.Uv1, Tint(c.Color, corners, 1), h, flip);
        Vertex(c.P0, c.Uv0, Tint(c.Color, corners, 0), h, flip);
        Vertex(c.P3, c.Uv3, Tint(c.Color, corners, 3), h, flip);
        Vertex(c.P2, c.Uv2, Tint(c.Color, corners, 2), h, flip);
        Rlgl.End();
        // Unbinds the texture so that shapes drawn next do not sample it.
        Rlgl.SetTexture(0);
    }

    private void DrawText(in UIDrawCommand c)
    {
        if (c.Font is not { } font || string.IsNullOrEmpty(c.Text) || c.FontSize <= 0)
        {
            return;
        }

        // Every atlas the run needs is made complete first, so a new line of text rebuilds each atlas at most once.
        // The glyphs are gathered per drawing font (in order of first use) into lists kept from frame to frame.
        _atlases.Clear();
        _runFonts.Clear();
        _seenGlyphs.Clear();
        foreach (var rune in c.Text.EnumerateRunes())
        {
            var cp = rune.Value;
            // Spaces and control characters need no glyph here; the drawing loop below still
            // advances the pen for them.
            if (cp <= 32)
            {
                continue;
            }

            var drawer = font.ResolveFont(cp);
            if (!_glyphsByFont.TryGetValue(drawer, out var glyphs))
            {
                glyphs = new List<int>();
                _glyphsByFont[drawer] = glyphs;
            }

            // First use of this font in the run: its list still holds glyphs from an earlier run
            // and is emptied once.
            if (!_runFonts.Contains(drawer))
            {
                glyphs.Clear();
                _runFonts.Add(drawer);
            }

            if (drawer.HasGlyph(cp) && _seenGlyphs.Add((drawer, cp)))
            {
                glyphs.Add(cp);
            }
        }

        foreach (var drawer in _runFonts)
        {
            var glyphs = _glyphsByFont[drawer];
            // Get returns null for a font that cannot be rasterised; with no entry in _atlases its
            // glyphs are skipped below.
            if (glyphs.Count > 0 && _fonts.Get(drawer, GlyphRasterizer.AtlasSize(drawer, c.FontSize), glyphs) is { } atlas)
            {
                _atlases[drawer] = atlas;
            }
        }

        var pen = c.Origin.X;
        // Origin is the baseline in y-up units, while Raylib wants the glyph's top in y-down ones:
        // on a 720 high screen, Origin.Y 100 gives 620, and an ascent of 18 puts the top at 602.
        var baselineDown = ScreenHeight - c.Origin.Y;
        var tint = ToRl(c.Color);
        foreach (var rune in c.Text.EnumerateRunes())
        {
            var cp = rune.Value;
            var drawer = font.ResolveFont(cp);
            if (cp > 32 && _atlases.TryGetValue(drawer, out var atlas) && drawer.HasGlyph(cp))
            {
                var top = new Vector2(pen, baselineDown - drawer.Ascent(c.FontSize));
                Rl.DrawTextCodepoint(atlas, cp, top, GlyphRasterizer.PixelHeight(drawer, c.FontSize), tint);
            }

            // Advances for every rune, drawn or not, so an absent glyph leaves a gap and the rest
            // keeps its place.
            pen += font.GetAdvance(cp, c.FontSize);
        }
    }

    /// <summary>
    /// Flushes first, since the scissor acts on a batch when it is drawn: quads queued under the
    /// old clip would otherwise be cut by the new one.
    /// </summary>
    private void ApplyClip()
    {
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count == 0)
        {
            Rl.EndScissorMode();
            return;
        }

        var r = _clips.Peek();
        // Edges round outwards so partly covered pixels stay visible: 10.4 to 20.2 becomes x 10
        // and width 21 - 10 = 11.
        var x = (int)MathF.Floor(r.X);
        var yTop = (int)MathF.Floor(ScreenHeight - r.YMax);
        Rl.BeginScissorMode(x, yTop, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(ScreenHeight - r.Y) - yTop));
    }

    /// <summary>
    /// Rectangles that do not meet give an empty one, never a negative size: spans 0 to 10 and 20
    /// to 30 yield min 20 and max 20.
    /// </summary>
    private static RectF Intersect(RectF a, RectF b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return RectF.FromMinMax(min, max);
    }

    private static RlColor Tint(Color color, Color[]? corners, int i) => ToRl(corners is null ? color : color * corners[i]);

    /// <summary>
    /// rlgl attaches the current colour and texture coordinate to the vertex that follows, so
    /// Vertex2f comes last.
    /// </summary>
    private static void Vertex(Vector2 p, Vector2 uv, RlColor color, float screenHeight, bool flip)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uv.X, flip ? 1 - uv.Y : uv.Y);
        Rlgl.Vertex2f(p.X, screenHeight - p.Y);
    }

    /// <summary>
    /// Channels outside 0 to 1 are clamped before scaling, so an overbright 1.5 becomes 255 instead
    /// of wrapping in the byte cast.
    /// </summary>
    internal static RlColor ToRl(Color c)
    {
        static byte B(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return new RlColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }
}
