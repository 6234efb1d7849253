/*
 * Separates stopped, playing and paused, which decide whether ParticleSystem advances and emits.
 */
namespace Embervale.Engine.Particles;

internal enum ParticleState
{
    Stopped,
    Playing,
    Paused,
}
