/*
 * Follows a share from the media manager to its destination and back to the success or failure
 * callback. Some cases use the default sheet, which puts files in the outbox folder and opens that
 * folder through the URL opener; others plug in a FixedShareSheet to choose the answer and inspect
 * the payload. UseOpener replaces the opener with a recording one. The Share helper runs the call,
 * steps frames until a callback arrives and returns how often each was called.
 */
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Localization;
using Managers;

namespace Embervale.Client.Tests.Media;

public sealed class SharingTests
{
    private const string Link = "https://embervale.example/r/K7Q2";

    [Fact]
    public void SharingTheGifPutsItAndTheInvitationInTheOutboxAndShowsTheOutbox()
    {
        using var media = new MediaWorld();
        var opener = UseOpener(media);
        media.Manager.SetReferralLink(Link);
        // The content need not be a real GIF, because the outbox copy is compared as text.
        File.WriteAllText(media.Manager.LastRecordedGifPath, "GIF89a-frames");

        var (succeeded, failed) = Share(media, media.Manager.ShareGif);

        Assert.Equal((1, 0), (succeeded, failed));
        var outbox = Application.ShareOutboxPath;
        var gif = Assert.Single(Directory.GetFiles(outbox, "*.gif"));
        Assert.Equal("GIF89a-frames", File.ReadAllText(gif));
        var text = Assert.Single(Directory.GetFiles(outbox, "*.txt"));
        // The invitation is the fixed share text with the link directly after it. TrimEnd ignores
        // a line ending at the end of the file.
        Assert.Equal(MediaRecordManager.ShareText + Link, File.ReadAllText(text).TrimEnd());
        // Picture and text share a base name, which is what ties the two files together in the
        // outbox.
        Assert.Equal(Path.GetFileNameWithoutExtension(gif), Path.GetFileNameWithoutExtension(text));
        var shown = Assert.Single(opener.Opened);
        Assert.True(shown.IsFile);
        // A folder path may or may not end in a separator once it has been through a Uri, so both
        // sides are trimmed.
        Assert.Equal(Path.TrimEndingDirectorySeparator(outbox), Path.TrimEndingDirectorySeparator(shown.LocalPath));
    }

    [Fact]
    public void SharingAGifThatDoesNotExistReportsFailure()
    {
        using var media = new MediaWorld();
        using var log = new LogCapture();
        var opener = UseOpener(media);

        var (succeeded, failed) = Share(media, media.Manager.ShareGif);

        Assert.Equal((0, 1), (succeeded, failed));
        Assert.Empty(opener.Opened);
        // Either a missing outbox or an empty one is accepted; what matters is that nothing was
        // put in it.
        Assert.False(Directory.Exists(Application.ShareOutboxPath) && Directory.EnumerateFileSystemEntries(Application.ShareOutboxPath).Any());
        Assert.True(log.Has("does not exist"));
        Assert.True(log.Has("Successfully shared items: False"));
    }

    [Fact]
    public void AnUnwritableOutboxReportsFailure()
    {
        using var media = new MediaWorld();
        using var log = new LogCapture();
        UseOpener(media);
        File.WriteAllText(media.Manager.LastRecordedGifPath, "GIF89a");
        // A file where the outbox folder should be: nothing can be put in it.
        File.WriteAllText(Application.ShareOutboxPath, "in the way");

        var (succeeded, failed) = Share(media, media.Manager.ShareGif);

        Assert.Equal((0, 1), (succeeded, failed));
        Assert.True(log.Has("could not be put in the outbox"));
    }

    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void OnlyASuccessfulShareCallsOnSuccess(bool answer, int succeededCalls, int failedCalls)
    {
        using var media = new MediaWorld();
        // No GIF is planted here, yet an answer of true still counts as success. With a replaced
        // sheet the outcome is the sheet's answer, and the missing file goes unnoticed.
        media.Seams.ShareSheet = new FixedShareSheet(answer);

        var result = Share(media, media.Manager.ShareGif);

        Assert.Equal((succeededCalls, failedCalls), result);
    }

    /// <summary>
    /// Without values the text is passed on as it stands. "Only {1} here" needs a second value and
    /// gets one, so formatting fails and the raw text is shared. An unknown key comes back with #
    /// in front.
    /// </summary>
    [Theory]
    [InlineData("invite", null, "Come and play!")]
    [InlineData("invite_code", new[] { "K7Q2" }, "Use my code K7Q2")]
    [InlineData("broken_format", new[] { "x" }, "Only {1} here")]
    [InlineData("unknown", null, "#unknown")]
    public void ALinkShareSharesTheLocalizedTextFormattedWithItsValues(string key, string[]? values, string expected)
    {
        using var media = new MediaWorld();
        var sheet = new FixedShareSheet(true);
        media.Seams.ShareSheet = sheet;
        LocalizationManager.Instance.ReplaceAll([Texts(("invite", "Come and play!"), ("invite_code", "Use my code {0}"), ("broken_format", "Only {1} here"))]);

        Share(media, (ok, fail) => media.Manager.ShareLink(key, values, ok, fail));

        Assert.Equal(expected, Assert.Single(sheet.Payloads).Text);
    }

    [Fact]
    public void AScreenshotIsSharedAsAPictureOfTheRenderTarget()
    {
        using var media = new MediaWorld();
        UseOpener(media);
        // No recording is running. The step is needed so that the camera draws into its target and
        // there is a picture to read.
        media.CaptureFrames(1);

        var result = Share(media, (ok, fail) => media.Manager.ShareScreenShot(media.RecordingCamera.TargetTexture!, ok, fail));

        Assert.Equal((1, 0), result);
        var png = Assert.Single(Directory.GetFiles(Application.ShareOutboxPath, "*.png"));
        Assert.Equal((MediaWorld.Size, MediaWorld.Size), ExternalTools.IdentifyImage(png));
    }

    [Fact]
    public void AScreenshotOfATargetNothingDrewReportsFailure()
    {
        using var media = new MediaWorld();
        // The sheet would answer true, so the failure must arise before sharing: with nothing to
        // read back, no payload reaches it.
        var sheet = new FixedShareSheet(true);
        media.Seams.ShareSheet = sheet;

        var result = Share(media, (ok, fail) => media.Manager.ShareScreenShot(new RenderTexture(8, 8), ok, fail));

        Assert.Equal((0, 1), result);
        Assert.Empty(sheet.Payloads);
    }

    /// <summary>
    /// Sets the opener for the whole application to one that records addresses, so that a share
    /// opens no window and the folder shown can be checked.
    /// </summary>
    private static RecordingUrlOpener UseOpener(MediaWorld media)
    {
        var opener = new RecordingUrlOpener();
        Application.UrlOpener = opener;
        return opener;
    }

    /// <summary>
    /// Runs one share and counts both callbacks. Two more frames follow the first answer, so that a
    /// repeated or contradictory callback would show up as (2, 0) or (1, 1) and not be missed.
    /// </summary>
    private static (int Succeeded, int Failed) Share(MediaWorld media, Action<Action, Action> share)
    {
        int succeeded = 0, failed = 0;
        share(() => succeeded++, () => failed++);
        media.WaitFor(() => succeeded + failed > 0);
        media.Host.StepFrames(2);
        return (succeeded, failed);
    }

    private static LocalizationContainer Texts(params (string Key, string Value)[] texts) =>
        new() { data = texts.Select(t => new KeyPairValue { key = t.Key, value = t.Value }).ToList() };
}
