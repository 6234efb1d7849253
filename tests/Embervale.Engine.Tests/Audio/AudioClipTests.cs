/*
 * Checks what AudioClip reads from WAV and Ogg bytes made in memory by AudioFiles: format, length,
 * rate and channels, and what happens with cut or unreadable data.
 */
using Embervale.Engine.Audio;
using Embervale.Engine.Tests.Graphics;

namespace Embervale.Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(16000, 8000, 1, 16, false, 2.0f)]
    [InlineData(4410, 44100, 2, 16, true, 0.1f)]
    [InlineData(12000, 48000, 2, 8, false, 0.25f)]
    public void WavLengthComesFromItsHeaders(int frames, int rate, int channels, int bits, bool extraChunk, float seconds)
    {
        // The length is frames over rate, whatever the channels and bits: 4410 / 44100 gives 0.1
        // s. The case with the extra chunk also needs the reader to step over it to reach the
        // data.
        var clip = AudioClip.Load(AudioFiles.Wav(frames, rate, channels, bits, extraChunk), "w");
        Assert.Equal(AudioFormat.Wav, clip.Format);
        Assert.Equal(seconds, clip.Length, 4);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
    }

    [Fact]
    public void TruncatedWavPlaysForWhatIsThere()
    {
        var bytes = AudioFiles.Wav(8000, 8000);
        // The header still promises 16,000 data bytes, or 1 s, but only 4,000 follow its 44 bytes.
        // That is 2,000 frames of two bytes, so 0.25 s.
        var clip = AudioClip.Load(bytes[..(44 + 4000)], "cut");
        Assert.Equal(0.25f, clip.Length, 4);
    }

    [Fact]
    public void OggLengthIsTheLastGranuleOverTheRate()
    {
        // 264,600 samples at 44,100 Hz make 6 s. The middle page carries half that position, so a
        // reader stopping there would report 3 s.
        var clip = AudioClip.Load(AudioFiles.Ogg(88200 * 3, 44100), "o");
        Assert.Equal(AudioFormat.Ogg, clip.Format);
        Assert.Equal(6f, clip.Length, 4);
        Assert.Equal(2, clip.Channels);
    }

    /// <summary>
    /// The cases are empty input, a RIFF/WAVE header without chunks, an Ogg page cut after six
    /// bytes, and bytes of neither format.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    public void UnreadableSoundIsLoggedWithItsAddressAndGivesNoClip(byte[] bytes)
    {
        using var log = new LogCapture();
        Assert.Null(AudioClip.LoadOrNull(bytes, "Sounds/click.wav"));
        Assert.Contains("Sounds/click.wav", Assert.Single(log.Errors));
    }
}
