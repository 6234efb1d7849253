/*
 * Checks the tween library by stepping a headless host and reading the animated values at chosen
 * moments. Most tests start a tween on the shared transform _t, which is new for each case, step
 * to a point where the expected value is easy to work out, and step on past the end to see it
 * settle. Others cover sequences, loops, killing by target, delays, unscaled time, and the
 * capacity of the tween service. Step counts often run a frame beyond the nominal duration, so
 * that float rounding cannot leave a tween unfinished.
 */
using System.Numerics;
using Embervale.Engine.Tweening;

namespace Embervale.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly Transform _t = new SceneObject("mover").Transform;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The second value is the curve at half time: InQuad gives 0.5 * 0.5 = 0.25, OutQuad 1 - 0.25
    /// = 0.75, and InCubic 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    public void EasesShapeTheMiddleAndAlwaysLandOnTheEnd(Ease ease, float half)
    {
        _t.DoMove(new Vector3(100, 0, 0), 1f).SetEase(ease);

        _host.StepFrames(10, 0.05f);
        Assert.Equal(100f * half, _t.Position.X, 2);
        // Eleven more frames make 1.05 s. The tween must land on 100 without overshooting and then
        // be gone from the active ones.
        _host.StepFrames(11, 0.05f);
        Assert.Equal(100f, _t.Position.X, 4);
        Assert.False(Tweens.IsTweening(_t));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
        // Just before the end the curve must already be near 1, which catches one that jumps there
        // on its last step. The upper bound leaves room for overshoot.
        Assert.InRange(EaseCurves.Evaluate(ease, 0.999f), 0.9f, 1.1f);
    }

    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Fact]
    public void OvershootingCurvesGoPastTheEnd()
    {
        Assert.True(EaseCurves.Evaluate(Ease.OutBack, 0.6f) > 1f);
        Assert.True(EaseCurves.Evaluate(Ease.OutElastic, 0.1f) > 1f);
        // The first bounce touches the end at 1 / 2.75, where 7.5625 * t * t is exactly 1.
        Assert.Equal(1f, EaseCurves.Evaluate(Ease.OutBounce, 1f / 2.75f), 4);
    }

    [Fact]
    public void DelayWaitsAndTheStartValueIsTakenWhenTheTweenStarts()
    {
        var started = false;
        _t.DoLocalMoveY(10f, 0.5f).SetDelay(0.5f).OnStart(() => started = true);
        _host.StepFrames(5, 0.05f);
        // Moved halfway through the delay. The tween must start from this 4, so that half its run
        // gives 4 + 6 / 2 = 7; a start value taken at creation would give 5.
        _t.LocalPosition = new Vector3(0, 4, 0);
        _host.StepFrames(5, 0.05f);
        Assert.True(started);

        _host.StepFrames(5, 0.05f);

        Assert.Equal(7f, _t.LocalPosition.Y, 2);
    }

    [Fact]
    public void KillLeavesTheValueAndKillWithCompletionJumpsToTheEnd()
    {
        var completions = 0;
        _t.DoScale(2f, 1f).OnComplete(() => completions++);
        _host.StepFrames(5, 0.1f);
        // DoKill returns how many tweens it ended. The scale stays at 1.5, halfway from 1 to 2,
        // and OnComplete does not run.
        Assert.Equal(1, _t.DoKill());
        Assert.Equal(1.5f, _t.LocalScale.X, 3);
        Assert.Equal(0, completions);

        // Starts from the 1.5 left above. Killing with completion jumps to 3 and runs OnComplete
        // once, and the later frames must not run it again.
        _t.DoScale(3f, 1f).OnComplete(() => completions++);
        _host.Step(0.1f);
        _t.DoKill(complete: true);

        Assert.Equal(3f, _t.LocalScale.X, 4);
        Assert.Equal(1, completions);
        _host.StepFrames(20, 0.1f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void UnscaledTweensRunWhileTheGameIsPaused()
    {
        var rt = new SceneObject("rect", rectTransform: true).RectTransform!;
        rt.DoAnchorPos(new Vector2(10, 0), 1f).SetUpdate(true);
        var scaled = _t.DoMoveX(10f, 1f);
        // From here only the tween marked with SetUpdate(true) advances. The scaled one stays at 0
        // but remains active, so it is waiting rather than ended.
        Time.TimeScale = 0f;

        _host.StepFrames(10, 0.05f);

        Assert.Equal(5f, rt.AnchoredPosition.X, 2);
        Assert.Equal(0f, _t.Position.X);
        Assert.True(scaled.IsActive);
    }

    [Fact]
    public void SequencesAppendJoinInsertAndCallBack()
    {
        var log = new List<string>();
        // Resulting schedule: X move 0-1 s, Y scale alongside it 0-0.5 s, Z scale inserted at
        // 0.5-1 s, callback at 1 s, Y move 1-2 s. Join and Insert add no length here, so the
        // duration is 2.
        var s = Tweens.Sequence()
            .Append(_t.DoMoveX(10f, 1f))
            .Join(_t.DoScaleY(2f, 0.5f))
            .AppendCallback(() => log.Add($"after move {_t.Position.X}"))
            .Append(_t.DoMoveY(5f, 1f))
            .Insert(0.5f, _t.DoScaleZ(3f, 0.5f))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(2f, s.Duration);

        _host.StepFrames(5, 0.1f);
        Assert.Equal(5f, _t.Position.X, 2);
        Assert.Equal(2f, _t.LocalScale.Y, 3);
        Assert.Equal(1f, _t.LocalScale.Z, 3);

        _host.StepFrames(10, 0.1f);
        Assert.Equal(10f, _t.Position.X, 3);
        Assert.Equal(3f, _t.LocalScale.Z, 3);
        Assert.Equal(2.5f, _t.Position.Y, 2);
        // The text holds 10 without decimals, so the X move must have reached its exact end value
        // before the callback runs.
        Assert.Equal(new[] { "after move 10" }, log);

        _host.StepFrames(6, 0.1f);
        Assert.Equal(5f, _t.Position.Y, 3);
        Assert.Equal(new[] { "after move 10", "done" }, log);
    }

    [Fact]
    public void KillingByTargetStopsSequencesThatAnimateIt()
    {
        // The sequence has no target of its own set here; it is found through the tweens inside
        // it, both for IsTweening and for DoKill.
        var s = Tweens.Sequence().Append(_t.DoScaleX(1f, 0.1f)).Append(_t.DoScaleY(1f, 0.3f));

        Assert.True(Tweens.IsTweening(_t));
        _t.DoKill();

        Assert.False(s.IsActive);
    }

    [Fact]
    public void SequenceScaleInLastsWidthPlusHeightTime()
    {
        // Width over 0.125 s then height over 0.25 s: done after 0.375 s.
        _t.LocalScale = new Vector3(0, 0.02f, 0);
        var done = false;
        Tweens.Sequence().Append(_t.DoScaleX(1f, 0.125f)).Append(_t.DoScaleY(1f, 0.25f)).SetUpdate(true).OnComplete(() => done = true);

        // Seven frames make 0.35 s, just short of 0.375 s, and the eighth makes 0.4 s. Z keeps its
        // 0 because neither tween touches it.
        _host.StepFrames(7, 0.05f);
        Assert.False(done);
        _host.StepFrames(1, 0.05f);
        Assert.True(done);
        Assert.Equal(new Vector3(1, 1, 0), _t.LocalScale);
    }

    [Fact]
    public void YoyoLoopsGoBackAndForth()
    {
        var value = 0f;
        // Two loops of 1 s, the second running backwards: at 1.5 s the value is halfway back at 5,
        // and it finishes at its start value, not at 10.
        Tweens.To(() => value, v => value = v, 10f, 1f).SetLoops(2, LoopType.Yoyo);

        _host.StepFrames(15, 0.1f);
        Assert.Equal(5f, value, 2);
        _host.StepFrames(6, 0.1f);
        Assert.Equal(0f, value, 3);
    }

    [Theory]
    [InlineData("punch")]
    [InlineData("shakePosition")]
    [InlineData("shakeRotation")]
    [InlineData("shakeScale")]
    public void PunchesAndShakesMoveAndReturnToRest(string kind)
    {
        // A rest position away from zero shows that the shake returns to where it began and not to
        // the origin.
        _t.LocalPosition = new Vector3(1, 2, 3);
        var moved = false;
        Tween tween = kind switch
        {
            "punch" => _t.DoPunchScale(new Vector3(0.5f), 1f),
            "shakePosition" => _t.DoShakePosition(1f, 2f),
            "shakeRotation" => _t.DoShakeRotation(1f, 30f),
            _ => _t.DoShakeScale(1f, 0.5f),
        };
        // The end state equals the start state, so movement can only be seen during the run. The
        // |= keeps the flag set once any update has differed.
        tween.OnUpdate(() => moved |= _t.LocalScale != Vector3.One || _t.LocalPosition != new Vector3(1, 2, 3) || _t.LocalRotation != Quaternion.Identity);

        _host.StepFrames(30, 1f / 30f);
        _host.Step(0.1f);

        Assert.True(moved);
        Assert.Equal(Vector3.One, _t.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), _t.LocalPosition);
        // A dot product near 1 means almost the same orientation, which tolerates rounding in the
        // quaternion; scale and position must match exactly.
        Assert.True(Quaternion.Dot(Quaternion.Identity, _t.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void JumpRisesAndLandsOnTheTarget()
    {
        var highest = 0f;
        // The height is back at 0 on landing, so the peak is collected on every update. Steps of
        // 0.1 s sample the middle of the jump, where it is highest.
        _t.DoJump(new Vector3(10, 0, 0), 3f, 1, 1f).OnUpdate(() => highest = MathF.Max(highest, _t.Position.Y));

        _host.StepFrames(12, 0.1f);

        Assert.Equal(3f, highest, 1);
        Assert.Equal(new Vector3(10, 0, 0), _t.Position);
    }

    [Fact]
    public void FadesWorkOnAnythingWithAlpha()
    {
        var target = new Faded();
        target.DoFade(0f, 0.5f).SetEase(Ease.Linear);
        _host.StepFrames(5, 0.05f);
        Assert.Equal(0.5f, target.Alpha, 3);
        // Kills by target object, not by tween, and completion takes the alpha from 0.5 straight
        // to 0.
        Tweens.Kill(target, complete: true);
        Assert.Equal(0f, target.Alpha);
    }

    [Fact]
    public void GoingPastTheCapacityGrowsItWithAWarning()
    {
        var warnings = new List<string>();
        EngineLog.MessageReceived += (m, _, kind) =>
        {
            if (kind == LogKind.Warning)
            {
                warnings.Add(m);
            }
        };
        // Room for four tweens, so the fifth one below exceeds it: the capacity doubles to 8 with
        // a single warning, and all five tweens are kept.
        Tweens.SetCapacity(4, 1);
        var value = 0f;
        for (var i = 0; i < 5; i++)
        {
            Tweens.To(() => value, v => value = v, 1f, 1f);
        }

        Assert.Single(warnings);
        Assert.Equal(8, TweenService.Current.TweenCapacity);
        Assert.Equal(5, TweenService.Current.TweenCount);
        _host.StepFrames(12, 0.1f);
        Assert.Equal(0, TweenService.Current.TweenCount);
    }

    [Fact]
    public void DelayedCallRunsOnceAfterItsDelay()
    {
        var calls = 0;
        Tweens.DelayedCall(0.3f, () => calls++);
        // 0.25 s is still short of the 0.3 s delay; two more frames make 0.35 s. The last ten
        // frames show that the call does not repeat.
        _host.StepFrames(5, 0.05f);
        Assert.Equal(0, calls);
        _host.StepFrames(2, 0.05f);
        Assert.Equal(1, calls);
        _host.StepFrames(10, 0.05f);
        Assert.Equal(1, calls);
    }

    private sealed class Faded : IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }
}
