/*
 * Compares vectors by the length of their difference, so the tolerance bounds the whole distance
 * and not each component; a NaN component fails the check.
 */
using System.Numerics;

namespace Embervale.Engine.Tests.Cameras;

internal static class VectorAssert
{
    public static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");

    public static void Close(Vector2 expected, Vector2 actual, float tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");
}
