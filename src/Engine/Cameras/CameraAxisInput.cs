namespace Embervale.Engine.Cameras;

/// <summary>
/// The runtime's axis input for cameras: one provider every camera axis reads unless it has its own. A game
/// replaces it (for example to read the mouse only while a button is held); null restores the input-based one.
/// </summary>
public sealed class CameraAxisInput
{
    private readonly InputAxisProvider _fromInput = new();
    private IAxisInputProvider? _provider;

    public IAxisInputProvider Provider
    {
        get => _provider ?? _fromInput;
        set => _provider = value;
    }

    /// <summary>The current runtime's axis input (made on first use).</summary>
    public static CameraAxisInput Current => EngineRuntime.Require("Camera axis input").GetOrAddSystem<CameraAxisInput>();

    /// <summary>Reads an axis, refusing (as 0, with a warning) a value that is not finite.</summary>
    public static float Read(IAxisInputProvider provider, string axisName)
    {
        float value;
        try
        {
            value = provider.GetAxis(axisName);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"Axis input \"{axisName}\"");
            return 0f;
        }

        // The description is made only for a refused value: axes are read every frame.
        return float.IsFinite(value) || CameraValues.Accept(value, $"Axis \"{axisName}\" value") ? value : 0f;
    }
}
