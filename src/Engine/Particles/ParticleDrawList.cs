using Embervale.Engine.Graphics;

namespace Embervale.Engine.Particles;

/// <summary>
/// This frame's particles to draw, filled once per frame for every camera: packed quads and one batch per system.
/// The arrays are kept between frames, so a steady scene fills it without allocating.
/// </summary>
public sealed class ParticleDrawList
{
    private ParticleQuad[] _quads = new ParticleQuad[256];
    private ParticleBatch[] _batches = new ParticleBatch[16];
    private int _quadCount;
    private int _batchCount;

    public int QuadCount => _quadCount;

    public ReadOnlySpan<ParticleQuad> Quads => _quads.AsSpan(0, _quadCount);

    public ReadOnlySpan<ParticleBatch> Batches => _batches.AsSpan(0, _batchCount);

    /// <summary>The quads of one batch.</summary>
    public ReadOnlySpan<ParticleQuad> QuadsOf(in ParticleBatch batch) => _quads.AsSpan(batch.Start, batch.Count);

    internal void Clear()
    {
        _quadCount = 0;
        _batchCount = 0;
    }

    /// <summary>Room for <paramref name="count"/> more quads, written from the returned start.</summary>
    internal ParticleQuad[] Reserve(int count, out int start)
    {
        if (_quadCount + count > _quads.Length)
        {
            Array.Resize(ref _quads, Math.Max(_quadCount + count, _quads.Length * 2));
        }

        start = _quadCount;
        return _quads;
    }

    internal void AddBatch(int start, int count, ParticleBlendMode blend, Texture2D? texture, string name)
    {
        if (count <= 0)
        {
            return;
        }

        if (_batchCount == _batches.Length)
        {
            Array.Resize(ref _batches, _batches.Length * 2);
        }

        _batches[_batchCount++] = new ParticleBatch(start, count, blend, texture, name);
        _quadCount = start + count;
    }
}
