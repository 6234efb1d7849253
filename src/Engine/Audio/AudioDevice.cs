namespace Embervale.Engine.Audio;

/// <summary>The current runtime's audio backend (<see cref="AudioDeviceState"/>), reached the familiar way.</summary>
public static class AudioDevice
{
    /// <summary>When set before first use, no device is opened (headless runs, tests).</summary>
    public static bool PreferSilent
    {
        get => State.PreferSilent;
        set => State.PreferSilent = value;
    }

    public static IAudioBackend Backend => State.Backend;

    public static bool IsSilent => State.IsSilent;

    private static AudioDeviceState State => EngineRuntime.Require("Audio").GetOrAddSystem<AudioDeviceState>();

    /// <summary>Replaces the backend (closing the old one); sources playing keep time but fall silent.</summary>
    public static void Use(IAudioBackend backend) => State.Use(backend);

    /// <summary>Closes the device; the next use chooses again. Without a running engine there is none to close.</summary>
    public static void Shutdown() => EngineRuntime.Current?.GetSystem<AudioDeviceState>()?.Shutdown();
}
