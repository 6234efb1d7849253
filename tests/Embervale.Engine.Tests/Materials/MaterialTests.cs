/*
 * Checks when renderers share a material and when they get their own copy, and how a Material
 * stores named properties. Reading a renderer's Material property creates a private copy on first
 * use, while SharedMaterial returns whatever the renderer currently uses without copying.
 * Assigning a material drops the copy. The remaining tests cover property kinds, the built-in
 * names, refused writes and cloned objects, with a LogRecorder counting the warnings.
 */
using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.Tests.Particles;

namespace Embervale.Engine.Tests.Materials;

public sealed class MaterialTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Passing null leaves the renderer without a material, so its look comes from its own fields.
    /// </summary>
    private static MeshRenderer Cube(string name, Material? shared)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.Primitive = "Cube";
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void RenderersShareAMaterialUntilOneAsksForItsOwnCopy()
    {
        var shared = new Material { Name = "Glow" };
        shared.SetFloat("_Cutoff", 0.25f);
        var a = Cube("a", shared);
        var b = Cube("b", shared);

        // This read has a side effect: it makes the copy and switches the renderer over to it.
        // Later reads return the same copy, and SharedMaterial returns it as well.
        var own = a.Material;
        own.SetFloat("_Cutoff", 0.75f);
        own.SetColor(Material.ColorProperty, Color.Red);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.True(a.HasOwnMaterial);
        Assert.False(b.HasOwnMaterial);
        Assert.Same(shared, b.SharedMaterial);
        // Both values are checked because the copy starts from the shared 0.25 and must then
        // change alone, leaving b's material untouched.
        Assert.Equal(0.25f, shared.GetFloat("_Cutoff"));
        Assert.Equal(0.75f, own.GetFloat("_Cutoff"));
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal("Glow (Instance)", own.Name);
        Assert.Same(own, a.ToDrawMaterial());
    }

    [Fact]
    public void GivingARendererAMaterialDropsItsCopyAndTheNextCopyStartsFromTheNewOne()
    {
        var first = new Material { Name = "First" };
        var second = new Material { Name = "Second" };
        second.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        var r = Cube("r", first);
        // The read is there to force a copy, so that the assignment below has one to drop.
        var copy = r.Material;

        r.Material = second;

        Assert.False(r.HasOwnMaterial);
        Assert.Same(second, r.SharedMaterial);
        // Reading again makes a fresh copy, and the vector found on it proves that it was taken
        // from the second material and not from the discarded copy.
        var next = r.Material;
        Assert.NotSame(copy, next);
        Assert.Equal(new Vector4(1, 2, 3, 4), next.GetVector("_Offset"));
    }

    [Fact]
    public void ARendererWithoutAMaterialCopiesItsOwnLook()
    {
        var r = Cube("plain", null);
        r.Color = Color.Green;

        var own = r.Material;

        // With no material to copy, the new one takes over the colour that was set on the
        // renderer.
        Assert.Equal(Color.Green, own.Color);
        Assert.Same(Mesh.Cube, r.Mesh);
    }

    [Theory]
    [InlineData(MaterialPropertyKind.Float)]
    [InlineData(MaterialPropertyKind.Vector)]
    [InlineData(MaterialPropertyKind.Color)]
    [InlineData(MaterialPropertyKind.Texture)]
    public void NamedPropertiesKeepTheirKindAndCopiesKeepThemAll(MaterialPropertyKind kind)
    {
        // One texture instance is used throughout, so the texture case can check that a copied
        // material refers to the same texture.
        var texture = new Texture2D(2, 2, "noise");
        var m = new Material();
        switch (kind)
        {
            case MaterialPropertyKind.Float:
                m.SetFloat("p", 3f);
                break;
            case MaterialPropertyKind.Vector:
                m.SetVector("p", new Vector4(1, 2, 3, 4));
                break;
            case MaterialPropertyKind.Color:
                m.SetColor("p", Color.Blue);
                break;
            case MaterialPropertyKind.Texture:
                m.SetTexture("p", texture);
                break;
        }

        // The copy is made before "other" is set, so finding that name on it would mean the two
        // materials share their storage.
        var copy = new Material(m);
        m.SetFloat("other", 1f);

        Assert.True(copy.TryGetProperty("p", out var property));
        Assert.Equal(kind, property.Kind);
        Assert.False(copy.HasProperty("other"));
        // Reading a property as a different kind gives the fallback passed in, here -1, and does
        // not convert the stored value.
        Assert.Equal(kind == MaterialPropertyKind.Float ? 3f : -1f, copy.GetFloat("p", -1f));
        Assert.Equal(kind == MaterialPropertyKind.Texture ? texture : null, copy.GetTexture("p"));
        // Vector and colour are the exception: (1, 2, 3, 4) reads back as a colour with the same
        // four components. A float or a texture read as a colour gives black.
        Assert.Equal(kind switch { MaterialPropertyKind.Color => Color.Blue, MaterialPropertyKind.Vector => new Color(1, 2, 3, 4), _ => Color.Black }, copy.GetColor("p"));
    }

    [Fact]
    public void TheColourAndMainTextureNamesAreTheMaterialsOwnFields()
    {
        var m = new Material();
        var texture = new Texture2D(1, 1);
        // These two names reach the Color and MainTexture fields, so a value set by name can be
        // read through the field.
        m.SetColor("_Color", Color.Yellow);
        m.SetTexture("_MainTex", texture);

        Assert.Equal(Color.Yellow, m.Color);
        Assert.Same(texture, m.MainTexture);
        Assert.Equal(Color.Yellow, m.GetColor("_Color"));
        Assert.True(m.HasProperty("_MainTex"));
    }

    [Fact]
    public void NonFiniteValuesAndTheSharedDefaultAreRefusedWithAWarning()
    {
        using var log = new LogRecorder();
        var m = new Material { Name = "Fx" };
        m.SetFloat("strength", 0.5f);
        // The version is taken after the one valid write. The refused writes must leave it
        // unchanged.
        var version = m.PropertyVersion;

        m.SetFloat("strength", float.NaN);
        m.SetVector("offset", new Vector4(float.PositiveInfinity, 0, 0, 0));
        m.SetColor("tint", new Color(float.NaN, 0, 0));
        Material.Default.SetFloat("strength", 1f);

        Assert.Equal(0.5f, m.GetFloat("strength"));
        Assert.False(m.HasProperty("offset"));
        Assert.False(m.HasProperty("tint"));
        Assert.False(Material.Default.HasProperty("strength"));
        Assert.Equal(version, m.PropertyVersion);
        // There are four refused calls and one warning for each. The first three come from the
        // material named Fx, and the fourth from the shared default, which takes no writes even
        // when the value is finite.
        Assert.Equal(4, log.Warnings.Count);
        Assert.All(log.Warnings.Take(3), w => Assert.Contains("\"Fx\"", w));
    }

    [Fact]
    public void ATemplateGivesTheSharedMaterialAndCopiesShareItUntilTheyTakeTheirOwn()
    {
        var shared = new Material { Name = "Shared" };
        var original = Cube("orig", shared);
        var clone = SceneObject.Instantiate(original.SceneObject).GetComponent<MeshRenderer>()!;

        Assert.Same(shared, clone.SharedMaterial);
        // Reading Material on the clone gives it its own copy first, so the new property does not
        // reach the material it shared with the original.
        clone.Material.SetFloat("x", 1f);
        Assert.False(shared.HasProperty("x"));
    }
}
