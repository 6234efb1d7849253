using System.Numerics;

namespace Embervale.Engine.Graphics;

/// <summary>
/// Triangles in CPU memory (positions, normals, texture coordinates, indices); the window backend uploads them
/// on first draw and again after <see cref="Apply"/>, or only rewrites the positions and normals in place after
/// <see cref="ApplyVertices"/> (a skinned or deformed mesh whose triangles stay). The primitives are built here so
/// bounds and picking work headless.
/// </summary>
public sealed class Mesh
{
    // Shared read-only primitives, built once by whichever thread asks first; backends key their uploads by object.
    private static readonly Lazy<Mesh> SharedCube = new(BuildCube);
    private static readonly Lazy<Mesh> SharedSphere = new(() => BuildSphere(16, 24));
    private static readonly Lazy<Mesh> SharedPlane = new(() => BuildPlane(10, 10));

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, ushort[] triangles)
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length)
        {
            throw new ArgumentException($"Mesh \"{name}\" needs one normal and one texture coordinate per vertex.");
        }

        if (triangles.Length % 3 != 0 || triangles.Any(i => i >= vertices.Length))
        {
            throw new ArgumentException($"Mesh \"{name}\" has indices that do not make whole triangles of its vertices.");
        }

        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uv = uv;
        Triangles = triangles;
        Diagnostics.GraphicsMemory.Track(this);
    }

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uv { get; }

    public ushort[] Triangles { get; }

    public int Version { get; private set; } = 1;

    /// <summary>The backend's slot for the uploaded copy (0 when none).</summary>
    public int GpuHandle { get; set; }

    public int GpuVersion { get; set; }

    /// <summary>Counts <see cref="ApplyVertices"/> calls: the positions and normals changed, nothing else.</summary>
    public int VertexVersion { get; private set; }

    /// <summary>The <see cref="VertexVersion"/> the backend's copy holds.</summary>
    public int GpuVertexVersion { get; set; }

    /// <summary>
    /// Whether the positions and normals change from frame to frame: the backend then keeps its copy in buffers
    /// meant for rewriting. Set it before the first draw (<see cref="ApplyVertices"/> sets it too).
    /// </summary>
    public bool Dynamic { get; set; }

    /// <summary>
    /// Set once nothing will draw the mesh again (its owner was destroyed): the backend frees its copy at its next
    /// clean-up instead of waiting for the mesh to be collected.
    /// </summary>
    public bool IsReleased { get; internal set; }

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            return Vertices.Length == 0 ? (Vector3.Zero, Vector3.Zero) : (min, max);
        }
    }

    /// <summary>Marks the data changed so the GPU copy is refreshed before its next draw.</summary>
    public void Apply() => Version++;

    /// <summary>Marks only the positions and normals changed: the backend rewrites those two buffers in place.</summary>
    public void ApplyVertices()
    {
        Dynamic = true;
        VertexVersion++;
    }

    /// <summary>Lets the backend free the GPU copy now (drawing the mesh again later uploads it afresh).</summary>
    public void Release() => IsReleased = true;

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube => SharedCube.Value;

    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    public static Mesh Sphere => SharedSphere.Value;

    /// <summary>A 10 x 10 plane on x/z facing up.</summary>
    public static Mesh Plane => SharedPlane.Value;

    /// <summary>The primitive called <paramref name="name"/> ("Cube", "Sphere", "Plane"), or null.</summary>
    public static Mesh? Primitive(string name) => name.ToLowerInvariant() switch
    {
        "cube" => Cube,
        "sphere" => Sphere,
        "plane" => Plane,
        _ => null,
    };

    public override string ToString() => $"Mesh {Name} ({Vertices.Length} vertices)";

    private static Mesh BuildCube()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<ushort>();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var normal in normals)
        {
            // Two axes spanning the face, chosen so the winding is counter-clockwise seen from outside.
            var up = Math.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, normal);
            var start = (ushort)v.Count;
            Vector2[] corners = { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) };
            foreach (var c in corners)
            {
                v.Add((normal + right * c.X + up * c.Y) * 0.5f);
                n.Add(normal);
                uv.Add(new Vector2((c.X + 1) / 2, 1 - (c.Y + 1) / 2));
            }

            t.AddRange(new[] { start, (ushort)(start + 1), (ushort)(start + 2), start, (ushort)(start + 2), (ushort)(start + 3) });
        }

        return new Mesh("Cube", v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray());
    }

    private static Mesh BuildSphere(int rings, int slices)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<ushort>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= slices; s++)
            {
                var theta = 2 * MathF.PI * s / slices;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(p * 0.5f);
                n.Add(p);
                uv.Add(new Vector2((float)s / slices, (float)r / rings));
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                var a = (ushort)(r * (slices + 1) + s);
                var b = (ushort)(a + slices + 1);
                t.AddRange(new[] { a, (ushort)(a + 1), b, (ushort)(a + 1), (ushort)(b + 1), b });
            }
        }

        return new Mesh("Sphere", v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray());
    }

    private static Mesh BuildPlane(float width, float depth)
    {
        var hw = width / 2;
        var hd = depth / 2;
        Vector3[] v = { new(-hw, 0, -hd), new(-hw, 0, hd), new(hw, 0, hd), new(hw, 0, -hd) };
        var n = Enumerable.Repeat(Vector3.UnitY, 4).ToArray();
        Vector2[] uv = { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
        return new Mesh("Plane", v, n, uv, new ushort[] { 0, 1, 2, 0, 2, 3 });
    }
}
