using System.Numerics;
using Embervale.Engine.UI.Effects;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Embervale.Engine.Graphics;

/// <summary>
/// Draws UI quads that carry an effect material: compiles each shader variant once, hands it the material's named
/// properties, the graphic's texture size and the quad's vertex data through a small dynamic mesh (first texture
/// coordinate: the packed coordinates and the row; second: the extra channel), which the immediate-mode batch has
/// no channel for. A variant that does not compile is reported once and its quads are drawn plainly.
/// </summary>
internal sealed unsafe class RaylibUIEffects : IDisposable
{
    // Material map slots free for the material's own textures (slot 0 is the graphic's texture; 7 to 9 are cube maps).
    private const int FirstExtraSlot = 1;
    private const int LastExtraSlot = 6;

    private readonly RaylibResources _resources;
    private readonly Dictionary<UIShaderVariant, Program?> _programs = new(ReferenceEqualityComparer.Instance);
    private Raylib_cs.Mesh _quad;
    private Raylib_cs.Material _material;
    private bool _loaded;

    public RaylibUIEffects(RaylibResources resources)
    {
        _resources = resources;
    }

    /// <summary>False when the quad's shader cannot be used; the caller then draws it plainly.</summary>
    public bool TryDraw(in UIDrawCommand c, float screenHeight)
    {
        if (c.Shader is not { } variant || c.Material is not { } material || Compile(variant, material) is not { } program)
        {
            return false;
        }

        Load();
        var source = c.Texture ?? Texture2D.White;
        Rlgl.DrawRenderBatchActive();
        Fill(c, screenHeight);
        for (var slot = 0; slot <= LastExtraSlot; slot++)
        {
            _material.Maps[slot].Texture = default;
        }

        _material.Shader = program.Shader;
        _material.Maps[0].Texture = _resources.Texture(source);
        _material.Maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        SetProperties(program, material);
        Rl.SetShaderValue(program.Shader, program.Location("_MainTex_TexelSize"), new Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height), ShaderUniformDataType.Vec4);
        Rl.DrawMesh(_quad, _material, Matrix4x4.Identity);
        return true;
    }

    /// <summary>The texture coordinates the effect packed, unpacked for drawing the quad without its shader.</summary>
    public static UIDrawCommand Plain(in UIDrawCommand c) => c with
    {
        Uv0 = Unpacked(c.Uv0), Uv1 = Unpacked(c.Uv1), Uv2 = Unpacked(c.Uv2), Uv3 = Unpacked(c.Uv3),
        Material = null, Shader = null, CornerExtras = null,
    };

    public void Dispose()
    {
        if (_loaded)
        {
            // The material's maps hold textures the resource cache owns: only the mesh is freed here.
            Rl.UnloadMesh(_quad);
            _loaded = false;
        }

        foreach (var program in _programs.Values)
        {
            if (program is not null)
            {
                Rl.UnloadShader(program.Shader);
            }
        }

        _programs.Clear();
    }

    private static Vector2 Unpacked(Vector2 uv) => (UIEffectReference.Unpack(uv.X) * 2f) - new Vector2(0.5f);

    private Program? Compile(UIShaderVariant variant, Material material)
    {
        if (_programs.TryGetValue(variant, out var program))
        {
            return program;
        }

        var shader = Rl.LoadShaderFromMemory(variant.VertexSource, variant.FragmentSource);
        // Raylib answers a shader that fails to compile with its own default one.
        if (!Rl.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error($"UI shader \"{variant}\" ({variant.Asset.Path}) did not compile for material \"{material.Name}\"; its graphics are drawn plainly.");
            _programs[variant] = null;
            return null;
        }

        program = new Program(shader);
        _programs[variant] = program;
        return program;
    }

    private void SetProperties(Program program, Material material)
    {
        var slot = FirstExtraSlot;
        foreach (var name in material.PropertyNames)
        {
            if (!material.TryGetProperty(name, out var property) || program.Location(name) is var loc && loc < 0)
            {
                continue;
            }

            switch (property.Kind)
            {
                case MaterialPropertyKind.Texture when property.Texture is { } texture && slot <= LastExtraSlot:
                    // The mesh draw binds each map to its own unit and points the sampler the slot names at it.
                    program.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = loc;
                    _material.Maps[slot].Texture = _resources.Texture(texture);
                    slot++;
                    break;
                case MaterialPropertyKind.Float:
                    Rl.SetShaderValue(program.Shader, loc, property.Value.X, ShaderUniformDataType.Float);
                    break;
                case MaterialPropertyKind.Vector or MaterialPropertyKind.Color:
                    Rl.SetShaderValue(program.Shader, loc, property.Value, ShaderUniformDataType.Vec4);
                    break;
            }
        }
    }

    private void Load()
    {
        if (_loaded)
        {
            return;
        }

        _quad = new Raylib_cs.Mesh(4, 2);
        _quad.AllocVertices();
        _quad.AllocTexCoords();
        _quad.AllocTexCoords2();
        _quad.AllocColors();
        _quad.AllocIndices();
        ReadOnlySpan<ushort> triangles = [0, 1, 2, 0, 2, 3];
        triangles.CopyTo(_quad.IndicesAs<ushort>());
        Rl.UploadMesh(ref _quad, true);
        _material = Rl.LoadMaterialDefault();
        _loaded = true;
    }

    /// <summary>The quad's corners in the order the plain quads go (top-left, bottom-left, bottom-right, top-right) on a y-down screen.</summary>
    private void Fill(in UIDrawCommand c, float screenHeight)
    {
        var positions = _quad.VerticesAs<Vector3>();
        var uvs = _quad.TexCoordsAs<Vector2>();
        var extras = _quad.TexCoords2As<Vector2>();
        var colors = _quad.ColorsAs<Raylib_cs.Color>();
        ReadOnlySpan<int> order = [1, 0, 3, 2];
        for (var k = 0; k < 4; k++)
        {
            var corner = order[k];
            var (p, uv) = corner switch
            {
                0 => (c.P0, c.Uv0),
                1 => (c.P1, c.Uv1),
                2 => (c.P2, c.Uv2),
                _ => (c.P3, c.Uv3),
            };
            positions[k] = new Vector3(p.X, screenHeight - p.Y, -0.5f);
            uvs[k] = uv;
            extras[k] = c.CornerExtras is { } e ? e[corner] : Vector2.Zero;
            colors[k] = RaylibBackend.ToRl(c.CornerColors is { } corners ? c.Color * corners[corner] : c.Color);
        }

        Rl.UpdateMeshBuffer(_quad, Raylib_cs.Mesh.VboIdIndexVertices, (ReadOnlySpan<Vector3>)positions, 0);
        Rl.UpdateMeshBuffer(_quad, Raylib_cs.Mesh.VboIdIndexTexCoords, (ReadOnlySpan<Vector2>)uvs, 0);
        Rl.UpdateMeshBuffer(_quad, Raylib_cs.Mesh.VboIdIndexTexCoords2, (ReadOnlySpan<Vector2>)extras, 0);
        Rl.UpdateMeshBuffer(_quad, Raylib_cs.Mesh.VboIdIndexColors, (ReadOnlySpan<Raylib_cs.Color>)colors, 0);
    }

    private sealed class Program(Shader shader)
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        public Shader Shader { get; } = shader;

        public int Location(string name)
        {
            if (!_locations.TryGetValue(name, out var loc))
            {
                loc = Rl.GetShaderLocation(Shader, name);
                _locations[name] = loc;
            }

            return loc;
        }
    }
}
