/*
 * Times animation ticks over skeletons that all share one looping clip, beside evaluating the same
 * curves with no scene objects involved. Setup builds the clip, then one chain of bones per
 * skeleton under an animator, and finally the arrays the baseline writes into. The clip's curve
 * paths and the bone names must agree, so BuildClip and the loop in Setup have to change together.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using Embervale.Engine.Animation;

namespace Embervale.Bench.Animation;

/// <summary>
/// One animation step of 200 animated skeletons of 20 bones (a position and a rotation curve per bone), against
/// sampling the same curves into a flat array of values (the baseline: the curve cost without bones, state
/// machines or transforms). Both should allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class SkeletonSamplingBenchmark
{
    private const int Skeletons = 200;
    private const int Bones = 20;
    private HeadlessHost _host = null!;
    private AnimationSystem _system = null!;
    private AnimationClip _clip = null!;
    private Vector3[] _positions = null!;
    private Quaternion[] _rotations = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        _clip = BuildClip();
        var controller = new AnimatorController("Bench");
        controller.AddLayer("Base").AddState("Walk", _clip);
        for (var s = 0; s < Skeletons; s++)
        {
            var root = new SceneObject("skeleton" + s);
            var parent = root.Transform;
            for (var b = 0; b < Bones; b++)
            {
                var bone = new SceneObject("b" + b);
                bone.Transform.SetParent(parent, false);
                // Each bone becomes the parent of the next, giving a single chain 20 deep
                // (b0/b1/b2 and so on) rather than 20 siblings.
                parent = bone.Transform;
            }

            var animator = root.AddComponent<Animator>();
            animator.RuntimeController = controller;
        }

        _system = AnimationSystem.Of(_host.Runtime);
        _positions = new Vector3[Skeletons * Bones];
        _rotations = new Quaternion[Skeletons * Bones];
        // One host frame and one tick run here so that first-use work stays out of the
        // measurements.
        _host.Step();
        AnimatorStep();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void FlatArray()
    {
        // Time carries over between invocations, so successive calls sample different points of
        // the loop.
        _time += 1f / 60f;
        var t = CurveTime.InClip(_time, _clip.Length, true);
        var bindings = _clip.Bindings;
        for (var s = 0; s < Skeletons; s++)
        {
            var offset = s * Bones;
            for (var i = 0; i < bindings.Count; i++)
            {
                var binding = bindings[i];
                // Relies on bindings coming in pairs per bone: bindings 4 and 5 of skeleton 3 both
                // give slot 60 + 2 = 62, one in each array.
                var slot = offset + i / 2;
                if (binding.Vector is { } vector)
                {
                    _positions[slot] = vector.Evaluate(t);
                }
                else
                {
                    _rotations[slot] = binding.Rotation!.Evaluate(t);
                }
            }
        }
    }

    [Benchmark]
    public void AnimatorStep() => _system.Tick(1f / 60f, 1f / 60f);

    private static AnimationClip BuildClip()
    {
        var clip = new AnimationClip("Walk", 1f, loop: true);
        var path = string.Empty;
        for (var b = 0; b < Bones; b++)
        {
            // Grows "b0", "b0/b1", "b0/b1/b2", mirroring the parent chain made in Setup.
            path = path.Length == 0 ? "b0" : path + "/b" + b;
            // Runs from 0 to 1.9, so the middle rotation key goes from 0.3 to 2.2 radians along
            // the chain; the first and last keys match, so the loop closes without a jump.
            var phase = b * 0.1f;
            clip.SetPositionCurve(path, new Vector3Curve(
                [new(0f, new Vector3(0, 1, 0)), new(0.5f, new Vector3(phase, 1.2f, 0)), new(1f, new Vector3(0, 1, 0))], CurveInterpolation.Cubic));
            clip.SetRotationCurve(path, new QuaternionCurve(
                [new(0f, Quaternion.Identity), new(0.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f + phase)), new(1f, Quaternion.Identity)]));
        }

        return clip;
    }
}
