using System.Numerics;
using SimplePhysics;

namespace Morvane.SimplePhysics.Scripts;

/// <summary>
/// The per-body test of a box query: a point is inside the turned rectangle when the four triangles it makes with
/// the rectangle's sides add up to the rectangle's area. Any distance off the rectangle's plane, in height too,
/// enlarges the triangles, so lifted bodies are not found.
/// </summary>
public sealed class SimplePhysicsRaycast : ISimplePhysicsRangeWork
{
    /// <summary>An absolute area, the same for every rectangle size.</summary>
    public const double Tolerance = 0.1;

    private const int BatchSize = 256;

    /// <summary>
    /// Up to this many bodies the test runs on the caller: at about 13 ns a body it takes less than waking
    /// workers that went to sleep while the query gathered the positions.
    /// </summary>
    internal const int CallerOnlyLimit = 16_384;

    public Vector3 topLeft;
    public Vector3 topRight;
    public Vector3 bottomLeft;
    public Vector3 bottomRight;
    public float rectangleArea;

    /// <summary>One entry per body: its centre is inside.</summary>
    public bool[] output = [];

    private Vector3[] _positions = [];

    // The rectangle's own sides are the same for every body; only the four corner distances change.
    private float _bottomSide;
    private float _leftSide;
    private float _topSide;
    private float _rightSide;

    /// <summary>
    /// The rectangle around <paramref name="middlePoint"/> with half extents x and z turned by
    /// <paramref name="rotation"/>. The corners keep the turned offsets' own height, not the middle point's.
    /// </summary>
    public static SimplePhysicsRaycast Create(Vector3 middlePoint, Vector3 halfExtend, Quaternion rotation)
    {
        var raycast = new SimplePhysicsRaycast();
        raycast.Set(middlePoint, halfExtend, rotation);
        return raycast;
    }

    internal void Set(Vector3 middlePoint, Vector3 halfExtend, Quaternion rotation)
    {
        topLeft = Corner(middlePoint, new Vector3(-halfExtend.X, 0f, halfExtend.Z), rotation);
        topRight = Corner(middlePoint, new Vector3(halfExtend.X, 0f, halfExtend.Z), rotation);
        bottomLeft = Corner(middlePoint, new Vector3(-halfExtend.X, 0f, -halfExtend.Z), rotation);
        bottomRight = Corner(middlePoint, new Vector3(halfExtend.X, 0f, -halfExtend.Z), rotation);
        rectangleArea = 4f * halfExtend.X * halfExtend.Z;
        _bottomSide = Distance(bottomRight, bottomLeft);
        _leftSide = Distance(bottomLeft, topLeft);
        _topSide = Distance(topRight, topLeft);
        _rightSide = Distance(bottomRight, topRight);
    }

    private static Vector3 Corner(Vector3 middle, Vector3 offset, Quaternion rotation)
    {
        var turned = Vector3.Transform(offset, rotation);
        return new Vector3(middle.X + turned.X, turned.Y, middle.Z + turned.Z);
    }

    /// <summary>Tests every position of <paramref name="positions"/> into <paramref name="into"/>, in parallel for large worlds.</summary>
    internal void Run(Vector3[] positions, bool[] into, int count, SimplePhysicsJobRunner runner)
    {
        _positions = positions;
        output = into;
        try
        {
            if (count <= CallerOnlyLimit)
            {
                ((ISimplePhysicsRangeWork)this).ExecuteRange(0, count);
            }
            else
            {
                runner.Run(this, count, BatchSize);
            }
        }
        finally
        {
            _positions = [];
        }
    }

    void ISimplePhysicsRangeWork.ExecuteRange(int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            Execute(i, _positions[i]);
        }
    }

    /// <summary>The per-body test for the body at <paramref name="index"/> standing at <paramref name="position"/>.</summary>
    public void Execute(int index, Vector3 position)
    {
        // The same sides, in the same roles, as AreaOfTriangle(BL, BR, P) + (TL, BL, P) + (TL, TR, P) + (TR, BR, P).
        var toBottomLeft = Distance(position, bottomLeft);
        var toBottomRight = Distance(position, bottomRight);
        var toTopLeft = Distance(position, topLeft);
        var toTopRight = Distance(position, topRight);
        var sum = Heron(_bottomSide, toBottomRight, toBottomLeft)
            + Heron(_leftSide, toBottomLeft, toTopLeft)
            + Heron(_topSide, toTopRight, toTopLeft)
            + Heron(_rightSide, toBottomRight, toTopRight);
        output[index] = Math.Abs(rectangleArea - sum) < Tolerance;
    }

    /// <summary>
    /// Heron's formula with single-precision sides and a double-precision area. A flat triangle (a point on a
    /// side) can round to a slightly negative product; it counts as area 0 instead of NaN, which would hide a body
    /// standing exactly on an edge.
    /// </summary>
    public static double AreaOfTriangle(Vector3 pt1, Vector3 pt2, Vector3 pt3) =>
        Heron(Distance(pt2, pt1), Distance(pt3, pt2), Distance(pt1, pt3));

    /// <summary>|to − from| in single precision; the same value either way round.</summary>
    private static float Distance(Vector3 to, Vector3 from) => SimplePhysicsMath.Length(to - from);

    private static double Heron(float a, float b, float c)
    {
        var s = ((double)a + b + c) / 2.0;
        var product = s * (s - a) * (s - b) * (s - c);
        return product < 0.0 ? 0.0 : Math.Sqrt(product);
    }
}
