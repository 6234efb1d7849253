namespace Embervale.Engine;

/// <summary>The device facts in use; tests replace <see cref="Current"/> with their own.</summary>
public static class DeviceInfo
{
    private static IDeviceInfo? _current;

    public static IDeviceInfo Current
    {
        get => _current ??= new LinuxDeviceInfo(Application.DataPath);
        set => _current = value;
    }

    internal static void Reset() => _current = null;
}
