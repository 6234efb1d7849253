using Audio;
using Embervale.Client.Tests.Network;
using Embervale.Engine;
using Embervale.Engine.Audio;

namespace Embervale.Client.Tests.Audio;

/// <summary>A headless engine on the silent audio backend with the sound manager on a managers object.</summary>
internal sealed class SoundFixture : IDisposable
{
    private readonly ISoundClipSource _previous = SoundManager.Clips;

    public SoundFixture(bool init = true, IAudioBackend? backend = null)
    {
        Engine = HeadlessHost.Start();
        AudioDevice.Use(backend ?? new SilentAudioBackend());
        SoundManager.Clips = Clips;
        Managers = new SceneObject("Managers");
        Sound = Managers.AddComponent<SoundManager>();
        if (init)
            Sound.Init();
    }

    public HeadlessHost Engine { get; }

    public SceneObject Managers { get; }

    public SoundManager Sound { get; }

    public FakeSoundClips Clips { get; } = new();

    public LogRecorder Log { get; } = new();

    public static int InUse => SoundManager.SoundEffectPlayers.Count;

    public void Dispose()
    {
        Log.Dispose();
        SoundManager.Clips = _previous;
        Engine.Dispose();
        AudioDevice.Shutdown();
    }
}
