/*
 * Turns the engine's CPU-side textures, meshes, models and render textures into raylib objects,
 * one cache for each kind, keyed by the engine object. A lookup returns the cached copy when it is
 * current, and otherwise uploads, records the new version on the engine object and stores the
 * result. Staleness is judged by comparing version counters, so changed data reaches the GPU only
 * once its counter has moved. Sweep and Dispose release copies through raylib's unload calls,
 * which need the graphics context still open.
 */
using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlModel = Raylib_cs.Model;
using RlTexture = Raylib_cs.Texture2D;

namespace Embervale.Engine.Graphics;

/// <summary>GPU copies of textures, meshes and models, made on first use and refreshed when their data changes.</summary>
internal sealed class RaylibResources : IDisposable
{
    private readonly GpuCache<Texture2D, RlTexture> _textures = new();
    private readonly GpuCache<Mesh, RlMesh> _meshes = new();
    private readonly GpuCache<Model, RlModel> _models = new();
    private readonly GpuCache<RenderTexture, Raylib_cs.RenderTexture2D> _targets = new();

    public int TextureCount => _textures.Count;

    public int MeshCount => _meshes.Count;

    /// <summary>Whole meshes sent to the GPU (first draws and changed triangles).</summary>
    public long MeshUploads { get; private set; }

    /// <summary>Meshes whose positions and normals were rewritten in place.</summary>
    public long MeshVertexUpdates { get; private set; }

    /// <summary>Frees the GPU copies of textures, meshes, models and render textures nothing uses any more.</summary>
    public int Sweep()
        => _textures.Sweep(Rl.UnloadTexture) + _meshes.Sweep(Rl.UnloadMesh, m => m.IsReleased) + _models.Sweep(Rl.UnloadModel) + _targets.Sweep(Rl.UnloadRenderTexture);

    /// <summary>
    /// The size is read once, when the target is first asked for; later calls return the same GPU
    /// object.
    /// </summary>
    public Raylib_cs.RenderTexture2D Target(RenderTexture target)
    {
        if (!_targets.TryGet(target, out var gpu))
        {
            gpu = Rl.LoadRenderTexture(target.Width, target.Height);
            Rl.SetTextureFilter(gpu.Texture, Raylib_cs.TextureFilter.Bilinear);
            _targets.Set(target, gpu);
            // The handle goes on the inner texture, since that is what UI code draws.
            target.Texture.GpuHandle = gpu.Texture.Id;
        }

        return gpu;
    }

    public unsafe RlTexture Texture(Texture2D texture)
    {
        // A render texture's picture already lives on the GPU, so this must come before the upload
        // path, which would send the CPU pixels instead.
        if (texture.RenderTarget is { } target)
        {
            return Target(target).Texture;
        }

        if (_textures.TryGet(texture, out var gpu) && texture.GpuVersion == texture.Version)
        {
            return gpu;
        }

        // A non-zero id here means a copy exists but is out of date. Width and height are fixed at
        // construction, so the new pixels fit the old storage and the id stays the same.
        if (gpu.Id != 0)
        {
            Rl.UpdateTexture(gpu, texture.Pixels);
        }
        else
        {
            // The image only borrows the managed array, pinned until the upload returns. It must
            // not go to UnloadImage, which would free memory raylib does not own.
            fixed (byte* p = texture.Pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = p,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = Rl.LoadTextureFromImage(image);
            }

            Rl.SetTextureFilter(gpu, texture.Filter == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        }

        texture.GpuHandle = gpu.Id;
        texture.GpuVersion = texture.Version;
        _textures.Set(texture, gpu);
        return gpu;
    }

    /// <summary>
    /// Two counters decide the work: a changed Version rebuilds the whole mesh, while a changed
    /// VertexVersion alone rewrites positions and normals in the existing buffers.
    /// </summary>
    public unsafe RlMesh Mesh(Mesh mesh)
    {
        if (_meshes.TryGet(mesh, out var gpu))
        {
            if (mesh.GpuVersion == mesh.Version)
            {
                if (mesh.GpuVertexVersion != mesh.VertexVersion)
                {
                    UpdateVertices(gpu, mesh);
                }

                return gpu;
            }

            // The old buffers go first because the new vertex and index counts may differ.
            Rl.UnloadMesh(gpu);
        }

        var n = mesh.Vertices.Length;
        // Raylib's allocator is used because UnloadMesh later frees these arrays with it. A quad
        // with 4 vertices and 6 indices gives 2 triangles, 48 bytes each for positions and
        // normals, 32 for texture coordinates and 12 for indices.
        gpu = new RlMesh
        {
            VertexCount = n,
            TriangleCount = mesh.Triangles.Length / 3,
            Vertices = (float*)Rl.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Rl.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Rl.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Rl.MemAlloc((uint)(mesh.Triangles.Length * sizeof(ushort))),
        };
        for (var i = 0; i < n; i++)
        {
            Put3(gpu.Vertices, i, mesh.Vertices[i]);
            Put3(gpu.Normals, i, mesh.Normals[i]);
            gpu.TexCoords[i * 2] = mesh.Uv[i].X;
            gpu.TexCoords[i * 2 + 1] = mesh.Uv[i].Y;
        }

        mesh.Triangles.AsSpan().CopyTo(new Span<ushort>(gpu.Indices, mesh.Triangles.Length));
        // Passed by reference because the upload writes the buffer ids into the struct; the cache
        // must store it afterwards.
        Rl.UploadMesh(ref gpu, mesh.Dynamic);
        if (mesh.Dynamic)
        {
            // Later poses go straight from the mesh's own arrays into the buffers; the CPU-side copies Raylib keeps
            // would only go stale, so they are freed now.
            FreeCpuCopies(ref gpu);
        }

        MeshUploads++;
        mesh.GpuVersion = mesh.Version;
        mesh.GpuVertexVersion = mesh.VertexVersion;
        // Sweep tests this flag, so leaving it set would mark the fresh copy for release.
        mesh.IsReleased = false;
        _meshes.Set(mesh, gpu);
        return gpu;
    }

    /// <summary>
    /// Valid only while the vertex count matches the uploaded one, as the buffers are not resized.
    /// </summary>
    private void UpdateVertices(RlMesh gpu, Mesh mesh)
    {
        Rl.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexVertices, (ReadOnlySpan<Vector3>)mesh.Vertices, 0);
        Rl.UpdateMeshBuffer(gpu, RlMesh.VboIdIndexNormals, (ReadOnlySpan<Vector3>)mesh.Normals, 0);
        mesh.GpuVertexVersion = mesh.VertexVersion;
        MeshVertexUpdates++;
    }

    /// <summary>
    /// Nulling the pointers keeps UnloadMesh from freeing them twice. Indices stay, because raylib
    /// checks that pointer to choose an indexed draw.
    /// </summary>
    private static unsafe void FreeCpuCopies(ref RlMesh gpu)
    {
        Rl.MemFree(gpu.Vertices);
        Rl.MemFree(gpu.Normals);
        gpu.Vertices = null;
        gpu.Normals = null;
    }

    /// <summary>The loaded model, or null when it failed (the failure is logged the first time).</summary>
    public RlModel? Model(Model model)
    {
        if (_models.TryGet(model, out var gpu))
        {
            return gpu;
        }

        // A failed load is not retried, so the file is not read again on each draw.
        if (model.LoadFailed)
        {
            return null;
        }

        gpu = Rl.LoadModel(model.Path);
        if (gpu.MeshCount == 0 || !Rl.IsModelValid(gpu))
        {
            EngineLog.Error($"Model \"{model.Path}\" could not be loaded (unreadable or empty); a magenta cube is drawn in its place.");
            model.LoadFailed = true;
            return null;
        }

        _models.Set(model, gpu);
        model.GpuHandle = _models.Count;
        return gpu;
    }

    public void Dispose()
    {
        // Zeroed versions make a surviving texture upload again if used later, since its Version
        // starts at 1.
        _textures.Clear(Rl.UnloadTexture, t => (t.GpuHandle, t.GpuVersion) = (0, 0));
        _meshes.Clear(Rl.UnloadMesh, m => (m.GpuHandle, m.GpuVersion, m.GpuVertexVersion) = (0, 0, 0));
        _models.Clear(Rl.UnloadModel, m => m.GpuHandle = 0);
        _targets.Clear(Rl.UnloadRenderTexture, t => t.Texture.GpuHandle = 0);
    }

    /// <summary>
    /// Vertex 2 fills floats 6, 7 and 8.
    /// </summary>
    private static unsafe void Put3(float* dst, int i, Vector3 v)
    {
        dst[i * 3] = v.X;
        dst[i * 3 + 1] = v.Y;
        dst[i * 3 + 2] = v.Z;
    }
}
