/*
 * Projects a world point through a camera and puts this element at the resulting screen point.
 * Both start methods store their kind of target, set _followTransform to select it, and call
 * Begin, which places the element at once; LateUpdate then repeats this whenever more than
 * Interval has passed. Starting again replaces the earlier target and camera. Disabling ends the
 * following, so the owner must start it anew after enabling.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Graphics;

namespace UI.Components;

/// <summary>Keeps a UI element over a point of the world (a unit, a fixed spot), re-placed at most ten times a second.</summary>
public class UIFollowWorld : Behaviour
{
    public const float Interval = 0.1f;

    private Camera? _camera;
    private Transform? _target;
    private Vector3 _position;
    private bool _followTransform;
    private bool _following;
    /// <summary>
    /// Game time in seconds of the last placement, shared by Begin and LateUpdate so that a fresh
    /// start also restarts the interval.
    /// </summary>
    private float _lastPlaced;

    public bool IsFollowing => _following;

    public void StartFollowTransform(Transform target, Camera mainCamera)
    {
        _target = target;
        _followTransform = true;
        Begin(mainCamera);
    }

    public void StartFollowPosition(Vector3 target, Camera mainCamera)
    {
        _position = target;
        _followTransform = false;
        Begin(mainCamera);
    }

    public void StopFollow() => _following = false;

    protected override void LateUpdate()
    {
        var time = (Runtime ?? EngineRuntime.Require("UIFollowWorld")).Time;
        // With the last placement at 5.00, a frame at 5.08 is skipped and one at 5.12 places
        // again.
        if (_following && (float)time.GameTimeAsDouble - _lastPlaced > Interval)
        {
            Place((float)time.GameTimeAsDouble);
        }
    }

    protected override void OnDisable() => _following = false;

    private void Begin(Camera mainCamera)
    {
        _camera = mainCamera;
        _following = true;
        Place((float)(Runtime ?? EngineRuntime.Require("UIFollowWorld")).Time.GameTimeAsDouble);
    }

    private void Place(float now)
    {
        // Recorded before the camera check, so without a camera the next attempt also waits a full
        // interval.
        _lastPlaced = now;
        if (_camera is null)
        {
            return;
        }

        // A target that is gone counts as the world's origin.
        var world = _followTransform ? (_target.IsAlive() ? _target!.Position : Vector3.Zero) : _position;
        Transform.Position = _camera.WorldToScreenPoint(world);
    }
}
