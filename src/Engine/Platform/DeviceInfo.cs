namespace Embervale.Engine;

/// <summary>The current runtime's device facts; tests replace <see cref="Current"/> with their own.</summary>
public static class DeviceInfo
{
    public static IDeviceInfo Current
    {
        get => Services.DeviceInfo;
        set => Services.DeviceInfo = value;
    }

    private static ApplicationServices Services => EngineRuntime.Require("DeviceInfo").GetOrAddSystem<ApplicationServices>();
}
