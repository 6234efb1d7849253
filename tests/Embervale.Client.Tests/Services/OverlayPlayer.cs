using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Input;
using Embervale.Engine.UI;
using InputService = Embervale.Engine.Input.Input;

namespace Embervale.Client.Tests.Services;

/// <summary>A player in front of a headless host: clicks through the UI event system and presses keys with simulated input.</summary>
public sealed class OverlayPlayer
{
    private readonly HeadlessHost _host;

    public OverlayPlayer(HeadlessHost host)
    {
        _host = host;
        InputService.Current.Source = Input;
    }

    public SimulatedInput Input { get; } = new();

    public static Vector2 CentreOf(Component target) => RectTransformUtility.WorldBounds(target.SceneObject.RectTransform!).Center;

    public void Click(Component target) => Click(CentreOf(target));

    /// <summary>Presses and releases the primary button at <paramref name="point"/>, a frame each.</summary>
    public void Click(Vector2 point)
    {
        Input.PressMouse(point);
        _host.Step();
        Input.ReleaseMouse();
        _host.Step();
    }

    public void Press(KeyCode key)
    {
        Input.SetKey(key, true);
        _host.Step();
        Input.SetKey(key, false);
        _host.Step();
    }
}
