namespace Embervale.Engine.Graphics;

/// <summary>
/// Draws a mesh (a primitive or one built in code) or a model file at its transform. The look comes from
/// <see cref="Renderer.SharedMaterial"/> when set, otherwise from <see cref="Color"/>, <see cref="Texture"/> and <see cref="Shading"/>.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private static List<MeshRenderer> Active => RenderLists.Current.MeshRenderers;
    private Material? _ownMaterial;

    public Mesh? Mesh;

    public Model? Model;

    public Color Color = Color.White;

    public Texture2D? Texture;

    public ShadingMode Shading = ShadingMode.Lit;


    public static IReadOnlyList<MeshRenderer> All => Active;

    /// <summary>Picks a primitive by name ("Cube", "Sphere", "Plane"); an unknown name logs an error and shows a magenta cube.</summary>
    public string Primitive
    {
        get => Mesh?.Name ?? string.Empty;
        set
        {
            Mesh = Mesh.Primitive(value);
            if (Mesh is null)
            {
                EngineLog.Error($"Mesh primitive \"{value}\" does not exist (use Cube, Sphere or Plane); a magenta cube is shown instead.");
                Mesh = Mesh.Cube;
                Texture = Texture2D.Missing;
            }
        }
    }

    /// <summary>A model file to load (glTF, GLB or OBJ); a missing file logs an error and shows a magenta cube.</summary>
    public string ModelPath
    {
        get => Model?.Path ?? string.Empty;
        set => Model = string.IsNullOrEmpty(value) ? null : Model.Load(value);
    }

    /// <summary>The material drawn with: <see cref="Renderer.SharedMaterial"/>, or one kept in step with the colour fields.</summary>
    public Material EffectiveMaterial
    {
        get
        {
            if (SharedMaterial is not null)
            {
                return SharedMaterial;
            }

            _ownMaterial ??= new Material { Name = Name };
            _ownMaterial.Color = Color;
            _ownMaterial.MainTexture = Texture;
            _ownMaterial.Shading = Shading;
            return _ownMaterial;
        }
    }

    protected override Material DefaultMaterial() => EffectiveMaterial;

    internal MeshDraw? ToDraw()
    {
        if (Mesh is null && Model is null)
        {
            return null;
        }

        return new MeshDraw(Mesh, Model, EffectiveMaterial, Transform.LocalToWorld, Name);
    }

    protected override void OnEnable() => Active.Add(this);

    protected override void OnDisable() => Active.Remove(this);
}
