using System.Numerics;

namespace Embervale.Engine.Animation;

/// <summary>
/// One curve of a clip and what it drives: a path relative to the animated root ("Hips/Spine", empty for the
/// root itself) and a property. Positions and scales use a vector curve, rotations a rotation curve, the active
/// flag a number curve.
/// </summary>
public sealed class AnimationCurveBinding
{
    private AnimationCurveBinding(string path, AnimatedProperty property, Vector3Curve? vector, QuaternionCurve? rotation, FloatCurve? number)
    {
        Path = path;
        Property = property;
        Vector = vector;
        Rotation = rotation;
        Number = number;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public Vector3Curve? Vector { get; }

    public QuaternionCurve? Rotation { get; }

    public FloatCurve? Number { get; }

    /// <summary>The last key time of the curve.</summary>
    public float EndTime => Vector?.EndTime ?? Rotation?.EndTime ?? Number?.EndTime ?? 0f;

    public static AnimationCurveBinding Position(string path, Vector3Curve curve) => new(NormalisePath(path), AnimatedProperty.LocalPosition, Require(curve), null, null);

    public static AnimationCurveBinding Scale(string path, Vector3Curve curve) => new(NormalisePath(path), AnimatedProperty.LocalScale, Require(curve), null, null);

    public static AnimationCurveBinding RotationOf(string path, QuaternionCurve curve) => new(NormalisePath(path), AnimatedProperty.LocalRotation, null, Require(curve), null);

    public static AnimationCurveBinding Active(string path, FloatCurve curve) => new(NormalisePath(path), AnimatedProperty.Active, null, null, Require(curve));

    /// <summary>"/a//b/" and "a/b" name the same bone.</summary>
    public static string NormalisePath(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return string.Empty;
        }

        return string.Join('/', path.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    private static T Require<T>(T curve) where T : class => curve ?? throw new ArgumentNullException(nameof(curve));

    public override string ToString() => $"{(Path.Length == 0 ? "(root)" : Path)}.{Property}";
}
