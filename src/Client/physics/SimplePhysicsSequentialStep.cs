using System.Numerics;

namespace SimplePhysics;

/// <summary>
/// The world step written the plain way: bodies one after another in index order, each adding its pushes to the
/// bodies above it in place before they run. <see cref="SimplePhysicsJob"/> must match it bit for bit; the job's
/// correctness tests compare against it and the benchmarks measure the job against it. Not used by the game.
/// </summary>
internal static class SimplePhysicsSequentialStep
{
    /// <summary>
    /// One step of <paramref name="dynamics"/>.Length bodies: <paramref name="dynamics"/> get the pushes added in
    /// place, <paramref name="positions"/>, <paramref name="rotations"/> (where a body turns) and
    /// <paramref name="sleeping"/> (unless <paramref name="disableSleep"/>) get the results.
    /// </summary>
    public static void Step(
        SimpleRigidbodyStaticData[] statics,
        SimpleRigidbodyDynamicData[] dynamics,
        bool[] sleeping,
        Vector3[] positions,
        Quaternion[] rotations,
        float deltaTime,
        bool disableSleep,
        SimplePhysicsBoundData bound)
    {
        const float BounceSpeed = 1f;
        const float SleepingThreshold = 1f;
        var worldUp = new Vector3(0, 1, 0);
        var count = dynamics.Length;
        for (var i = 0; i < count; i++)
        {
            var v = dynamics[i].transition;
            if (Collides(statics[i], dynamics[i]) && (disableSleep || !sleeping[i]))
            {
                for (var k = i + 1; k < count; k++)
                {
                    if (!Collides(statics[k], dynamics[k]) || statics[k].layer != statics[i].layer)
                    {
                        continue;
                    }

                    var pi = dynamics[i].position;
                    var pk = dynamics[k].position;
                    var ri = statics[i].radius;
                    var rk = statics[k].radius;
                    if (!(pk.X + rk >= pi.X - ri && pk.X - rk <= pi.X + ri && pk.Z + rk >= pi.Z - ri && pk.Z - rk <= pi.Z + ri))
                    {
                        continue;
                    }

                    var ground = new Vector3(pi.X - pk.X, 0, pi.Z - pk.Z);
                    var squared = ground.X * ground.X + ground.Z * ground.Z;
                    var d = MathF.Sqrt(squared);
                    if (!(d - ri - rk < 0))
                    {
                        continue;
                    }

                    var n = squared > 1.1754944e-38f ? ground / d : Vector3.Zero;
                    var p = BounceSpeed * n;
                    var q = ri / rk;
                    if (statics[i].kinematic && statics[k].kinematic)
                    {
                        v += p;
                        dynamics[k].transition -= p;
                    }
                    else
                    {
                        if (!statics[i].kinematic)
                        {
                            v += p / q;
                        }

                        if (!statics[k].kinematic)
                        {
                            dynamics[k].transition -= p * q;
                        }
                    }
                }
            }

            var moved = dynamics[i].position + v * deltaTime;
            if (bound.enabled)
            {
                moved.X = moved.X < bound.left ? bound.left : moved.X > bound.right ? bound.right : moved.X;
                moved.Z = moved.Z < bound.down ? bound.down : moved.Z > bound.up ? bound.up : moved.Z;
            }
            positions[i] = moved;

            var r = dynamics[i].rotation;
            if (r != Vector3.Zero && LookRotation(r, worldUp) is { } turned)
            {
                rotations[i] = turned;
            }

            if (!disableSleep)
            {
                sleeping[i] = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z) < SleepingThreshold;
            }
        }
    }

    // Bodies without a usable radius stay out of collisions instead of dividing by zero.
    private static bool Collides(SimpleRigidbodyStaticData s, SimpleRigidbodyDynamicData d) =>
        d.isCollisionOn && s.radius > 0 && float.IsFinite(s.radius);

    private static Quaternion? LookRotation(Vector3 r, Vector3 up)
    {
        var lengthSquared = r.X * r.X + r.Y * r.Y + r.Z * r.Z;
        if (!(lengthSquared > 1.1754944e-38f) || float.IsInfinity(lengthSquared))
        {
            return null;
        }

        var forward = r / MathF.Sqrt(lengthSquared);
        var side = Vector3.Cross(up, forward);
        var sideSquared = side.X * side.X + side.Y * side.Y + side.Z * side.Z;
        if (!(sideSquared > 1.1754944e-38f) || float.IsInfinity(sideSquared))
        {
            return null;
        }

        var right = side / MathF.Sqrt(sideSquared);
        var upAxis = Vector3.Cross(forward, right);
        var m = Matrix4x4.Identity;
        m.M11 = right.X; m.M12 = right.Y; m.M13 = right.Z;
        m.M21 = upAxis.X; m.M22 = upAxis.Y; m.M23 = upAxis.Z;
        m.M31 = forward.X; m.M32 = forward.Y; m.M33 = forward.Z;
        var q = Quaternion.CreateFromRotationMatrix(m);
        var length = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return new Quaternion(q.X / length, q.Y / length, q.Z / length, q.W / length);
    }
}
