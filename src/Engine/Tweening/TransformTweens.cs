/*
 * Builds and starts the tweens that move, turn, scale, punch and shake a transform. Each method
 * wraps a property in a getter and a setter, adds an end value, a duration and a curve, and hands
 * the tween to Tweens.Start with the transform as its target. The getter runs when the tween first
 * plays, not when the method is called, so a delayed tween starts from wherever the transform is
 * by then. Vector and Axis cover the plain moves, and OffsetRotation covers punched and shaken
 * rotations. Quaternions are never tweened directly: rotations tween a Vector3 that the setter
 * turns into a rotation.
 */
using System.Numerics;

namespace Embervale.Engine.Tweening;

/// <summary>Tweens of transforms and UI rectangles; each tween's target is the transform, so kills find it.</summary>
public static class TransformTweens
{
    /// <summary>
    /// The setter writes the world position at each update, so it overrides any motion the parent
    /// gives the transform meanwhile. DoLocalMove writes the position relative to the parent and is
    /// carried along with it.
    /// </summary>
    public static Tweener<Vector3> DoMove(this Transform t, Vector3 end, float duration, bool snapping = false)
        => Vector(t, () => t.Position, v => t.Position = v, end, duration, snapping);

    /// <summary>
    /// The setter reads the position again at each write and replaces X alone, so tweens of
    /// different axes can run together on one transform. From (1, 2, 3) to X = 5 with linear ease,
    /// halfway writes X = 3 and leaves Y and Z as they are at that moment.
    /// </summary>
    public static Tweener<float> DoMoveX(this Transform t, float end, float duration, bool snapping = false)
        => Axis(t, () => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration, snapping);

    public static Tweener<float> DoMoveY(this Transform t, float end, float duration, bool snapping = false)
        => Axis(t, () => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration, snapping);

    public static Tweener<float> DoMoveZ(this Transform t, float end, float duration, bool snapping = false)
        => Axis(t, () => t.Position.Z, v => t.Position = t.Position with { Z = v }, end, duration, snapping);

    public static Tweener<Vector3> DoLocalMove(this Transform t, Vector3 end, float duration, bool snapping = false)
        => Vector(t, () => t.LocalPosition, v => t.LocalPosition = v, end, duration, snapping);

    public static Tweener<float> DoLocalMoveX(this Transform t, float end, float duration, bool snapping = false)
        => Axis(t, () => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration, snapping);

    public static Tweener<float> DoLocalMoveY(this Transform t, float end, float duration, bool snapping = false)
        => Axis(t, () => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration, snapping);

    public static Tweener<float> DoLocalMoveZ(this Transform t, float end, float duration, bool snapping = false)
        => Axis(t, () => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, end, duration, snapping);

    /// <summary>Moves to world position <paramref name="end"/> hopping <paramref name="jumps"/> times <paramref name="power"/> high.</summary>
    public static Tweener<Vector3> DoJump(this Transform t, Vector3 end, float power, int jumps, float duration, bool snapping = false)
        => Snap(Tweens.Start(new Tweener<Vector3>(() => t.Position, v => t.Position = v, end, duration, TweenCurves.Jump(power, jumps)), t), snapping);

    /// <summary>
    /// The jump curve adds the hops, so the same path as DoJump is played in the parent's space.
    /// </summary>
    public static Tweener<Vector3> DoLocalJump(this Transform t, Vector3 end, float power, int jumps, float duration, bool snapping = false)
        => Snap(Tweens.Start(new Tweener<Vector3>(() => t.LocalPosition, v => t.LocalPosition = v, end, duration, TweenCurves.Jump(power, jumps)), t), snapping);

    public static Tweener<Vector3> DoScale(this Transform t, Vector3 end, float duration)
        => Vector(t, () => t.LocalScale, v => t.LocalScale = v, end, duration, false);

    /// <summary>
    /// One number is spread over all three axes, so a scale that was uneven at the start ends up
    /// uniform.
    /// </summary>
    public static Tweener<Vector3> DoScale(this Transform t, float end, float duration) => t.DoScale(new Vector3(end), duration);

    public static Tweener<float> DoScaleX(this Transform t, float end, float duration)
        => Axis(t, () => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, end, duration, false);

    public static Tweener<float> DoScaleY(this Transform t, float end, float duration)
        => Axis(t, () => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, end, duration, false);

    public static Tweener<float> DoScaleZ(this Transform t, float end, float duration)
        => Axis(t, () => t.LocalScale.Z, v => t.LocalScale = t.LocalScale with { Z = v }, end, duration, false);

    /// <summary>Turns to world Euler angles <paramref name="endEuler"/> (degrees), the short way round each axis.</summary>
    public static Tweener<Vector3> DoRotate(this Transform t, Vector3 endEuler, float duration)
    {
        // Filled by the getter below and read by the setter. The getter must run first, which
        // holds because a tween takes its start values before it applies any.
        Quaternion from = default;
        var to = MathUtil.Euler(endEuler);
        // The tweened vector only carries progress: X runs from 0 to 1 and serves as the Slerp
        // amount. Slerp takes the shorter arc, so going from 0 to 270 degrees about one axis turns
        // 90 degrees the other way, and a full 360 does not turn at all.
        return Tweens.Start(new Tweener<Vector3>(() => { from = t.Rotation; return Vector3.Zero; },
            v => t.Rotation = Quaternion.Slerp(from, to, v.X), Vector3.UnitX, duration, TweenCurves.Lerp), t);
    }

    /// <summary>
    /// Works as DoRotate does, but reads and writes the rotation relative to the parent, so the
    /// parent may turn during the tween without being cancelled out.
    /// </summary>
    public static Tweener<Vector3> DoLocalRotate(this Transform t, Vector3 endEuler, float duration)
    {
        Quaternion from = default;
        var to = MathUtil.Euler(endEuler);
        return Tweens.Start(new Tweener<Vector3>(() => { from = t.LocalRotation; return Vector3.Zero; },
            v => t.LocalRotation = Quaternion.Slerp(from, to, v.X), Vector3.UnitX, duration, TweenCurves.Lerp), t);
    }

    /// <summary>Swings the local scale out by <paramref name="punch"/> and back to where it started.</summary>
    public static Tweener<Vector3> DoPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tweens.Start(new Tweener<Vector3>(() => t.LocalScale, v => t.LocalScale = v, punch, duration, TweenCurves.Punch(vibrato, elasticity)), t);

    /// <summary>
    /// The punch goes in as the end value, but the curve treats it as the size of the swing, not as
    /// a destination. Killing the tween in mid-swing leaves the transform displaced, and a later
    /// punch would take that as its start; kill with complete set to bring it back first.
    /// </summary>
    public static Tweener<Vector3> DoPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
        => Snap(Tweens.Start(new Tweener<Vector3>(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, TweenCurves.Punch(vibrato, elasticity)), t), snapping);

    /// <summary>Swings the local rotation by <paramref name="punchEuler"/> degrees and back.</summary>
    public static Tweener<Vector3> DoPunchRotation(this Transform t, Vector3 punchEuler, float duration, int vibrato = 10, float elasticity = 1f)
        => OffsetRotation(t, punchEuler, duration, TweenCurves.Punch(vibrato, elasticity));

    /// <summary>
    /// The single strength applies to X, Y and Z alike; use the vector overload to give each axis
    /// its own.
    /// </summary>
    public static Tweener<Vector3> DoShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => t.DoShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// The duration goes to the tween and to the shake curve, and both must get the same value. The
    /// seed is drawn once, when this method is called, and is fixed in the curve from then on.
    /// </summary>
    public static Tweener<Vector3> DoShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => Snap(Tweens.Start(new Tweener<Vector3>(() => t.LocalPosition, v => t.LocalPosition = v, strength, duration, TweenCurves.Shake(duration, vibrato, randomness, fadeOut, NextSeed())), t), snapping);

    public static Tweener<Vector3> DoShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => t.DoShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees per axis.</summary>
    public static Tweener<Vector3> DoShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => OffsetRotation(t, strength, duration, TweenCurves.Shake(duration, vibrato, randomness, fadeOut, NextSeed()));

    public static Tweener<Vector3> DoShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => t.DoShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// The start scale is captured once and the curve works from it, so the shake does not build on
    /// its own earlier writes.
    /// </summary>
    public static Tweener<Vector3> DoShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Tweens.Start(new Tweener<Vector3>(() => t.LocalScale, v => t.LocalScale = v, strength, duration, TweenCurves.Shake(duration, vibrato, randomness, fadeOut, NextSeed())), t);

    /// <summary>
    /// Vector and Snap handle only Vector3, so the Vector2 properties start their tweens directly
    /// and always pass the snapping flag on.
    /// </summary>
    public static Tweener<Vector2> DoAnchorPos(this RectTransform t, Vector2 end, float duration, bool snapping = false)
        => Tweens.Start(new Tweener<Vector2>(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration, TweenCurves.Lerp), t).SetSnapping(snapping);

    /// <summary>
    /// A RectTransform is itself a Transform, so it can go through Axis and be the target, and
    /// DoKill on it finds these tweens too.
    /// </summary>
    public static Tweener<float> DoAnchorPosX(this RectTransform t, float end, float duration, bool snapping = false)
        => Axis(t, () => t.AnchoredPosition.X, v => t.AnchoredPosition = t.AnchoredPosition with { X = v }, end, duration, snapping);

    public static Tweener<float> DoAnchorPosY(this RectTransform t, float end, float duration, bool snapping = false)
        => Axis(t, () => t.AnchoredPosition.Y, v => t.AnchoredPosition = t.AnchoredPosition with { Y = v }, end, duration, snapping);

    public static Tweener<Vector2> DoSizeDelta(this RectTransform t, Vector2 end, float duration, bool snapping = false)
        => Tweens.Start(new Tweener<Vector2>(() => t.SizeDelta, v => t.SizeDelta = v, end, duration, TweenCurves.Lerp), t).SetSnapping(snapping);

    /// <summary>Kills every tween of this transform; with <paramref name="complete"/> they jump to their end values first.</summary>
    public static int DoKill(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>
    /// Finishes the tweens at their end values, where DoKill by default leaves the transform as it
    /// stands.
    /// </summary>
    public static int DoComplete(this Transform t) => Tweens.Complete(t);

    /// <summary>
    /// With a duration of zero the end value is applied at the first advance, since a tween without
    /// length counts as fully progressed.
    /// </summary>
    private static Tweener<Vector3> Vector(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, bool snapping)
        => Snap(Tweens.Start(new Tweener<Vector3>(get, set, end, duration, TweenCurves.Lerp), t), snapping);

    private static Tweener<float> Axis(Transform t, Func<float> get, Action<float> set, float end, float duration, bool snapping)
        => Tweens.Start(new Tweener<float>(get, set, end, duration, TweenCurves.Lerp), t).SetSnapping(snapping);

    /// <summary>
    /// Touches the tween only when snapping is asked for; otherwise it is returned unchanged.
    /// </summary>
    private static Tweener<Vector3> Snap(Tweener<Vector3> tween, bool snapping) => snapping ? tween.SetSnapping(true) : tween;

    /// <summary>
    /// Plays the curve around zero, so its values are Euler offsets from the resting rotation
    /// instead of angles of their own. A curve value of zero therefore gives back the rotation the
    /// tween began with.
    /// </summary>
    private static Tweener<Vector3> OffsetRotation(Transform t, Vector3 amount, float duration, Func<Vector3, Vector3, float, Vector3> curve)
    {
        // Taken once at the start. Composing with the live rotation instead would pile each
        // update's offset on top of the last.
        Quaternion rest = default;
        // The order of the product matters: the offset stands on the right, so it turns about the
        // transform's own resting axes. Swapped, it would turn about the parent's axes.
        return Tweens.Start(new Tweener<Vector3>(() => { rest = t.LocalRotation; return Vector3.Zero; },
            v => t.LocalRotation = rest * MathUtil.Euler(v), amount, duration, curve), t);
    }

    /// <summary>
    /// Seeds come from the current tween service, so this class holds no random state of its own.
    /// </summary>
    private static int NextSeed() => TweenService.Current.NextShakeSeed();
}
