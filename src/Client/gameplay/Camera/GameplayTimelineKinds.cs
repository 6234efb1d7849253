using Audio;
using Embervale.Engine.Timeline;

namespace Gameplay.Timeline;

/// <summary>The game's own timeline track kinds: virtual-camera shots and sound effects played by name through the sound manager.</summary>
public static class GameplayTimelineKinds
{
    /// <summary>Adds the game's track kinds to <paramref name="kinds"/> (again is harmless).</summary>
    public static void Register(TimelineTrackKinds kinds)
    {
        kinds.Register(VirtualCameraTrack.KindName, ReadVirtualCameraTrack);
        kinds.Register(AddressableAudioTrack.KindName, AddressableAudioTrack.Read);
    }

    private static TimelineTrack ReadVirtualCameraTrack(TimelineTrackReader reader)
    {
        var track = new VirtualCameraTrack(reader.Name);
        reader.ReadClips(track, (item, at) => new VirtualCameraShot(null, reader.Fields.String(item, "camera", at)));
        return track;
    }
}
