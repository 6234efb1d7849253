using Common;
using Embervale.Engine.Assets;
using Managers;

namespace Embervale.Client.Tests.Content;

/// <summary>Optional packs whose download never ends: the caller always hears back, on the engine clock.</summary>
public sealed class DownloadableManagerBoundTests : ContentFixture
{
    private readonly StallingPackHandler _stalling;
    private AssetSystem? _stalled;

    public DownloadableManagerBoundTests()
    {
        _stalling = new StallingPackHandler(file => Assets.Catalog!.Packs.Single(p => Path.GetFileName(p.Path) == file).Size);
    }

    private static DownloadableManager Dlc => DownloadableManager.Instance;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Run(Patch.InitializeAsync());
    }

    public override async Task DisposeAsync()
    {
        try
        {
            _stalling.Dispose();
            _stalled?.Dispose();
        }
        finally
        {
            await base.DisposeAsync();
        }
    }

    /// <summary>
    /// The pack's server sends its headers and 1 KB, then nothing. Past the stall bound (no byte for that long)
    /// or the overall bound, whichever comes first, the download is given up: the callback runs once, the pack is
    /// neither downloading nor downloaded, and a new request is accepted instead of refused.
    /// </summary>
    [Theory]
    [InlineData(30.0, 3600.0, 31.0, "received nothing for 30 seconds")]
    [InlineData(3600.0, 45.0, 46.0, "did not end within 45 seconds")]
    public void AStalledPackDownloadIsGivenUpAndReported(double stallLimit, double overallLimit, double advance, string reason)
    {
        UseStallingPacks();
        Dlc.StallTimeLimitSeconds = stallLimit;
        Dlc.DownloadTimeLimitSeconds = overallLimit;
        var calls = 0;

        Dlc.DownloadDlcContent(["download"], 0, () => calls++);
        StepUntil(() => Dlc.IsDlcDownloading(["download"]) && _stalling.PackRequests > 0
            && Dlc.GetDownloadingDlcHandle(["download"]).GetDownloadStatus().DownloadedBytes > 0, maxFrames: 600);
        Host.StepFrames(10);
        Assert.Equal(0, calls);

        Host.AdvanceRealTime(advance);
        StepUntil(() => calls > 0, maxFrames: 50);

        Assert.Equal(1, calls);
        Assert.True(Log.Has("Dlc Download Failed, Key: @download: the download " + reason));
        Assert.False(Dlc.IsDlcDownloading(["download"]));
        Assert.DoesNotContain("extra", CachedPacks(_stalled!));
        bool? downloaded = null;
        Dlc.IsDlcDownloaded(["download"], 0, d => downloaded = d);
        StepUntil(() => downloaded is not null);
        Assert.False(downloaded);

        var again = 0;
        Dlc.DownloadDlcContent(["download"], 0, () => again++);
        Host.StepFrames(3);
        Assert.Equal(1, Log.Count("Dlc Download Failed"));
        Assert.False(Log.Has("Dlc is downloading"));
        Assert.Equal(0, again);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-5.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void ATimeLimitMustBeAPositiveNumberOfSeconds(double seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Dlc.StallTimeLimitSeconds = seconds);
        Assert.Throws<ArgumentOutOfRangeException>(() => Dlc.DownloadTimeLimitSeconds = seconds);
    }

    [Fact]
    public void ADownloadAskedBeforeTheAssetSystemExistsCallsBackAndIsNotStuck()
    {
        Addressables.Use(null);
        var calls = 0;

        Dlc.DownloadDlcContent(["download"], 0, () => calls++);
        Dlc.DownloadDlcContent(["download"], 0, () => calls++);
        Host.StepFrames(3);

        Assert.Equal(2, calls);
        Assert.False(Dlc.IsDlcDownloading(["download"]));
        Assert.False(Log.Has("Dlc is downloading"));
        Addressables.Use(Assets);
    }

    /// <summary>A second asset system on the same served content whose packs stall, in place of the fixture's.</summary>
    private void UseStallingPacks()
    {
        _stalled = new AssetSystem(new AssetSystemOptions
        {
            DataFolder = Path.Combine(DataFolder, "stalled"),
            CatalogPublicKey = Signing.PublicKey!,
            HttpClient = new HttpClient(_stalling, disposeHandler: false),
        });
        Addressables.Use(_stalled);
        var init = _stalled.InitializeAsync(Assets.RemoteLoadPath);
        StepUntil(() => init.IsDone);
        Assert.Equal(AssetStatus.Succeeded, init.Status);
        init.Release();
    }

    private static IReadOnlySet<string> CachedPacks(AssetSystem assets) =>
        assets.Catalog!.Packs.Where(assets.IsCached).Select(p => p.Name).ToHashSet();
}
