using Embervale.Engine.Input;
using InputService = Embervale.Engine.Input.Input;

namespace Embervale.Engine.Cameras;

/// <summary>
/// The axes read from the runtime's input: "Mouse X" and "Mouse Y" are the pointer's movement this frame in
/// pixels times <see cref="MouseSensitivity"/>; "Horizontal" and "Vertical" are −1, 0 or 1 from the arrow keys
/// and A/D, W/S. Other names and a runtime without input read 0.
/// </summary>
public sealed class InputAxisProvider : IAxisInputProvider
{
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    public float MouseSensitivity { get; set; } = 0.1f;

    public float GetAxis(string axisName)
    {
        var input = EngineRuntime.Current?.GetSystem<InputService>();
        if (input is null)
        {
            return 0f;
        }

        return axisName switch
        {
            MouseX => input.MouseDelta.X * MouseSensitivity,
            MouseY => input.MouseDelta.Y * MouseSensitivity,
            Horizontal => Keys(input, KeyCode.RightArrow, KeyCode.D) - Keys(input, KeyCode.LeftArrow, KeyCode.A),
            Vertical => Keys(input, KeyCode.UpArrow, KeyCode.W) - Keys(input, KeyCode.DownArrow, KeyCode.S),
            _ => 0f,
        };
    }

    private static float Keys(InputService input, KeyCode a, KeyCode b) => input.GetKey(a) || input.GetKey(b) ? 1f : 0f;
}
