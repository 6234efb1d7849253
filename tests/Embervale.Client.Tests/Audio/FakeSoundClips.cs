using Audio;
using Embervale.Engine.Audio;

namespace Embervale.Client.Tests.Audio;

/// <summary>Clips by address in memory: loads are counted and finish at once or when the test says; releases are counted.</summary>
internal sealed class FakeSoundClips : ISoundClipSource
{
    private readonly List<(string Address, Action<AudioClip?> Callback)> _waiting = new();

    /// <summary>What each address holds: a clip, or file bytes decoded on load (null bytes: no such asset).</summary>
    public Dictionary<string, Func<AudioClip?>> Content { get; } = new(StringComparer.Ordinal);

    public List<string> Loads { get; } = new();

    public List<AudioClip> Released { get; } = new();

    public bool CompleteAtOnce { get; set; } = true;

    public FakeSoundClips Clip(string address, float seconds)
    {
        var clip = AudioClip.Create(address, seconds);
        Content[address] = () => clip;
        return this;
    }

    public FakeSoundClips File(string address, byte[] bytes)
    {
        Content[address] = () => AudioClip.LoadOrNull(bytes, address);
        return this;
    }

    public void LoadAudioClipAsync(string address, Action<AudioClip?> callback)
    {
        Loads.Add(address);
        if (CompleteAtOnce)
        {
            callback(Resolve(address));
        }
        else
        {
            _waiting.Add((address, callback));
        }
    }

    public void CompleteAll()
    {
        var waiting = _waiting.ToList();
        _waiting.Clear();
        foreach (var (address, callback) in waiting)
        {
            callback(Resolve(address));
        }
    }

    public void ReleaseAudioClip(AudioClip clip) => Released.Add(clip);

    private AudioClip? Resolve(string address) => Content.TryGetValue(address, out var make) ? make() : null;
}
