using Embervale.Engine.Graphics;

namespace Embervale.Engine.Particles;

/// <summary>The quads of one system in a <see cref="ParticleDrawList"/>: where they are, how they blend and their texture (white when none).</summary>
public readonly record struct ParticleBatch(int Start, int Count, ParticleBlendMode Blend, Texture2D? Texture, string Name);
