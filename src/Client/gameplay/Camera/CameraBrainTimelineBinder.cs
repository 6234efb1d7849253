using Embervale.Engine;
using Embervale.Engine.Cameras;
using Embervale.Engine.Timeline;
using Gameplay.Timeline;

namespace Gameplay.Common;

/// <summary>On its first frame, binds the virtual-camera tracks of its director's timeline to the brain on the remembered main camera.</summary>
public sealed class CameraBrainTimelineBinder : Behaviour
{
    /// <summary>The director whose timeline's camera tracks are bound (the object's own when unset).</summary>
    public TimelineDirector? director;

    protected override void Start()
    {
        var main = GameCamera.Main;
        if (!EngineObject.IsAlive(main))
        {
            LogUtil.Instance.Warning($"CameraBrainTimelineBinder on \"{Name}\": no main camera is available to take the camera brain from.");
            return;
        }

        var brain = main!.GetComponent<CameraBrain>();
        var target = EngineObject.IsAlive(director) ? director : GetComponent<TimelineDirector>();
        if (target?.Asset is not { } timeline)
        {
            return;
        }

        foreach (var output in timeline.Outputs)
        {
            if (output.SourceObject is VirtualCameraTrack track)
            {
                target.SetGenericBinding(track, brain);
            }
        }
    }
}
