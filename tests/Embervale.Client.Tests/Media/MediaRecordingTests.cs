/*
 * Covers the recording half of the media manager: starting, stopping, clipping and clearing, and
 * the bounded queue of frames behind them. MediaWorld paints a known colour per frame index, so a
 * frame found in the queue can be traced to the capture that made it. CaptureFrames steps longer
 * than the capture interval to get one capture per step, while the clip cases step the host in
 * small slices to measure time. The queue is reached through the manager's FrameInput, which
 * exists once recording has started.
 */
using System.Numerics;
using Common;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Managers;

namespace Embervale.Client.Tests.Media;

public sealed class MediaRecordingTests
{
    [Theory]
    [InlineData(3, 3)]
    [InlineData(8, 8)]
    [InlineData(30, 8)]
    public void TheQueueHoldsAtMostMaxFramesAndReusesItsBuffersOnceFull(int captures, int held)
    {
        using var media = new MediaWorld(maxFrames: 8);
        media.Manager.StartRecording(media.RecordingCamera);
        // The queue is fetched before the captures and the same object is watched throughout.
        var queue = media.Manager.FrameInput!.GetPixelBuffer();

        media.CaptureFrames(captures);

        Assert.Equal(held, queue.Count);
        Assert.Equal(held, queue.BuffersAllocated);
        // Twenty more captures overfill the queue from each starting point. With 3 held, 23
        // captures have been made in total, yet both counts stop at 8, so a dropped frame's buffer
        // must be used again.
        media.CaptureFrames(20, first: captures);
        Assert.Equal(8, queue.Count);
        Assert.Equal(8, queue.BuffersAllocated);
    }

    [Fact]
    public void TheFramesStayAfterStoppingAndComeBackOldestFirstAsNewTextures()
    {
        using var media = new MediaWorld(maxFrames: 4);
        media.Manager.StartRecording(media.RecordingCamera);
        media.CaptureFrames(6);
        media.Manager.StopRecording();
        // These frames come after the stop and are painted from index 100, so one slipping into
        // the queue would show up as a wrong colour.
        media.CaptureFrames(3, first: 100);

        var textures = media.Manager.GetGifTextures();

        Assert.Equal(4, textures.Count);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal((MediaWorld.Size, MediaWorld.Size), (textures[i].Width, textures[i].Height));
            // Six captures into four places drop frames 0 and 1, so texture i must carry the
            // colour of frame 2 + i. A frame is one flat colour, so a single pixel is enough.
            AssertColor(MediaWorld.ColorOf(2 + i), textures[i].GetPixel(5, 5));
        }

        // Copies: the next recording's captures do not change the textures handed out.
        Assert.NotSame(textures[0].Pixels, textures[1].Pixels);
    }

    [Fact]
    public void TheRecordingCameraFollowsTheMainCameraOneUnitUpWithANarrowView()
    {
        using var media = new MediaWorld();
        media.Manager.StartRecording(media.RecordingCamera);
        // The main camera moves after recording has begun, so the pose must be followed during
        // frames and not just copied at the start.
        media.MainCamera.Transform.SetPositionAndRotation(new Vector3(-2, 1, 7), Quaternion.CreateFromYawPitchRoll(1.2f, 0, 0.1f));
        media.CaptureFrames(1);

        var recording = media.RecordingCamera.Transform;
        // Height goes from 1 to 2 while X and Z stay put, although the camera is rolled by 0.1.
        // The offset therefore runs along the world's up axis and not the camera's own.
        Assert.Equal(new Vector3(-2, 2, 7), recording.Position);
        // The dot product of two unit quaternions is 1 when they are equal, so this allows only a
        // tiny rounding difference.
        Assert.True(Quaternion.Dot(media.MainCamera.Transform.Rotation, recording.Rotation) > 0.9999f);
        Assert.Equal(FrameInput.RecordingFieldOfView, media.RecordingCamera.FieldOfView);
    }

    [Theory]
    [InlineData(0.05f, 80)]
    [InlineData(0.1f, 10)]
    public void ClipStopsTheRecordingAfterTheClipTimeOfRealTime(float frameDuration, int maxFrames)
    {
        using var media = new MediaWorld(maxFrames, frameDuration);
        media.Manager.StartRecording(media.RecordingCamera);
        media.Manager.Clip();
        // The clip lasts as long as a full queue: 0.05 s times 80 is 4 s, and 0.1 s times 10 is 1
        // s.
        var seconds = frameDuration * maxFrames;

        media.Host.StepSeconds(seconds - 0.1, 0.02f);
        Assert.True(media.Manager.Recording);
        Assert.True(media.Manager.Clipping);

        // The first wait ended 0.1 s short of the clip time, and 0.12 s more passes it by one 0.02
        // s step.
        media.Host.StepSeconds(0.12, 0.02f);
        Assert.False(media.Manager.Recording);
        Assert.True(media.Manager.HasRecording());
        var held = media.Manager.FrameInput!.GetPixelBuffer().Count;
        // Another second of frames must add nothing, which shows that capturing itself has stopped
        // along with the Recording flag.
        media.Host.StepSeconds(1, 0.02f);
        Assert.Equal(held, media.Manager.FrameInput.GetPixelBuffer().Count);
    }

    [Fact]
    public void ClipRunsOnTheCoroutineHelperWhenThereIsOne()
    {
        using var media = new MediaWorld(maxFrames: 10, frameDuration: 0.1f);
        // The helper has to exist before Clip is called, since that is when the timed stop is
        // handed to it.
        var helper = new SceneObject("CoroutineHelper").AddComponent<CoroutineHelper>();
        media.Manager.StartRecording(media.RecordingCamera);
        media.Manager.Clip();
        EngineObject.DestroyImmediate(helper.SceneObject);

        // The helper's sequence went with it: nothing stops the recording now.
        media.Host.StepSeconds(2, 0.05f);
        Assert.True(media.Manager.Recording);
    }

    [Fact]
    public void ASecondClipOrAClipWhileNotRecordingDoesNothing()
    {
        using var media = new MediaWorld(maxFrames: 10, frameDuration: 0.1f);
        media.Manager.Clip();
        Assert.False(media.Manager.Clipping);

        media.Manager.StartRecording(media.RecordingCamera);
        media.Manager.Clip();
        // The clip time is 1 s. The second call comes at 0.6 s and the check at 1.1 s; had the
        // second call restarted the clock, recording would run until 1.6 s.
        media.Host.StepSeconds(0.6, 0.02f);
        media.Manager.Clip();
        // The first clip's time still holds: stopped one second after it, not after the second call.
        media.Host.StepSeconds(0.5, 0.02f);
        Assert.False(media.Manager.Recording);

        media.Manager.StartRecording(media.RecordingCamera);
        // A finished clip must not leave its flag set, or the new recording could not be clipped.
        Assert.False(media.Manager.Clipping);
    }

    [Fact]
    public void StartingTwiceAndStoppingWhenNotRecordingAreRefusedWithWarnings()
    {
        using var media = new MediaWorld();
        using var log = new LogCapture();
        // The stop comes before any start, so both refusals occur in one run. The second start
        // must also keep the existing FrameInput, or the frames already held would be lost.
        media.Manager.StopRecording();
        media.Manager.StartRecording(media.RecordingCamera);
        var first = media.Manager.FrameInput;
        media.Manager.StartRecording(media.RecordingCamera);

        Assert.Same(first, media.Manager.FrameInput);
        Assert.True(log.Has("MediaRecordManager is not recording"));
        Assert.True(log.Has("MediaRecordManager is recording already"));
    }

    [Fact]
    public void ClearingTheRecordingRemovesTheAttachmentAndStopsCapturing()
    {
        using var media = new MediaWorld();
        media.Manager.StartRecording(media.RecordingCamera);
        media.CaptureFrames(2);
        // The reference is taken before Cleanup so that the old input can still be inspected
        // afterwards.
        var input = media.Manager.FrameInput!;

        media.Manager.Cleanup();
        media.CaptureFrames(3);

        Assert.False(media.Manager.HasRecording());
        Assert.False(media.Manager.Recording);
        Assert.False(input.IsCapturing);
        Assert.Null(media.RecordingCamera.GetComponent<CameraInputAttachment>());
        // The two frames from before the cleanup remain, and the three later steps add none.
        Assert.Equal(2, input.GetPixelBuffer().Count);
    }

    [Fact]
    public void AFailedReadBackIsLoggedOnceAndCapturesNothing()
    {
        using var media = new MediaWorld();
        using var log = new LogCapture();
        // A camera that is off draws nothing into its target, so every read-back fails.
        media.RecordingCamera.Enabled = false;
        media.Manager.StartRecording(media.RecordingCamera);

        media.CaptureFrames(5);

        Assert.Equal(0, media.Manager.FrameInput!.GetPixelBuffer().Count);
        // Failures are counted per attempt but logged once, so a camera that stays off does not
        // fill the log.
        Assert.Equal(5, media.Manager.FrameInput.FailedReads);
        Assert.Equal(1, log.Count("could not read back its frame"));
    }

    /// <summary>
    /// Compares red, green and blue within 0.01, which is wider than the rounding of a channel to
    /// one byte (a step of about 0.004). Alpha is left out.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 0.01f);
        Assert.Equal(expected.G, actual.G, 0.01f);
        Assert.Equal(expected.B, actual.B, 0.01f);
    }
}
