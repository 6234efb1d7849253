using Audio;
using Xunit.Abstractions;

namespace Embervale.Client.Tests.Audio;

/// <summary>
/// Music and an effect through Raylib's device into ALSA's file sink: samples while they play, silence after
/// they stop. The sink has no clock, so the device drains each started sound at once; the engine's clock decides
/// when a sound starts (and when looping music starts over).
/// </summary>
public sealed class RealAudioTests(ITestOutputHelper output)
{
    /// <summary>A tenth of a second of 16-bit stereo at 48 kHz: the least any sample format the device picks gives.</summary>
    private const long Audible = 48000 * 2 * 2 / 10;

    [AudioDeviceFact]
    public void MusicAndAnEffectAreHeardWhilePlayingAndSilentAfterStop()
    {
        using var sink = AlsaFileSink.Open();
        if (sink.Backend is null)
        {
            output.WriteLine("SKIPPED: no audio device opened on the ALSA file sink; nothing was played.");
            return;
        }

        using var f = new SoundFixture(init: true, backend: sink.Backend);
        f.Clips.File("Music/Theme.ogg", SineWave.Wav(440, 2)).File("Sfx/Hit.ogg", SineWave.Wav(880, 1));

        f.Sound.PlaySoundMusic("Theme", true);
        f.Engine.StepFrames(3, 0.5f); // the fade-in is over: music at its volume
        var musicFrom = sink.Length;
        f.Engine.Step(0.7f); // past the track's end: the looping music starts over
        Thread.Sleep(60);
        var music = sink.CountNonZero(musicFrom, sink.Length);

        var effectFrom = sink.Length;
        f.Sound.PlaySoundEffect("Hit");
        Thread.Sleep(60);
        var effect = sink.CountNonZero(effectFrom, sink.Length);

        f.Sound.StopMusic();
        f.Sound.Cleanup();
        Thread.Sleep(60);
        var silentFrom = sink.Length;
        f.Engine.StepFrames(4, 1f); // loop points pass; stopped music must not start again
        Thread.Sleep(60);
        var silentTo = sink.Length;
        var afterStop = sink.CountNonZero(silentFrom, silentTo);

        output.WriteLine($"non-zero bytes: music {music}, effect {effect}, after stop {afterStop} of {silentTo - silentFrom}; sink {sink.OutputFile}");
        Assert.True(music > Audible, $"the music was silent ({music} non-zero bytes)");
        Assert.True(effect > Audible, $"the effect was silent ({effect} non-zero bytes)");
        Assert.True(silentTo - silentFrom > Audible, "the device stopped writing");
        Assert.Equal(0, afterStop);
    }
}
