using Audio;
using BenchmarkDotNet.Attributes;
using Embervale.Client.Core;
using Embervale.Engine;
using Embervale.Engine.Audio;

namespace Embervale.Bench.Audio;

/// <summary>
/// A frame in which 200 effects are asked for: through the sound manager (one name, so the rate limit lets one
/// through; or 200 names on pooled players), against a new object and source made and dropped per effect.
/// </summary>
[MemoryDiagnoser]
public class SoundBurstBenchmarks
{
    private const int Effects = 200;
    private const float Frame = 0.11f; // more than the rate limit's 0.1 s, so each frame starts every name afresh

    private HeadlessHost? _host;
    private SoundManager? _sound;
    private string[] _names = [];
    private readonly AudioClip _clip = AudioClip.Create("naive", 0.01f);

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        AudioDevice.Use(new SilentAudioBackend());
        _names = Enumerable.Range(0, Effects).Select(i => "Effect" + i).ToArray();
        GameContext.Of(_host.Runtime).SoundClips = new BenchClips();
        _sound = new SceneObject("Managers").AddComponent<SoundManager>();
        _sound.Init();
        for (var i = 0; i < 3; i++)
        {
            ManyNames();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        AudioDevice.Shutdown();
    }

    [Benchmark(Baseline = true)]
    public void NewSourcePerEffect()
    {
        var made = new SceneObject[Effects];
        for (var i = 0; i < Effects; i++)
        {
            made[i] = new SceneObject("Effect");
            var source = made[i].AddComponent<AudioSource>();
            source.Clip = _clip;
            source.Play();
        }

        _host!.Step(Frame);
        foreach (var obj in made)
        {
            EngineObject.DestroyImmediate(obj);
        }
    }

    [Benchmark]
    public void OneNameRateLimited()
    {
        for (var i = 0; i < Effects; i++)
        {
            _sound!.PlaySoundEffect("Effect0");
        }

        _host!.Step(Frame);
    }

    [Benchmark]
    public void ManyNamesOnPooledPlayers()
    {
        ManyNames();
    }

    private void ManyNames()
    {
        for (var i = 0; i < Effects; i++)
        {
            _sound!.PlaySoundEffect(_names[i]);
        }

        _host!.Step(Frame);
    }

    private sealed class BenchClips : ISoundClipSource
    {
        private readonly Dictionary<string, AudioClip> _clips = new();

        public void LoadAudioClipAsync(string address, Action<AudioClip?> callback)
        {
            if (!_clips.TryGetValue(address, out var clip))
            {
                _clips[address] = clip = AudioClip.Create(address, 0.01f);
            }

            callback(clip);
        }

        public void ReleaseAudioClip(AudioClip clip)
        {
        }
    }
}
