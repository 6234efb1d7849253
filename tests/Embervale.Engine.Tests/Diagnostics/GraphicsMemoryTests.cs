/*
 * Checks that the graphics memory counters follow textures and meshes from creation until they are
 * forgotten or garbage collected. Tests take a snapshot first and compare differences, so
 * resources that existed earlier don't matter. The main test makes each resource twice, keeps one
 * and drops the other, then collects the dropped ones and forgets half of the kept ones. The
 * others cover GPU copies and the separation between two runtimes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Embervale.Engine.Diagnostics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Tests.Diagnostics;

public sealed class GraphicsMemoryTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The rows cover textures alone, both kinds together and meshes alone, so a fault in one kind
    /// can't hide behind the other.
    /// </summary>
    public static TheoryData<int[], int[]> Sets => new()
    {
        // texture sides, mesh vertex counts
        { new[] { 4 }, Array.Empty<int>() },
        { new[] { 16, 32, 64 }, new[] { 3 } },
        { Array.Empty<int>(), new[] { 3, 6, 30 } },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void CountsUpWhenMadeAndDownWhenForgottenOrCollected(int[] textureSides, int[] meshVertices)
    {
        var memory = GraphicsMemory.Current;
        var before = memory.Snapshot();
        var kept = new List<object>();
        var dropped = MakeAndDrop(textureSides, meshVertices, kept);

        var made = memory.Snapshot();
        Assert.Equal(before.TextureCount + textureSides.Length * 2, made.TextureCount);
        // Four bytes per pixel, each size made twice: sides 16, 32 and 64 give 2 * (256 + 1024 +
        // 4096) * 4 = 43008.
        Assert.Equal(before.TextureBytes + 2 * textureSides.Sum(s => (long)s * s * 4), made.TextureBytes);
        Assert.Equal(before.MeshCount + meshVertices.Length * 2, made.MeshCount);
        // Positions and normals 12 bytes, coordinates 8, one index of 2 bytes per vertex.
        Assert.Equal(before.MeshBytes + 2 * meshVertices.Sum(v => v * 34L), made.MeshBytes);

        CollectUntilDead(dropped);
        // The half is rounded down: one kept resource means none is forgotten, while four mean two
        // are forgotten and two stay counted.
        foreach (var resource in kept.Take(kept.Count / 2))
        {
            Assert.True(memory.Forget(resource));
        }

        var after = memory.Snapshot();
        var left = kept.Skip(kept.Count / 2).ToList();
        Assert.Equal(before.Count + left.Count, after.Count);
        Assert.Equal(before.TextureBytes + left.OfType<Texture2D>().Sum(t => t.Pixels.LongLength), after.TextureBytes);
        // Without this the runtime could treat the list as dead after its last use and collect
        // resources that the snapshot must still count.
        GC.KeepAlive(kept);
    }

    [Fact]
    public void GpuCopiesCountOnceTheBackendReportsThem()
    {
        var memory = GraphicsMemory.Current;
        var before = memory.Snapshot();
        var texture = new Texture2D(8, 8);
        var target = new RenderTexture(4, 4);
        var mesh = MakeMesh(3);
        Assert.Equal(before.TextureGpuBytes, memory.Snapshot().TextureGpuBytes);

        // The test plays the backend's part here: setting a handle or a version is what makes the
        // GPU copy count.
        texture.GpuHandle = 7;
        target.Texture.GpuHandle = 8;
        mesh.GpuVersion = 1;
        var now = memory.Snapshot();
        // A render target holds its colour and its depth buffer.
        Assert.Equal(before.TextureGpuBytes + 8 * 8 * 4 + 4 * 4 * 8, now.TextureGpuBytes);
        Assert.Equal(before.MeshGpuBytes + 3 * 34, now.MeshGpuBytes);
        Assert.Equal(now.TextureBytes + now.TextureGpuBytes + now.MeshBytes + now.MeshGpuBytes, now.TotalBytes);
        GC.KeepAlive((texture, target, mesh));
    }

    [Fact]
    public void EachRuntimeCountsOnlyWhatWasMadeInIt()
    {
        using var other = HeadlessHost.Start();
        var mine = _host.Runtime.GetSystem<GraphicsMemory>()!;
        var theirs = other.Runtime.GetSystem<GraphicsMemory>()!;
        var (myBefore, theirBefore) = (mine.TextureCount, theirs.TextureCount);
        Texture2D made;
        // Entering the other runtime makes it current for this block, so the texture is booked
        // there and not in the first one.
        using (other.Enter())
        {
            made = new Texture2D(2, 2);
        }

        Assert.Equal(myBefore, mine.TextureCount);
        Assert.Equal(theirBefore + 1, theirs.TextureCount);
        GC.KeepAlive(made);
    }

    /// <summary>
    /// Not inlined, so that no leftover reference in the caller's stack frame keeps the dropped
    /// resources alive during collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> MakeAndDrop(int[] textureSides, int[] meshVertices, List<object> kept)
    {
        var dropped = new List<WeakReference>();
        foreach (var side in textureSides)
        {
            kept.Add(new Texture2D(side, side));
            dropped.Add(new WeakReference(new Texture2D(side, side)));
        }

        foreach (var vertices in meshVertices)
        {
            kept.Add(MakeMesh(vertices));
            dropped.Add(new WeakReference(MakeMesh(vertices)));
        }

        return dropped;
    }

    private static void CollectUntilDead(List<WeakReference> dropped)
    {
        // One collection may not be enough, so up to ten are tried. Waiting for finalizers each
        // time lets their work end before the caller takes its next snapshot.
        for (var i = 0; i < 10 && dropped.Any(w => w.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.All(dropped, w => Assert.False(w.IsAlive));
    }

    private static Mesh MakeMesh(int vertices)
    {
        var v = new Vector3[vertices];
        var n = new Vector3[vertices];
        var uv = new Vector2[vertices];
        // One 16-bit index per vertex, which gives the 12 + 12 + 8 + 2 = 34 bytes per vertex that
        // the tests count on.
        var t = Enumerable.Range(0, vertices).Select(i => (ushort)i).ToArray();
        return new Mesh("test", v, n, uv, t);
    }
}
