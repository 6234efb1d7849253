using System.Collections;
using System.Globalization;
using Common;
using Embervale.Engine;
using Embervale.Engine.Diagnostics;
using Embervale.Engine.Graphics;
using Embervale.Engine.Graphics.Capture;

namespace Managers;

/// <summary>
/// Lets the scripts capture the last seconds of play as small square frames, save them as an animated GIF,
/// share that GIF, a localized text or a screenshot, and show the player's referral link as a QR code. Only
/// the GIF encoding and the share's file work run on a worker; their inputs are copied and their results are
/// handled on the main thread. A failure (a read-back, a full disk, an unwritable outbox) is logged and handed
/// to the caller's callback; the previous GIF then stays as it was.
/// </summary>
public sealed class MediaRecordManager : SingletonBase<MediaRecordManager>
{
    public const string GifFileName = "Embervale.gif";
    public const string ShareText = "Join me in Embervale now! ";

    private byte[]? _qrCode;

    // The settings keep the names the scripts read them by.

    /// <summary>Seconds of real time between captured frames (20 a second).</summary>
    public float frameDuration = 0.05f;

    /// <summary>Frames kept: four seconds at the interval above.</summary>
    public int maxFrames = 80;

    public int imageWidth = 480;

    public int imageHeight = 480;

    public int qrCodeWidth = 135;

    public int qrCodeHeight = 135;

    /// <summary>Where the one GIF is kept: the data folder's "Embervale.gif", set by <see cref="Init"/>.</summary>
    public string LastRecordedGifPath { get; private set; } = string.Empty;

    /// <summary>The current frame source; a recording exists while it is set.</summary>
    public FrameInput? FrameInput { get; private set; }

    public bool Recording { get; private set; }

    /// <summary>A timed stop is pending (cleared by the next <see cref="StartRecording"/>).</summary>
    public bool Clipping { get; private set; }

    public string? ReferralLink { get; private set; }

    public Texture2D? QrCodeTexture { get; private set; }

    public bool Initialized { get; private set; }

    /// <summary>The GIF being written, until it is done (for waiting on it).</summary>
    public Task<GifWriteResult>? PendingGifWrite { get; private set; }

    /// <summary>Seconds of real time a <see cref="Clip"/> waits before it stops the recording.</summary>
    public float ClipSeconds => frameDuration * maxFrames;

    private static MediaSeams Seams => EngineRuntime.Require("Media recording").GetOrAddSystem<MediaSeams>();

    public void Init()
    {
        if (Initialized)
        {
            return;
        }

        LastRecordedGifPath = Path.Combine(Application.DataPath, GifFileName);
        QrCodeTexture = new Texture2D(qrCodeWidth, qrCodeHeight, "ReferralQRCode") { Filter = FilterMode.Point };
        Initialized = true;
    }

    public void Cleanup() => ClearRecording();

    public void StartRecording(Camera camera)
    {
        if (Recording)
        {
            LogUtil.Instance.Warning("MediaRecordManager is recording already", "white");
            return;
        }

        ArgumentNullException.ThrowIfNull(camera);
        Clipping = false;
        Recording = true;
        // An earlier source is replaced, not disposed: ClearRecording is what disposes.
        var runtime = camera.Runtime ?? EngineRuntime.Require("Media recording");
        FrameInput = new FrameInput(frameDuration, maxFrames, imageWidth, imageHeight, camera, Seams.ReadbackOf(runtime));
        FrameInput.StartRecording();
    }

    public void StopRecording()
    {
        if (!Recording)
        {
            LogUtil.Instance.Warning("MediaRecordManager is not recording");
            return;
        }

        if (FrameInput is null)
        {
            LogUtil.Instance.Error("MediaRecordManager was recording with empty frame input");
        }
        else
        {
            FrameInput.StopRecording();
        }

        Recording = false;
    }

    /// <summary>Stops the recording <see cref="ClipSeconds"/> of real time from now, so it holds the last frames up to then.</summary>
    public void Clip()
    {
        if (Clipping || FrameInput is null || !Recording)
        {
            return;
        }

        Clipping = true;
        var routine = StopAfter(ClipSeconds);
        if (CoroutineHelper.InstanceOrNull is { } helper)
        {
            helper.StartSequence(routine);
        }
        else
        {
            EngineRuntime.Require("Media recording").StartSequence(routine);
        }
    }

    public void ClearRecording()
    {
        FrameInput?.Dispose();
        FrameInput = null;
        Recording = false;
    }

    public bool HasRecording() => FrameInput is not null;

    /// <summary>One new texture per captured frame, oldest first (copies: the capture may go on).</summary>
    public List<Texture2D> GetGifTextures()
    {
        var queue = (FrameInput ?? throw new InvalidOperationException("There is no recording to make GIF textures of.")).GetPixelBuffer();
        var textures = new List<Texture2D>(queue.Count);
        for (var i = 0; i < queue.Count; i++)
        {
            var texture = new Texture2D(queue.Width, queue.Height, queue[i].ToArray(), "GifFrame" + i.ToString(CultureInfo.InvariantCulture));
            texture.Apply();
            textures.Add(texture);
        }

        return textures;
    }

    /// <summary>
    /// Writes the textures as a GIF to <see cref="LastRecordedGifPath"/>, each frame shown for
    /// <paramref name="duration"/> seconds (the capture interval when it is not positive). The pixels are copied
    /// now; the file is encoded on a worker and renamed over the previous one; <paramref name="onComplete"/> is
    /// called on the main thread with whether the new file is in place.
    /// </summary>
    public void SaveGif(IReadOnlyList<Texture2D>? textures, float duration, Action<bool>? onComplete)
    {
        if (textures is null || textures.Count == 0)
        {
            Fail("SaveGif needs at least one texture; the previous GIF is kept.", onComplete);
            return;
        }

        int width = textures[0].Width, height = textures[0].Height;
        var frames = new byte[textures.Count][];
        for (var i = 0; i < textures.Count; i++)
        {
            if (textures[i].Width != width || textures[i].Height != height)
            {
                Fail($"SaveGif frame {i} is {textures[i].Width}x{textures[i].Height}, not {width}x{height}; the previous GIF is kept.", onComplete);
                return;
            }

            frames[i] = textures[i].Pixels.ToArray();
        }

        Write(new CapturedFrames(width, height, frames, duration > 0 ? duration : frameDuration), onComplete);
    }

    /// <summary>Writes the recording's frames as a GIF straight from the capture queue (no textures made); see <see cref="SaveGif"/>.</summary>
    public void SaveRecording(Action<bool>? onComplete)
    {
        if (FrameInput?.GetPixelBuffer() is not { Count: > 0 } queue)
        {
            Fail("There are no recorded frames to save; the previous GIF is kept.", onComplete);
            return;
        }

        Write(queue.CopyFrames(frameDuration), onComplete);
    }

    public void SetReferralLink(string referralLink)
    {
        Init();
        ReferralLink = referralLink;
        if (string.IsNullOrEmpty(referralLink))
        {
            _qrCode = null;
            return;
        }

        try
        {
            _qrCode = new ReferralQrCode(qrCodeWidth, qrCodeHeight).Encode(referralLink);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            LogUtil.Instance.Error($"The referral link could not be drawn as a QR code: {ex.Message}");
            _qrCode = null;
            return;
        }

        _qrCode.CopyTo(QrCodeTexture!.Pixels, 0);
        QrCodeTexture.Apply();
    }

    public string? GetReferralLink() => ReferralLink;

    public Texture2D? GetQRCode() => QrCodeTexture;

    public bool IsQRCodeReady() => _qrCode is not null;

    /// <summary>Shares the last GIF with the invitation text; <paramref name="onSuccess"/> only when the share worked, <paramref name="onFailure"/> otherwise.</summary>
    public void ShareGif(Action? onSuccess, Action? onFailure = null) =>
        Share(new SharePayload(LastRecordedGifPath, ShareText + ReferralLink, null), onSuccess, onFailure);

    /// <summary>Shares the localized text of <paramref name="text"/>, formatted with <paramref name="param"/> when given.</summary>
    public void ShareLink(string text, string[]? param, Action? onSuccess = null, Action? onFailure = null)
    {
        var localized = LocalizationManager.Instance.GetLocalizedText(text);
        if (param is { Length: > 0 })
        {
            try
            {
                localized = string.Format(CultureInfo.CurrentCulture, localized, param);
            }
            catch (FormatException)
            {
                LogUtil.Instance.Warning($"The text \"{text}\" does not take {param.Length} values; it is shared unformatted.");
            }
        }

        Share(new SharePayload(null, localized, null), onSuccess, onFailure);
    }

    /// <summary>Shares what was last drawn into <paramref name="img"/> as a PNG picture.</summary>
    public void ShareScreenShot(RenderTexture img, Action? onSuccess = null, Action? onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(img);
        var readback = Seams.ReadbackOf(EngineRuntime.Require("Media recording"));
        var picture = new Texture2D(img.Width, img.Height, "ScreenShot");
        try
        {
            if (readback is null || !readback.TryReadPixels(img, picture.Pixels))
            {
                LogUtil.Instance.Warning($"The screenshot of {img} could not be read back; nothing is shared.");
                LogShareResult(false);
                onFailure?.Invoke();
                return;
            }

            Share(new SharePayload(null, null, picture.EncodePng()), onSuccess, onFailure);
        }
        finally
        {
            EngineRuntime.Current?.GetSystem<GraphicsMemory>()?.Forget(picture);
        }
    }

    /// <summary>Kept for the scripts that call it; the desktop has no editor recorder.</summary>
    public void EditorRecorder(RenderTexture renderTexture, int heroId, float duration)
    {
    }

    private IEnumerator StopAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (Recording)
        {
            StopRecording();
        }
    }

    private void Write(CapturedFrames frames, Action<bool>? onComplete)
    {
        Init();
        var runtime = EngineRuntime.Require("Media recording");
        var write = GifWriter.WriteAsync(Seams.GifEncoder, frames, LastRecordedGifPath);
        PendingGifWrite = write;
        write.ContinueWith(done => runtime.MainThread.Post(() =>
        {
            if (ReferenceEquals(PendingGifWrite, done))
            {
                PendingGifWrite = null;
            }

            var saved = done.IsCompletedSuccessfully && done.Result.Succeeded;
            if (!saved)
            {
                LogUtil.Instance.Warning($"The GIF was not saved ({(done.IsCompletedSuccessfully ? done.Result.Error : done.Exception?.GetBaseException().Message)}); the previous one is kept.");
            }

            onComplete?.Invoke(saved);
        }), TaskScheduler.Default);
    }

    private static void Share(SharePayload payload, Action? onSuccess, Action? onFailure)
    {
        var runtime = EngineRuntime.Require("Media sharing");
        Task<bool> share;
        try
        {
            share = Seams.ShareSheet.ShareAsync(payload);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            share = Task.FromException<bool>(ex);
        }

        share.ContinueWith(done => runtime.MainThread.Post(() =>
        {
            if (done.IsFaulted)
            {
                LogUtil.Instance.Warning($"The share failed: {done.Exception?.GetBaseException().Message}");
            }

            var shared = done.IsCompletedSuccessfully && done.Result;
            LogShareResult(shared);
            (shared ? onSuccess : onFailure)?.Invoke();
        }), TaskScheduler.Default);
    }

    private static void LogShareResult(bool shared) =>
        LogUtil.Instance.Debug(string.Format(CultureInfo.InvariantCulture, "Successfully shared items: {0}", shared));

    private static void Fail(string reason, Action<bool>? onComplete)
    {
        LogUtil.Instance.Error(reason);
        onComplete?.Invoke(false);
    }
}
