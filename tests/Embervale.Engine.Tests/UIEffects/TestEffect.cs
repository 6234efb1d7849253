using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;
using Embervale.Engine.UI.Effects;

namespace Embervale.Engine.Tests.UIEffects;

/// <summary>A stand-in effect: packs the texture coordinates like the real one and draws with a material of its own.</summary>
public sealed class TestEffect : Behaviour, IMeshModifier, IMaterialModifier
{
    public Material Material { get; } = new() { Name = "Test effect", ShaderName = "Hidden/Test" };

    public int MeshCalls { get; private set; }

    public void ModifyMesh(VertexHelper vh, Graphic? graphic)
    {
        MeshCalls++;
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = vh.PopulateUIVertex(i);
            v.Uv0 = new Vector4(Packer.ToFloat((v.Uv0.X + 0.5f) / 2f, (v.Uv0.Y + 0.5f) / 2f), 0.25f, 0, 0);
            v.Uv1 = new Vector2(1, 2);
            vh.SetUIVertex(v, i);
        }
    }

    public Material? GetModifiedMaterial(Material? baseMaterial) => Material;
}
