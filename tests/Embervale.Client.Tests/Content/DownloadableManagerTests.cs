/*
 * Exercises DownloadableManager with the label "download", which leads to the pack "extra" and its
 * one asset. Set-up loads the catalog but runs no patch, so no pack is cached when a test begins.
 * Most answers arrive through callbacks on the frame loop, so tests step frames until the callback
 * has run; where a test checks a callback without stepping, the answer must come inside the call
 * itself. The request counter and the cached packs show whether the asset system was really used.
 */
using Embervale.Engine.Assets;
using Managers;

namespace Embervale.Client.Tests.Content;

/// <summary>Optional packs on demand against the development server's content.</summary>
public sealed class DownloadableManagerTests : ContentFixture
{
    private static DownloadableManager Dlc => DownloadableManager.Instance;

    /// <summary>
    /// The base call comes first: it builds the content and starts the server that the catalog is
    /// then loaded from.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Run(Patch.InitializeAsync());
    }

    [Theory]
    [InlineData(new[] { "b", "a" }, "@a@b")]
    [InlineData(new[] { "a", "b" }, "@a@b")]
    [InlineData(new[] { "download" }, "@download")]
    [InlineData(new string[0], "")]
    public void TheSearchKeySortsTheCallersOwnList(string[] keys, string expected)
    {
        var list = keys.ToList();

        Assert.Equal(expected, DownloadableManager.MakeSearchKey(list));
        Assert.Equal(keys.OrderBy(k => k, StringComparer.Ordinal), list);
    }

    [Fact]
    public void KeysInEitherOrderShareOneLocationLookup()
    {
        IReadOnlyList<AssetLocation>? first = null;
        IReadOnlyList<AssetLocation>? second = null;
        var reversed = new List<string> { "extra-missing", "download" };

        Dlc.GetDlcLocations(["download", "extra-missing"], (int)MergeMode.Union, l => first = l);
        StepUntil(() => first is not null);
        Dlc.GetDlcLocations(reversed, (int)MergeMode.Union, l => second = l);
        StepUntil(() => second is not null);

        Assert.Same(first, second);
        Assert.Equal(["download", "extra-missing"], reversed);
        Assert.Equal("Textures/ExtraBanner", Assert.Single(first!).Address);
    }

    [Fact]
    public void APackDownloadsOnceAndIsThenAnsweredWithoutTheAssetSystem()
    {
        var keys = new List<string> { "download" };
        float? size = null;
        Dlc.GetDlcDownloadSize(keys, 0, s => size = s);
        StepUntil(() => size is not null);
        // The size is reported in units of 1024 * 1024 bytes, as a float.
        Assert.Equal((float)(Pack("extra").Size / 1024d / 1024d), size);

        var done = false;
        var sawDownloading = false;
        Assert.False(Dlc.IsDlcDownloading(keys));
        Dlc.DownloadDlcContent(keys, 0, () => done = true);
        // The downloading state exists only between start and callback, so it is sampled on each
        // check of the condition instead of once afterwards.
        StepUntil(() =>
        {
            sawDownloading |= Dlc.IsDlcDownloading(keys) && Dlc.GetDownloadingDlcHandle(keys).IsValid;
            return done;
        });

        Assert.True(sawDownloading);
        Assert.False(Dlc.IsDlcDownloading(keys));
        Assert.Contains("extra", CachedPacks());
        var requests = Assets.PackRequestCount;
        var again = false;
        Dlc.DownloadDlcContent(keys, 0, () => again = true);
        // No frame is stepped since the call, so the callback must have run inside it.
        Assert.True(again);
        Assert.Equal(requests, Assets.PackRequestCount);
        bool? downloaded = null;
        Dlc.IsDlcDownloaded(keys, 0, d => downloaded = d);
        StepUntil(() => downloaded is not null);
        Assert.True(downloaded);
    }

    [Fact]
    public void APackASizeQueryFoundCompleteIsAnsweredAtOnce()
    {
        // Fills the cache through the asset system directly, so the manager has not seen this
        // download. The size query then finds 0 bytes left, and from that the manager knows the
        // pack is complete.
        var warm = Assets.DownloadDependenciesAsync("download");
        StepUntil(() => warm.IsDone);
        warm.Release();
        float? size = null;
        Dlc.GetDlcDownloadSize(["download"], 0, s => size = s);
        StepUntil(() => size is not null);
        var requests = Assets.PackRequestCount;

        var done = false;
        Dlc.DownloadDlcContent(["download"], 0, () => done = true);

        Assert.Equal(0f, size);
        Assert.True(done);
        Assert.False(Dlc.IsDlcDownloading(["download"]));
        Assert.Equal(requests, Assets.PackRequestCount);
    }

    /// <summary>
    /// The second callback means "refused", not "ready": it runs while the pack is still missing. A
    /// caller that needs the content has to check for it.
    /// </summary>
    [Fact]
    public void ASecondDownloadOfTheSamePackWhileOneRunsIsRefusedAndToldAtOnce()
    {
        var calls = new List<string>();
        Dlc.DownloadDlcContent(["download"], 0, () => calls.Add("first:" + CachedPacks().Contains("extra")));
        Dlc.DownloadDlcContent(["download"], 0, () => calls.Add("second:" + CachedPacks().Contains("extra")));
        StepUntil(() => calls.Count == 2);
        // Extra frames give a wrongly repeated callback the chance to show up in the list.
        Host.StepFrames(5);

        // The refused request hears back before the pack is there; the running one then ends as before.
        Assert.Equal(["second:False", "first:True"], calls);
        Assert.True(Log.Has("Dlc is downloading @download"));
        Assert.Equal(1, Log.Count("Dlc is downloading @download"));
    }

    /// <summary>
    /// The callback carries no result and also runs on failure, so success has to be asked for with
    /// IsDlcDownloaded. The flipped last byte keeps the file's length and breaks only its content.
    /// </summary>
    [Fact]
    public void AFailedPackDownloadCallsBackButIsNotMarkedDownloaded()
    {
        var path = ServedPackPath(1, "extra");
        var bytes = File.ReadAllBytes(path);
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        var done = false;

        Dlc.DownloadDlcContent(["download"], 0, () => done = true);
        StepUntil(() => done);

        Assert.DoesNotContain("extra", CachedPacks());
        Assert.True(Log.Has("Dlc Download Failed, Key: @download"));
        bool? downloaded = null;
        Dlc.IsDlcDownloaded(["download"], 0, d => downloaded = d);
        StepUntil(() => downloaded is not null);
        Assert.False(downloaded);
    }

    /// <summary>
    /// An unknown label must still call back, or the caller would wait forever; the log line is the
    /// only sign that nothing was found.
    /// </summary>
    [Fact]
    public void KeysWithoutContentAreLoggedAndCompleteAsAnEmptyPack()
    {
        var done = false;

        Dlc.DownloadDlcContent(["no-such-label"], 0, () => done = true);
        StepUntil(() => done);

        Assert.True(Log.Has("Dlc Not Found, Key: @no-such-label"));
    }

    /// <summary>
    /// The empty handle is invalid yet done, so a loop that waits for IsDone ends at once.
    /// </summary>
    [Fact]
    public void TheHandleOfAPackThatIsNotDownloadingIsTheEmptyOne()
    {
        var handle = Dlc.GetDownloadingDlcHandle(["never-asked"]);

        Assert.False(handle.IsValid);
        Assert.True(handle.IsDone);
        Assert.False(Dlc.IsDlcDownloading(["never-asked"]));
    }

    [Fact]
    public void AfterCleanupTheAssetSystemsCacheDecides()
    {
        var done = false;
        Dlc.DownloadDlcContent(["download"], 0, () => done = true);
        StepUntil(() => done);
        // The pack is removed behind the manager's back, so a size above 0 can come only from the
        // cache and not from the download remembered a moment ago.
        Assets.ClearCache();

        Dlc.Cleanup();
        float? size = null;
        Dlc.GetDlcDownloadSize(["download"], 0, s => size = s);
        StepUntil(() => size is not null);

        Assert.True(size > 0);
    }
}
