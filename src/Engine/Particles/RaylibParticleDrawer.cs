using System.Numerics;
using Embervale.Engine.Graphics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Embervale.Engine.Particles;

/// <summary>
/// Draws a frame's particle quads into the current 3D view of the window: each quad's corners spread along the
/// camera's right and up (turned by the particle's rotation), blended additively or by alpha per batch. Particles
/// test depth against the meshes but do not write it, so they never hide each other by order.
/// </summary>
internal static class RaylibParticleDrawer
{
    // Quads per immediate-mode run; well inside the default render batch, so a run never overflows it.
    private const int Run = 1024;

    public static void Draw(ParticleDrawList? list, RenderCamera camera, RaylibResources resources)
    {
        if (list is null || list.QuadCount == 0)
        {
            return;
        }

        var forward = Vector3.Normalize(camera.Target - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(camera.Up, forward));
        var up = Vector3.Cross(forward, right);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (ref readonly var batch in list.Batches)
        {
            Rl.BeginBlendMode(batch.Blend == ParticleBlendMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
            var texture = resources.Texture(batch.Texture ?? Graphics.Texture2D.White);
            var quads = list.QuadsOf(batch);
            for (var from = 0; from < quads.Length; from += Run)
            {
                DrawRun(quads.Slice(from, Math.Min(Run, quads.Length - from)), texture.Id, right, up);
            }

            Rl.EndBlendMode();
        }

        Rlgl.EnableDepthMask();
    }

    private static void DrawRun(ReadOnlySpan<ParticleQuad> quads, uint textureId, Vector3 right, Vector3 up)
    {
        Rlgl.CheckRenderBatchLimit(quads.Length * 4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var q in quads)
        {
            var half = q.Size * 0.5f;
            var r = (right * q.Cos + up * q.Sin) * half;
            var u = (up * q.Cos - right * q.Sin) * half;
            var c = RaylibBackend.ToRl(q.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(q.Center - r + u, 0, 0);
            Corner(q.Center - r - u, 0, 1);
            Corner(q.Center + r - u, 1, 1);
            Corner(q.Center + r + u, 1, 0);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
