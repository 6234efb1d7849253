namespace Embervale.Engine.Diagnostics;

/// <summary>
/// The bytes of the live textures and meshes of one runtime at one moment: their pixels and vertex data in CPU
/// memory, and the copies uploaded to the GPU as far as the backend reported them.
/// </summary>
public readonly record struct GraphicsMemorySnapshot(
    int TextureCount,
    long TextureBytes,
    long TextureGpuBytes,
    int MeshCount,
    long MeshBytes,
    long MeshGpuBytes)
{
    public int Count => TextureCount + MeshCount;

    public long TotalBytes => TextureBytes + TextureGpuBytes + MeshBytes + MeshGpuBytes;
}
