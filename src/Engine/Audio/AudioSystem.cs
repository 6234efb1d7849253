namespace Embervale.Engine.Audio;

/// <summary>Moves every playing source's clock on at the start of each frame, so ends and loop wraps land on time.</summary>
internal sealed class AudioSystem : IFrameSystem
{
    private readonly List<AudioSource> _playing = new();

    public static void Track(AudioSource source)
    {
        if ((source.Runtime ?? EngineRuntime.Current) is not { } runtime)
        {
            return;
        }

        var system = runtime.GetOrAddSystem<AudioSystem>();

        if (!system._playing.Contains(source))
        {
            system._playing.Add(source);
        }
    }

    public void BeginFrame()
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.IsDestroyed || !s.Tick())
            {
                _playing.RemoveAt(i);
            }
        }
    }
}
