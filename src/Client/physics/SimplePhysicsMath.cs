using System.Numerics;

namespace SimplePhysics;

/// <summary>Small geometry shared by the step and the queries.</summary>
internal static class SimplePhysicsMath
{
    /// <summary>The smallest normal float; below it a distance is treated as no direction at all.</summary>
    public const float SmallestNormal = 1.1754944e-38f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // Lengths are summed x, y, z in that order by hand: a vectorised dot product may add the lanes in another
    // order depending on how the method was compiled, and the step must give the same bits on every thread.
    public static float LengthSquared(Vector3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;

    public static float Length(Vector3 v) => MathF.Sqrt(LengthSquared(v));

    private static Quaternion Normalize(Quaternion q)
    {
        var length = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return new Quaternion(q.X / length, q.Y / length, q.Z / length, q.W / length);
    }

    /// <summary>
    /// The rotation whose forward axis (+z) points along <paramref name="forward"/> and whose up axis lies in the
    /// plane of forward and <paramref name="up"/>. False when forward has no direction away from up (vertical, or
    /// too small to normalise): such a request would make a NaN rotation, so the caller keeps the old facing.
    /// </summary>
    public static bool TryLookRotation(Vector3 forward, Vector3 up, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        var lengthSquared = LengthSquared(forward);
        if (!(lengthSquared > SmallestNormal) || !float.IsFinite(lengthSquared))
        {
            return false;
        }

        var f = forward / MathF.Sqrt(lengthSquared);
        var side = Vector3.Cross(up, f);
        var sideSquared = LengthSquared(side);
        if (!(sideSquared > SmallestNormal) || !float.IsFinite(sideSquared))
        {
            return false;
        }

        var right = side / MathF.Sqrt(sideSquared);
        var u = Vector3.Cross(f, right);
        // Row-vector convention: the rows are where the local x, y and z axes end up.
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        rotation = Normalize(Quaternion.CreateFromRotationMatrix(basis));
        return true;
    }

    /// <summary>Clamps like the engine's own helpers: below min gives min, else above max gives max.</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min)
        {
            return min;
        }

        return value > max ? max : value;
    }
}
