using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Graphics;

namespace Art;

/// <summary>
/// Blends a material track's clips by their weights into one value of the property <see cref="MaterialVarName"/>.
/// Below a total weight of one half (outside or at the thin ends of the clips) the material keeps what it had.
/// </summary>
public sealed class MaterialMixer
{
    public string MaterialVarName = string.Empty;

    public MaterialControlType VariableType;

    /// <summary>One evaluated frame: the clips' playables with their current weights.</summary>
    public void ProcessFrame(Renderer? renderer, IReadOnlyList<(MaterialPlayable Playable, float Weight)> inputs, bool isPlaying = true)
    {
        if (!renderer.IsAlive() || inputs.Count == 0)
        {
            return;
        }

        var f = 0f;
        var v = Vector4.Zero;
        // The colour sum starts from transparent black, so the alpha is the weighted sum of the clips' alphas.
        var c = Vector4.Zero;
        var total = 0f;
        foreach (var (playable, weight) in inputs)
        {
            f += weight * playable.FloatVal;
            v += weight * playable.VectorVal;
            c += weight * playable.ColorVal.ToVector4();
            total += weight;
        }

        if (total < 0.5f || string.IsNullOrEmpty(MaterialVarName))
        {
            return;
        }

        // The own copy while the game runs, so one effect's animation never reaches the renderers sharing the material.
        var material = isPlaying ? renderer!.Material : renderer!.SharedMaterial ?? renderer.Material;
        switch (VariableType)
        {
            case MaterialControlType.SetFloat:
                material.SetFloat(MaterialVarName, f);
                break;
            case MaterialControlType.SetVector:
                material.SetVector(MaterialVarName, v);
                break;
            case MaterialControlType.SetColor:
                material.SetColor(MaterialVarName, new Color(c.X, c.Y, c.Z, c.W));
                break;
        }
    }
}
