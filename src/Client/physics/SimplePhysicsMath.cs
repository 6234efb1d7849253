using System.Numerics;

namespace SimplePhysics;

/// <summary>Small geometry shared by the step and the queries.</summary>
internal static class SimplePhysicsMath
{
    /// <summary>The smallest normal float; below it a distance is treated as no direction at all.</summary>
    public const float SmallestNormal = 1.1754944e-38f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The rotation whose forward axis (+z) points along <paramref name="forward"/> and whose up axis lies in the
    /// plane of forward and <paramref name="up"/>. False when forward has no direction away from up (vertical, or
    /// too small to normalise): such a request would make a NaN rotation, so the caller keeps the old facing.
    /// </summary>
    public static bool TryLookRotation(Vector3 forward, Vector3 up, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        var lengthSquared = forward.LengthSquared();
        if (!(lengthSquared > SmallestNormal) || !float.IsFinite(lengthSquared))
            return false;
        var f = forward / MathF.Sqrt(lengthSquared);
        var side = Vector3.Cross(up, f);
        var sideSquared = side.LengthSquared();
        if (!(sideSquared > SmallestNormal) || !float.IsFinite(sideSquared))
            return false;
        var right = side / MathF.Sqrt(sideSquared);
        var u = Vector3.Cross(f, right);
        // Row-vector convention: the rows are where the local x, y and z axes end up.
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
        return true;
    }

    /// <summary>Clamps like the engine's own helpers: below min gives min, else above max gives max.</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min)
            return min;
        return value > max ? max : value;
    }
}
