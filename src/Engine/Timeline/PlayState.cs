/*
 * Decides whether a director's Play restarts at zero or continues.
 */
namespace Embervale.Engine.Timeline;

public enum PlayState
{
    Stopped,
    Playing,
    Paused,
}
