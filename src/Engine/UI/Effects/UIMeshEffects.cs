using System.Numerics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.UI.Effects;

/// <summary>
/// Runs the mesh and material modifiers on a graphic's object when its mesh is rebuilt. A modifier that throws is
/// logged with its place and skipped, so the graphic still draws.
/// </summary>
internal static class UIMeshEffects
{
    /// <summary>Whether an enabled mesh modifier sits beside the graphic.</summary>
    public static bool HasMeshModifier(Graphic graphic)
    {
        var components = graphic.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier && components[i] is Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Gives the enabled mesh modifiers the mesh's quads as vertices; true when any ran (the mesh then holds them).</summary>
    public static bool ModifyMesh(Graphic graphic, UIMesh mesh, ref VertexHelper? helper)
    {
        var components = graphic.SceneObject.Components;
        var ran = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IMeshModifier modifier || components[i] is not Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                continue;
            }

            if (!ran)
            {
                helper ??= new VertexHelper();
                Fill(helper, mesh);
                ran = true;
            }

            try
            {
                modifier.ModifyMesh(helper!, graphic);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{behaviour.GetType().Name} modifying the mesh of {graphic.GetType().Name} on \"{graphic.Name}\"");
            }
        }

        if (ran)
        {
            mesh.SetEffectVertices(helper!.Vertices);
        }

        return ran;
    }

    /// <summary>The material after every enabled material modifier had its say, in component order.</summary>
    public static Material ModifyMaterial(Graphic graphic, Material baseMaterial)
    {
        var components = graphic.SceneObject.Components;
        var material = baseMaterial;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IMaterialModifier modifier || components[i] is not Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                continue;
            }

            try
            {
                material = modifier.GetModifiedMaterial(material) ?? material;
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{behaviour.GetType().Name} choosing the material of {graphic.GetType().Name} on \"{graphic.Name}\"");
            }
        }

        return material;
    }

    private static void Fill(VertexHelper helper, UIMesh mesh)
    {
        helper.Clear();
        foreach (var q in mesh.Quads)
        {
            helper.AddVert(Vertex(q.P0, q.Uv0, q.Color));
            helper.AddVert(Vertex(q.P1, q.Uv1, q.Color));
            helper.AddVert(Vertex(q.P2, q.Uv2, q.Color));
            helper.AddVert(Vertex(q.P3, q.Uv3, q.Color));
        }
    }

    private static UIVertex Vertex(Vector2 p, Vector2 uv, Color color)
        => new() { Position = new Vector3(p, 0f), Color = color, Uv0 = new Vector4(uv, 0f, 0f) };
}
