using Embervale.Engine.Graphics;

namespace Embervale.Engine.Diagnostics;

/// <summary>
/// The engine's own accounting of texture and mesh memory for one runtime. Every texture and mesh joins the
/// runtime that is current where it is made; it leaves when its owner forgets it or when it is collected (the
/// backend frees its GPU copy at that point too). The weak entries never keep anything alive. Textures may be
/// made on worker threads, so the list is locked; the sums are taken on request, not per frame.
/// </summary>
public sealed class GraphicsMemory
{
    // Dead entries are dropped on every read and every so many additions, so a reader that never comes does not let the list grow.
    private const int PruneEvery = 256;

    private readonly object _gate = new();
    private readonly List<WeakReference<object>> _live = new();
    private int _addsSincePrune;

    /// <summary>The current runtime's accounting.</summary>
    public static GraphicsMemory Current => EngineRuntime.Require("Graphics memory").GetOrAddSystem<GraphicsMemory>();

    public int TextureCount => Snapshot().TextureCount;

    /// <summary>Pixels of live textures in CPU memory.</summary>
    public long TextureBytes => Snapshot().TextureBytes;

    public int MeshCount => Snapshot().MeshCount;

    /// <summary>Vertex and index data of live meshes in CPU memory.</summary>
    public long MeshBytes => Snapshot().MeshBytes;

    public int Count => Snapshot().Count;

    /// <summary>The texture's CPU bytes (RGBA pixels).</summary>
    public static long CpuBytes(Texture2D texture) => texture.Pixels.LongLength;

    /// <summary>
    /// The texture's GPU bytes once uploaded: RGBA, no mipmaps; a render target adds its depth buffer (four bytes
    /// a pixel). Zero while the backend holds no copy.
    /// </summary>
    public static long GpuBytes(Texture2D texture)
    {
        if (texture.GpuHandle == 0)
        {
            return 0;
        }

        var pixels = (long)texture.Width * texture.Height;
        return texture.RenderTarget is null ? pixels * 4 : pixels * 8;
    }

    /// <summary>The mesh's CPU bytes: positions and normals (12 bytes each), texture coordinates (8) and indices (2).</summary>
    public static long CpuBytes(Mesh mesh) =>
        mesh.Vertices.LongLength * 12 + mesh.Normals.LongLength * 12 + mesh.Uv.LongLength * 8 + mesh.Triangles.LongLength * 2;

    /// <summary>The mesh's uploaded buffers (the same layout as its CPU data); zero before the first draw.</summary>
    public static long GpuBytes(Mesh mesh) => mesh.GpuVersion == 0 ? 0 : CpuBytes(mesh);

    /// <summary>Counts <paramref name="resource"/> in the current runtime, when there is one.</summary>
    internal static void Track(object resource) => EngineRuntime.Current?.GetSystem<GraphicsMemory>()?.Add(resource);

    public void Add(object resource)
    {
        if (resource is not (Texture2D or Mesh))
        {
            throw new ArgumentException($"Only textures and meshes are counted, not {resource.GetType().Name}.", nameof(resource));
        }

        lock (_gate)
        {
            if (++_addsSincePrune >= PruneEvery)
            {
                _addsSincePrune = 0;
                Prune();
            }

            _live.Add(new WeakReference<object>(resource));
        }
    }

    /// <summary>Stops counting a texture or mesh its owner is done with (before it is collected); false when it was not counted.</summary>
    public bool Forget(object resource)
    {
        lock (_gate)
        {
            for (var i = 0; i < _live.Count; i++)
            {
                if (_live[i].TryGetTarget(out var target) && ReferenceEquals(target, resource))
                {
                    RemoveAt(i);
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The sums over every live texture and mesh now.</summary>
    public GraphicsMemorySnapshot Snapshot()
    {
        int textures = 0, meshes = 0;
        long textureBytes = 0, textureGpu = 0, meshBytes = 0, meshGpu = 0;
        lock (_gate)
        {
            Prune();
            foreach (var entry in _live)
            {
                if (!entry.TryGetTarget(out var target))
                {
                    continue;
                }

                if (target is Texture2D texture)
                {
                    textures++;
                    textureBytes += CpuBytes(texture);
                    textureGpu += GpuBytes(texture);
                }
                else if (target is Mesh mesh)
                {
                    meshes++;
                    meshBytes += CpuBytes(mesh);
                    meshGpu += GpuBytes(mesh);
                }
            }
        }

        return new GraphicsMemorySnapshot(textures, textureBytes, textureGpu, meshes, meshBytes, meshGpu);
    }

    /// <summary>The live textures and meshes, for a listing (largest first is the caller's choice).</summary>
    public List<object> LiveResources()
    {
        var result = new List<object>();
        lock (_gate)
        {
            foreach (var entry in _live)
            {
                if (entry.TryGetTarget(out var target))
                {
                    result.Add(target);
                }
            }
        }

        return result;
    }

    private void Prune()
    {
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            if (!_live[i].TryGetTarget(out _))
            {
                RemoveAt(i);
            }
        }
    }

    // Order does not matter, so the last entry fills the hole.
    private void RemoveAt(int i)
    {
        var last = _live.Count - 1;
        _live[i] = _live[last];
        _live.RemoveAt(last);
    }
}
