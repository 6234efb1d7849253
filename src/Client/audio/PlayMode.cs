/*
 * Names four playback modes with fixed values, 0 to 3.
 */
namespace Audio;

public enum PlayMode
{
    Simple = 0,
    SimpleLooping = 1,
    Positioned = 2,
    Tracking = 3,
}
