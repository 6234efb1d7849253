using Embervale.Engine;
using Embervale.Engine.Cameras;
using Embervale.Engine.Timeline;

namespace Gameplay.Timeline;

/// <summary>
/// Switches and blends virtual cameras on the camera brain it is bound to: while a clip holds, its shot's camera
/// outranks every other camera. A clip that starts while the previous one still holds blends in over the
/// overlap; one that starts after a gap cuts in. When the clips end (or the director stops) the cameras get
/// their own priority and blend back. Unbound, the track does nothing.
/// </summary>
public sealed class VirtualCameraTrack(string name) : TimelineTrack(name)
{
    public const string KindName = "virtualCamera";

    public override string Kind => KindName;

    /// <summary>The priority a camera has while its shot holds, above any a scene gives.</summary>
    public const int ShotPriority = 1_000_000;

    public TimelineClip AddShot(double start, double duration, VirtualCamera camera, string? displayName = null) =>
        AddClip(start, duration, new VirtualCameraShot(camera), displayName ?? camera.Name);

    protected override object? CreateState(TimelineDirector director) => new HeldShots();

    protected override void OnClipEnter(in TimelineFrame frame, TimelineClip clip)
    {
        if (frame.Binding is not CameraBrain { IsDestroyed: false } || frame.State is not HeldShots held || clip.Asset is not VirtualCameraShot shot)
        {
            return;
        }

        var owner = frame.Director.IsDestroyed ? null : frame.Director.SceneObject;
        if (shot.Resolve(owner) is not { } camera)
        {
            EngineLog.Warning($"Timeline \"{frame.Director.Asset?.Name}\", track \"{Name}\": the shot \"{clip.DisplayName}\" has no virtual camera ({shot.CameraPath}).");
            return;
        }

        held.Hold(camera, clip, BlendInto(clip, frame.Time, frame.Duration));
    }

    protected override void OnClipExit(in TimelineFrame frame, TimelineClip clip)
    {
        if (frame.State is HeldShots held)
        {
            held.Release(clip);
        }
    }

    protected override void OnStop(in TimelineFrame frame)
    {
        if (frame.State is HeldShots held)
        {
            held.ReleaseAll();
        }
    }

    /// <summary>A blend over the time the clip shares with an earlier clip still holding, else a cut.</summary>
    private CameraBlend BlendInto(TimelineClip clip, double time, double timelineDuration)
    {
        var overlap = 0.0;
        foreach (var other in Clips)
        {
            if (other != clip && other.Start < clip.Start && other.Contains(time, timelineDuration))
            {
                overlap = Math.Max(overlap, other.End - clip.Start);
            }
        }

        return overlap > 0 ? new CameraBlend(CameraBlendStyle.EaseInOut, (float)overlap) : CameraBlend.Cut;
    }

    /// <summary>The cameras one director's track raised, with what they had before.</summary>
    private sealed class HeldShots
    {
        private readonly List<Held> _held = new();

        public void Hold(VirtualCamera camera, TimelineClip clip, CameraBlend blendIn)
        {
            var index = _held.FindIndex(h => h.Camera == camera);
            var original = index >= 0 ? _held[index].Original : (camera.Priority, camera.BlendIn);
            if (index >= 0)
            {
                _held.RemoveAt(index);
            }

            _held.Add(new Held(camera, clip, original));
            camera.BlendIn = blendIn;
            camera.Priority = ShotPriority;
            camera.Prioritize();
        }

        public void Release(TimelineClip clip)
        {
            var index = _held.FindIndex(h => h.Clip == clip);
            if (index >= 0)
            {
                Restore(_held[index]);
                _held.RemoveAt(index);
            }
        }

        public void ReleaseAll()
        {
            foreach (var held in _held)
            {
                Restore(held);
            }

            _held.Clear();
        }

        private static void Restore(Held held)
        {
            if (held.Camera.IsDestroyed)
            {
                return;
            }

            held.Camera.Priority = held.Original.Priority;
            held.Camera.BlendIn = held.Original.BlendIn;
        }

        private readonly record struct Held(VirtualCamera Camera, TimelineClip Clip, (int Priority, CameraBlend? BlendIn) Original);
    }
}
