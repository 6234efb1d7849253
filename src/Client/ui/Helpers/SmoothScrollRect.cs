using Embervale.Engine;

namespace UI.Components;

/// <summary>Asks for 60 frames a second while a scroll view that needs smooth motion is showing.</summary>
public class SmoothScrollRect : Behaviour
{
    public const int SmoothFrameRate = 60;

    private int _previous = -1;

    protected override void OnEnable()
    {
        var time = (Runtime ?? EngineRuntime.Require("SmoothScrollRect")).Time;
        _previous = time.TargetFrameRate;
        time.TargetFrameRate = SmoothFrameRate;
    }

    protected override void OnDisable()
    {
        if (_previous != -1)
        {
            (Runtime ?? EngineRuntime.Require("SmoothScrollRect")).Time.TargetFrameRate = _previous;
        }
    }
}
