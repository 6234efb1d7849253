namespace Embervale.Engine.Audio;

/// <summary>
/// The audio backend every source plays through, chosen once on first use: Raylib's device where one opens,
/// otherwise the silent backend. The choice is logged once.
/// </summary>
public static class AudioDevice
{
    private static IAudioBackend? _backend;

    /// <summary>When set before first use, no device is opened (headless runs, tests).</summary>
    public static bool PreferSilent { get; set; }

    public static IAudioBackend Backend => _backend ??= Choose();

    public static bool IsSilent => Backend is SilentAudioBackend;

    /// <summary>Replaces the backend (closing the old one); sources playing keep time but fall silent.</summary>
    public static void Use(IAudioBackend backend)
    {
        if (_backend == backend)
        {
            return;
        }

        _backend?.Dispose();
        _backend = backend;
    }

    /// <summary>Closes the device; the next use chooses again.</summary>
    public static void Shutdown()
    {
        _backend?.Dispose();
        _backend = null;
    }

    private static IAudioBackend Choose()
    {
        if (!PreferSilent && RaylibAudioBackend.TryOpen() is { } device)
        {
            EngineLog.Info("Audio: playing through Raylib's audio device.");
            return device;
        }

        EngineLog.Info(PreferSilent
            ? "Audio: silent backend (no device asked for); sources keep time without sound."
            : "Audio: no audio device could be opened; sources keep time without sound.");
        return new SilentAudioBackend();
    }
}
