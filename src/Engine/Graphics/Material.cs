namespace Embervale.Engine.Graphics;

/// <summary>How a mesh looks: a colour, an optional texture and whether lights shade it.</summary>
public sealed partial class Material
{
    public string Name { get; set; } = "Material";

    public Color Color { get; set; } = Color.White;

    public Texture2D? MainTexture { get; set; }

    public ShadingMode Shading { get; set; } = ShadingMode.Lit;

    public static Material Default { get; } = new() { Name = "Default", IsReadOnly = true };

    public override string ToString() => $"Material {Name}";
}
