/*
 * Sends meshes and models to the GPU through one shader that can light them or not. SetLights
 * loads a view's lights and ambient colour, and Draw or DrawModel then follow for each object,
 * setting the lit switch and colour before Raylib draws. Uniforms hold their values between calls,
 * so SetLights has to come before the draws of its view.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlModel = Raylib_cs.Model;
using RlTexture = Raylib_cs.Texture2D;

namespace Embervale.Engine.Graphics;

/// <summary>The lit/unlit mesh shader and the one Raylib material every draw goes through.</summary>
internal sealed unsafe class RaylibMeshShader : IDisposable
{
    private readonly Shader _shader;
    private readonly int _litLoc;
    private readonly int _ambientLoc;
    private readonly int _countLoc;
    private readonly int _dirLoc;
    private readonly int _colorLoc;
    private RlMaterial _material;

    public RaylibMeshShader()
    {
        _shader = Rl.LoadShaderFromMemory(RaylibShaders.Vertex, RaylibShaders.Fragment);
        if (!Rl.IsShaderValid(_shader))
        {
            EngineLog.Error("The mesh shader did not compile; meshes are drawn with Raylib's default shader, unlit.");
            // Null for both sources makes Raylib hand back its default shader. Uniforms it lacks
            // get location -1, which OpenGL ignores when set, so the rest of the class runs
            // unchanged.
            _shader = Rl.LoadShaderFromMemory((string?)null!, (string?)null!);
        }

        _litLoc = Rl.GetShaderLocation(_shader, "lit");
        _ambientLoc = Rl.GetShaderLocation(_shader, "ambient");
        _countLoc = Rl.GetShaderLocation(_shader, "lightCount");
        _dirLoc = Rl.GetShaderLocation(_shader, "lightDir");
        _colorLoc = Rl.GetShaderLocation(_shader, "lightColor");
        _material = Rl.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>
    /// Lights past MaxLights are dropped in list order. The arrays go out at full length with zeros
    /// in unused slots, and the count is sent beside them. A light's direction must not be zero,
    /// since normalising it gives NaN.
    /// </summary>
    public void SetLights(SceneView view)
    {
        var count = Math.Min(view.Lights.Count, RaylibShaders.MaxLights);
        var dirs = new Vector3[RaylibShaders.MaxLights];
        var colors = new Vector3[RaylibShaders.MaxLights];
        for (var i = 0; i < count; i++)
        {
            var l = view.Lights[i];
            dirs[i] = Vector3.Normalize(l.Direction);
            colors[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }

        Rl.SetShaderValue(_shader, _ambientLoc, new Vector3(view.Ambient.R, view.Ambient.G, view.Ambient.B), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_shader, _countLoc, count, ShaderUniformDataType.Int);
        Rl.SetShaderValueV(_shader, _dirLoc, dirs, ShaderUniformDataType.Vec3, RaylibShaders.MaxLights);
        Rl.SetShaderValueV(_shader, _colorLoc, colors, ShaderUniformDataType.Vec3, RaylibShaders.MaxLights);
    }

    public void Draw(RlMesh mesh, Matrix4x4 transform, Material material, RlTexture texture)
    {
        // Set on every draw, because the shader still holds the choice of the previous one.
        Rl.SetShaderValue(_shader, _litLoc, material.Shading == ShadingMode.Lit ? 1 : 0, ShaderUniformDataType.Int);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibBackend.ToRl(material.Color);
        Rl.DrawMesh(mesh, _material, transform);
    }

    /// <summary>Draws a loaded model with its own textures, tinted by the material's colour.</summary>
    public void DrawModel(RlModel model, Matrix4x4 transform, Material material)
    {
        Rl.SetShaderValue(_shader, _litLoc, material.Shading == ShadingMode.Lit ? 1 : 0, ShaderUniformDataType.Int);
        // In this transposed layout the right-hand matrix applies first: the model's own
        // transform, then its place in the world.
        var world = transform * model.Transform;
        for (var i = 0; i < model.MeshCount; i++)
        {
            // The material is a struct copy, but its Maps pointer leads to memory shared with the
            // model. The tint is therefore put back after drawing; otherwise a half-grey colour
            // over 255 would leave 128, then 64 on the next draw, darkening each time.
            var m = model.Materials[model.MeshMaterial[i]];
            var shader = m.Shader;
            var tint = m.Maps[(int)MaterialMapIndex.Albedo].Color;
            m.Shader = _shader;
            m.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibBackend.ToRl(Multiply(material.Color, tint));
            Rl.DrawMesh(model.Meshes[i], m, world);
            m.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
            m.Shader = shader;
        }
    }

    public void Dispose()
    {
        Rl.UnloadShader(_shader);
    }

    /// <summary>
    /// Brings the byte tint to the 0 to 1 range before multiplying, so a white tint leaves the
    /// colour as it is.
    /// </summary>
    private static Color Multiply(Color c, Raylib_cs.Color t) => c * new Color(t.R / 255f, t.G / 255f, t.B / 255f, t.A / 255f);
}
