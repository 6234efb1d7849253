using Embervale.Engine;
using Embervale.Engine.Cameras;
using InputService = Embervale.Engine.Input.Input;

namespace Common.CameraInput;

/// <summary>
/// The camera axis input while it lives: the mouse axes move the orbit camera only while mouse button
/// <see cref="mouseBtn"/> is held; every other axis reads as the engine reads it.
/// </summary>
public sealed class FreeLookOnlyWhenMouseDown : Behaviour, IAxisInputProvider
{
    /// <summary>The mouse button that must be held (1: the right button).</summary>
    public int mouseBtn = 1;

    private readonly InputAxisProvider _engineAxes = new();

    public float GetAxis(string axisName) => GetAxisCustom(axisName);

    public float GetAxisCustom(string axisName)
    {
        if (axisName is InputAxisProvider.MouseX or InputAxisProvider.MouseY)
        {
            var input = Runtime?.GetSystem<InputService>();
            return input is not null && input.GetMouseButton(mouseBtn) ? _engineAxes.GetAxis(axisName) : 0f;
        }

        return _engineAxes.GetAxis(axisName);
    }

    protected override void Start() => CameraAxisInput.Current.Provider = this;

    protected override void OnDestroy()
    {
        // A destroyed provider would keep the cameras reading a dead component.
        if (Runtime?.GetSystem<CameraAxisInput>() is { } axes && axes.Provider == this)
        {
            axes.Provider = null!;
        }
    }
}
