/*
 * Advances all bodies by one step in a single pass over the pairs i < k, pushing overlapping
 * circles apart in the XZ plane. Pushes on k go into its transition in dynamics, while those on i
 * gather in a local that is not written back. Body i thus already holds the pushes of
 * lower-numbered bodies when its turn comes, so the index order affects the result.
 */
using System.Numerics;
using SimplePhysics;

namespace Embervale.Bench.Physics;

/// <summary>The world step as a plain loop: bodies in index order, pushes written into the bodies above in place.</summary>
internal static class SequentialPhysicsStep
{
    public static void Step(SimpleRigidbodyStaticData[] statics, SimpleRigidbodyDynamicData[] dynamics, bool[] sleeping,
        Vector3[] positions, float deltaTime)
    {
        var count = dynamics.Length;
        for (var i = 0; i < count; i++)
        {
            var v = dynamics[i].transition;
            var ri = statics[i].radius;
            // A sleeping body starts no pair tests of its own, but an awake one with a lower index
            // can still push it.
            if (dynamics[i].isCollisionOn && ri > 0 && !sleeping[i])
            {
                var pi = dynamics[i].position;
                for (var k = i + 1; k < count; k++)
                {
                    var rk = statics[k].radius;
                    if (!dynamics[k].isCollisionOn || !(rk > 0) || statics[k].layer != statics[i].layer)
                        continue;
                    var pk = dynamics[k].position;
                    if (!(pk.X + rk >= pi.X - ri && pk.X - rk <= pi.X + ri && pk.Z + rk >= pi.Z - ri && pk.Z - rk <= pi.Z + ri))
                        continue;
                    var dx = pi.X - pk.X;
                    var dz = pi.Z - pk.Z;
                    var squared = dx * dx + dz * dz;
                    var d = MathF.Sqrt(squared);
                    if (!(d - ri - rk < 0))
                        continue;
                    // Centres at the same point give no direction, so the push is zero instead of
                    // a division by zero.
                    var p = squared > 1.1754944e-38f ? new Vector3(dx, 0, dz) / d : Vector3.Zero;
                    var q = ri / rk;
                    if (statics[i].kinematic && statics[k].kinematic)
                    {
                        v += p;
                        dynamics[k].transition -= p;
                    }
                    else
                    {
                        // The smaller body yields more: radii 0.6 and 0.4 give q = 1.5, so i gets
                        // p / 1.5 and k gets 1.5 p. A kinematic body is not moved by one that is
                        // not kinematic.
                        if (!statics[i].kinematic)
                            v += p / q;
                        if (!statics[k].kinematic)
                            dynamics[k].transition -= p * q;
                    }
                }
            }
            positions[i] = dynamics[i].position + v * deltaTime;
            sleeping[i] = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z) < 1f;
        }
    }
}
