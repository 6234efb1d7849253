/*
 * Tests feed a material mixer pairs of clip values and weights directly, without playing a
 * timeline, and read the result back from a mesh renderer's material. They pin down when a blended
 * value is written, how it is summed and which material receives it. The last test checks the clip
 * weights themselves, which the track computes from time.
 */
using System.Numerics;
using Art;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.Timeline;

namespace Embervale.Client.Tests.Art;

/// <summary>The material property track's weighting and what it leaves alone.</summary>
public sealed class MaterialTrackTests : IDisposable
{
    private readonly ClientTestWorld _world = new();
    private readonly MeshRenderer _renderer;

    /// <summary>
    /// The world's field initialiser runs before this body, so it exists when the renderer's object
    /// is created.
    /// </summary>
    public MaterialTrackTests()
    {
        _renderer = new SceneObject("Fx").AddComponent<MeshRenderer>();
        _renderer.SharedMaterial = new Material { Name = "Glow" };
    }

    public void Dispose() => _world.Dispose();

    /// <summary>Two clips' weights and whether the property is set.</summary>
    [Theory]
    [InlineData(0.3f, 0.3f, true)]
    [InlineData(0.25f, 0.25f, true)]
    [InlineData(0.2f, 0.2f, false)]
    [InlineData(0f, 0f, false)]
    public void TheMixerSetsThePropertyOnlyFromHalfTheTotalWeight(float w1, float w2, bool set)
    {
        var mixer = new MaterialMixer { MaterialVarName = "_Glow", VariableType = MaterialControlType.SetFloat };

        mixer.ProcessFrame(_renderer, [(new MaterialPlayable { FloatVal = 2f }, w1), (new MaterialPlayable { FloatVal = 4f }, w2)]);

        // The sum is not divided by the total weight: 0.3 and 0.3 give 2 × 0.3 + 4 × 0.3 = 1.8,
        // not the average 3. A total of exactly 0.5 still writes; below that, the property stays
        // absent and the fallback -1 comes back.
        Assert.Equal(set ? (2f * w1) + (4f * w2) : -1f, _renderer.SharedMaterial!.GetFloat("_Glow", -1f), 5);
    }

    [Fact]
    public void TheColourSumStartsFromTransparentBlackSoAlphaIsTheWeightedSum()
    {
        var mixer = new MaterialMixer { MaterialVarName = "_Tint", VariableType = MaterialControlType.SetColor };

        mixer.ProcessFrame(_renderer, [(new MaterialPlayable { ColorVal = new Color(1, 0, 0, 1) }, 0.3f), (new MaterialPlayable { ColorVal = new Color(0, 1, 0, 1) }, 0.3f)]);

        var c = _renderer.SharedMaterial!.GetColor("_Tint");
        Assert.Equal(0.3f, c.R, 5);
        Assert.Equal(0.3f, c.G, 5);
        // Alpha is 0.3 + 0.3; a sum started from opaque black would give 1.6.
        Assert.Equal(0.6f, c.A, 5);
    }

    [Fact]
    public void TheMixerWritesTheOwnCopyNotTheSharedMaterial()
    {
        // The reference is taken before the mixer runs, because afterwards SharedMaterial returns
        // the renderer's own copy.
        var shared = _renderer.SharedMaterial!;
        var mixer = new MaterialMixer { MaterialVarName = "_V", VariableType = MaterialControlType.SetVector };

        mixer.ProcessFrame(_renderer, [(new MaterialPlayable { VectorVal = new Vector4(1, 2, 3, 4) }, 1f)]);

        Assert.Equal(new Vector4(1, 2, 3, 4), _renderer.SharedMaterial!.GetVector("_V"));
        Assert.NotSame(shared, _renderer.SharedMaterial);
        Assert.False(shared.HasProperty("_V"));
    }

    [Fact]
    public void NoRendererOrNoClipsDoesNothing()
    {
        var mixer = new MaterialMixer { MaterialVarName = "_Glow" };
        mixer.ProcessFrame(null, [(new MaterialPlayable { FloatVal = 1f }, 1f)]);
        mixer.ProcessFrame(_renderer, []);

        // Neither call may create a copy of the material, even one left unchanged.
        Assert.False(_renderer.HasOwnMaterial);
    }

    /// <summary>Time and the two overlapping clips' weights ([0, 2] and [1, 3]).</summary>
    [Theory]
    [InlineData(0.5, 1f, 0f)]
    [InlineData(1.0, 1f, 0f)]
    [InlineData(1.5, 0.5f, 0.5f)]
    [InlineData(1.8, 0.2f, 0.8f)]
    [InlineData(2.5, 0f, 1f)]
    public void OverlappingClipsCrossFadeAcrossTheOverlap(double time, float first, float second)
    {
        var track = new MaterialTrack("Glow");
        var a = track.AddClip(0, 2, new MaterialControlAsset());
        // The second argument is a length, so this clip covers 1 to 3 and overlaps the first from
        // 1 to 2. At 1.8 it is 0.8 of the way through the overlap, leaving 0.2 for the first.
        var b = track.AddClip(1, 2, new MaterialControlAsset());

        Assert.Equal(first, MaterialTrack.Weight(a, track.Clips, time, 3), 4);
        Assert.Equal(second, MaterialTrack.Weight(b, track.Clips, time, 3), 4);
    }
}
