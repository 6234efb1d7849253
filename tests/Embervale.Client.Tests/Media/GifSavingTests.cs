/*
 * Checks how the media manager turns a recording into a GIF on disk, and what it reports when that
 * fails. The usual path is to build a MediaWorld, start recording, capture painted frames, take
 * the textures and pass them to the Save helper, which steps the host until the callback has
 * answered. The file at LastRecordedGifPath is then read back and compared with the source frames
 * or with a previously planted file. The result arrives through a callback during a later frame,
 * so an assertion on the file has to come after that wait.
 */
using Embervale.Engine.Graphics;
using Embervale.Engine.Graphics.Capture;

namespace Embervale.Client.Tests.Media;

public sealed class GifSavingTests
{
    [Theory]
    [InlineData(0.05f, 5)]
    [InlineData(0.1f, 10)]
    public void ASavedRecordingDecodesToItsFramesEachShownForTheCaptureInterval(float frameDuration, int centiseconds)
    {
        // Nine captures go into a queue of six, so the three oldest are dropped and six frames
        // reach the file.
        using var media = new MediaWorld(maxFrames: 6, frameDuration: frameDuration);
        media.Manager.StartRecording(media.RecordingCamera);
        media.CaptureFrames(9);
        media.Manager.StopRecording();
        var textures = media.Manager.GetGifTextures();

        var saved = Save(media, textures, frameDuration);

        Assert.True(saved);
        var path = media.Manager.LastRecordedGifPath;
        Assert.Equal(Path.Combine(media.Host.DataFolder, "Embervale.gif"), path);
        var frames = ExternalTools.IdentifyGif(path);
        Assert.Equal(6, frames.Count);
        // GIF delays are stored in hundredths of a second, so 0.05 s must read back as 5 and 0.1 s
        // as 10.
        Assert.All(frames, f => Assert.Equal((centiseconds, MediaWorld.Size, MediaWorld.Size), f));
        var decoded = ExternalTools.GifFrames(path, MediaWorld.Size, MediaWorld.Size);
        for (var i = 0; i < 6; i++)
        {
            var expected = textures[i].Pixels;
            // Pixels hold four bytes each. The inner loop compares the first three and skips
            // alpha, and the margin of 8 allows for the colour loss of a GIF palette.
            for (var b = 0; b < expected.Length; b += 4)
            {
                for (var c = 0; c < 3; c++)
                {
                    Assert.InRange(Math.Abs(decoded[i][b + c] - expected[b + c]), 0, 8);
                }
            }
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AFrameDurationThatIsNotPositiveGivesTheCaptureInterval(float duration)
    {
        // The interval of 0.1 s is the fallback: a requested duration of 0 or -1 must come out as
        // a delay of 10 hundredths.
        using var media = new MediaWorld(maxFrames: 3, frameDuration: 0.1f);
        media.Manager.StartRecording(media.RecordingCamera);
        media.CaptureFrames(3);

        Assert.True(Save(media, media.Manager.GetGifTextures(), duration));

        Assert.All(ExternalTools.IdentifyGif(media.Manager.LastRecordedGifPath), f => Assert.Equal(10, f.Delay));
    }

    [Fact]
    public void SavingTheRecordingStraightFromTheQueueWritesTheSameFrames()
    {
        // Recording is still running when the save begins, and five captures into four places
        // leave four frames to write.
        using var media = new MediaWorld(maxFrames: 4);
        media.Manager.StartRecording(media.RecordingCamera);
        media.CaptureFrames(5);
        bool? saved = null;

        media.Manager.SaveRecording(ok => saved = ok);
        media.WaitFor(() => saved is not null);

        Assert.True(saved);
        Assert.Equal(4, ExternalTools.IdentifyGif(media.Manager.LastRecordedGifPath).Count);
    }

    [Fact]
    public void ANewGifReplacesThePreviousOneAndLeavesNoTemporaryFile()
    {
        using var media = new MediaWorld(maxFrames: 2);
        media.Manager.StartRecording(media.RecordingCamera);
        media.CaptureFrames(2);
        // The path is already known before a first save, which lets an older file be planted
        // there.
        File.WriteAllText(media.Manager.LastRecordedGifPath, "previous");

        Assert.True(Save(media, media.Manager.GetGifTextures(), 0.05f));

        // The first six bytes are the GIF signature, so the planted text is gone.
        Assert.Equal("GIF89a"u8.ToArray(), File.ReadAllBytes(media.Manager.LastRecordedGifPath)[..6]);
        // The wildcards on both sides of the name would also match a leftover such as
        // Embervale.gif.tmp.
        Assert.Equal(["Embervale.gif"], Directory.GetFiles(media.Host.DataFolder, "*Embervale.gif*").Select(Path.GetFileName));
    }

    [Fact]
    public void AFailedWriteReportsFailureToTheCallbackAndKeepsThePreviousGif()
    {
        using var media = new MediaWorld(maxFrames: 2);
        using var log = new LogCapture();
        media.Manager.StartRecording(media.RecordingCamera);
        media.CaptureFrames(2);
        File.WriteAllText(media.Manager.LastRecordedGifPath, "previous");
        // This encoder writes six bytes and then throws. The old text can survive only if those
        // bytes go somewhere other than the final path until encoding has succeeded.
        media.Seams.GifEncoder = new FailingGifEncoder();

        Assert.False(Save(media, media.Manager.GetGifTextures(), 0.05f));

        Assert.Equal("previous", File.ReadAllText(media.Manager.LastRecordedGifPath));
        Assert.Equal(["Embervale.gif"], Directory.GetFiles(media.Host.DataFolder, "*Embervale.gif*").Select(Path.GetFileName));
        Assert.True(log.Has("No space left on device"));
    }

    [Fact]
    public void SavingWithoutTexturesOrFramesFailsBeforeAnyFileIsTouched()
    {
        using var media = new MediaWorld();
        // Four refusals are collected in one list: an empty list, null, textures of unequal size
        // (4x4 and 5x4), and a manager that has recorded nothing. Each must answer false exactly
        // once.
        var results = new List<bool>();

        media.Manager.SaveGif([], 0.05f, results.Add);
        media.Manager.SaveGif(null, 0.05f, results.Add);
        media.Manager.SaveGif([new Texture2D(4, 4), new Texture2D(5, 4)], 0.05f, results.Add);
        media.Manager.SaveRecording(results.Add);
        media.Host.StepFrames(3);

        Assert.Equal([false, false, false, false], results);
        Assert.False(File.Exists(media.Manager.LastRecordedGifPath));
        // No pending write means the input was refused before background work began.
        Assert.Null(media.Manager.PendingGifWrite);
    }

    [Fact]
    public void TheResultIsHandledOnTheMainThreadDuringAFrame()
    {
        using var media = new MediaWorld(maxFrames: 2);
        media.Manager.StartRecording(media.RecordingCamera);
        media.CaptureFrames(2);
        var onMainThread = false;
        var called = false;

        media.Manager.SaveGif(media.Manager.GetGifTextures(), 0.05f, _ =>
        {
            // Both flags are sampled inside the callback, because reading them after the wait
            // would describe the test's own thread and not the place where the callback ran.
            onMainThread = media.Runtime.MainThread.IsMainThread && media.Runtime.IsRunningFrame;
            called = true;
        });
        media.WaitFor(() => called);

        Assert.True(onMainThread);
    }

    /// <summary>
    /// Starts a save and steps the host until the callback has answered. The nullable keeps "no
    /// answer yet" apart from a reported failure, and reading Value without an answer would throw
    /// instead of passing for false.
    /// </summary>
    private static bool Save(MediaWorld media, IReadOnlyList<Texture2D> textures, float duration)
    {
        bool? saved = null;
        media.Manager.SaveGif(textures, duration, ok => saved = ok);
        media.WaitFor(() => saved is not null);
        return saved!.Value;
    }
}
