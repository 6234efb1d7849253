namespace Embervale.Engine.Audio;

/// <summary>
/// The audio backend one runtime's sources play through, chosen on first use: Raylib's device where one opens,
/// otherwise the silent backend. The choice is logged once; the backend is closed with the runtime.
/// </summary>
public sealed class AudioDeviceState : IDisposable
{
    private IAudioBackend? _backend;

    /// <summary>When set before first use, no device is opened (headless runs, tests).</summary>
    public bool PreferSilent { get; set; }

    public IAudioBackend Backend => _backend ??= Choose();

    public bool IsSilent => Backend is SilentAudioBackend;

    /// <summary>Replaces the backend (closing the old one); sources playing keep time but fall silent.</summary>
    public void Use(IAudioBackend backend)
    {
        if (_backend == backend)
        {
            return;
        }

        _backend?.Dispose();
        _backend = backend;
    }

    /// <summary>Closes the device; the next use chooses again.</summary>
    public void Shutdown()
    {
        _backend?.Dispose();
        _backend = null;
    }

    public void Dispose() => Shutdown();

    private IAudioBackend Choose()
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
