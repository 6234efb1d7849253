using System.Numerics;

namespace Embervale.Engine.Particles;

/// <summary>
/// A system's live particles as parallel arrays (no object per particle). A dead particle's slot takes the last
/// one, so removal is constant time and the arrays stay packed. The arrays only grow when the cap grows.
/// </summary>
internal sealed class ParticleBuffer
{
    public Vector3[] Position = [];
    public Vector3[] Velocity = [];
    public Color[] StartColor = [];
    public float[] StartSize = [];
    public float[] RotationCos = [];
    public float[] RotationSin = [];
    public float[] Age = [];
    public float[] Lifetime = [];
    public uint[] Seed = [];
    public int Count;

    public int Capacity => Position.Length;

    public void EnsureCapacity(int capacity)
    {
        if (capacity <= Capacity)
        {
            return;
        }

        Array.Resize(ref Position, capacity);
        Array.Resize(ref Velocity, capacity);
        Array.Resize(ref StartColor, capacity);
        Array.Resize(ref StartSize, capacity);
        Array.Resize(ref RotationCos, capacity);
        Array.Resize(ref RotationSin, capacity);
        Array.Resize(ref Age, capacity);
        Array.Resize(ref Lifetime, capacity);
        Array.Resize(ref Seed, capacity);
    }

    public void RemoveAt(int i)
    {
        var last = --Count;
        if (i == last)
        {
            return;
        }

        Position[i] = Position[last];
        Velocity[i] = Velocity[last];
        StartColor[i] = StartColor[last];
        StartSize[i] = StartSize[last];
        RotationCos[i] = RotationCos[last];
        RotationSin[i] = RotationSin[last];
        Age[i] = Age[last];
        Lifetime[i] = Lifetime[last];
        Seed[i] = Seed[last];
    }

    /// <summary>Drops the newest particles above <paramref name="cap"/> (after the budget fell).</summary>
    public void Trim(int cap) => Count = Math.Min(Count, Math.Max(0, cap));
}
