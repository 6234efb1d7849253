/*
 * Drives the patch sequences of PatchManager on a headless frame loop against a real loopback
 * server, then checks the result through the recorders, the asset system's counters and the log.
 * The path is InitializeAsync, which settles the content path and catalog, then PreLoginPatch, and
 * after login PostLoginPatch. Tests edit the source copy, rebuild it and call NewProcess to
 * imitate a restart. NewProcess replaces the Ui, App and Assets objects, so their counts
 * afterwards cover the new start alone, while the data folder with its cache and stored settings
 * stays.
 */
using Common;
using Embervale.Client.Content;
using Embervale.Engine;
using Managers;
using Network;

namespace Embervale.Client.Tests.Content;

/// <summary>A client starting against the development server's content: first start, second start, content changes.</summary>
public sealed class ContentStartTests : ContentFixture
{
    /// <summary>
    /// The stored language picks the third pack; "login" and "fonts" come with each language.
    /// French, for example, must give exactly login, fonts and text-fr.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "text-en")]
    [InlineData(SystemLanguage.French, "text-fr")]
    [InlineData(SystemLanguage.ChineseSimplified, "text-zh")]
    public void AFirstStartDownloadsExactlyTheLoginAndLanguagePacks(SystemLanguage language, string languagePack)
    {
        // Stored before the start because the patch chooses the language pack while it runs; the
        // fixture's system language is English in all three cases.
        PersistentSettings.SetInt(Settings.LanguageKey, (int)language);

        StartToLogin();

        Assert.Equal(new HashSet<string> { "login", "fonts", languagePack }, CachedPacks());
        // One request per pack, so nothing was fetched twice or retried.
        Assert.Equal(3, Assets.PackRequestCount);
        var bytes = new[] { "login", "fonts", languagePack }.Sum(p => Pack(p).Size);
        var size = PatchManager.SizeText(bytes / PatchManager.BytesPerMB);
        Assert.Equal(
            [(PreloadStep.CheckVersion, "1.0.0.0"), (PreloadStep.PreLoginPatchCheck, size), (PreloadStep.PreLoginPathDone, size)],
            Ui.Steps);
        Assert.Equal(1f, Ui.Progress);
        var megabytes = PatchManager.ToMB(bytes);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Text("patch_size"), megabytes,
            megabytes.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)), Ui.Title);
        // The progress display is shown once and hidden once; a start with nothing to download
        // leaves this list empty.
        Assert.Equal([true, false], Ui.VisibilityChanges);
        Assert.Contains(Text("check_apk_version"), Ui.Titles);
        Assert.Empty(Ui.Notices);
        Assert.Equal(Server.ContentBaseAddress.ToString().TrimEnd('/') + "/Android/1", Settings.RemoteLoadPath);
        Assert.Equal(1, World.Context.LoginBundle());
        Assert.True(Log.Has("Total Download Size "));
        Assert.True(Log.Has("No Catalog Update Detected"));
    }

    /// <summary>
    /// The size text is "0" here, yet both patch steps are still reported, so a listener waiting
    /// for PreLoginPathDone is not left hanging.
    /// </summary>
    [Fact]
    public void ASecondStartDownloadsNothingAndReportsSizeZero()
    {
        StartToLogin();
        NewProcess();

        StartToLogin();

        Assert.Equal(0, Assets.PackRequestCount);
        Assert.Equal(
            [(PreloadStep.CheckVersion, "1.0.0.0"), (PreloadStep.PreLoginPatchCheck, "0"), (PreloadStep.PreLoginPathDone, "0")],
            Ui.Steps);
        Assert.Empty(Ui.VisibilityChanges);
        Assert.Empty(Ui.Notices);
    }

    /// <summary>
    /// StartToLogin only brings the packs into the cache; LoadBundleData then replaces the built-in
    /// texts with those of the stored language. One asset stays loaded while the fallback font is
    /// registered, and Cleanup must give back both, because a font left in DefaultFallbacks would
    /// outlast its owner.
    /// </summary>
    [Fact]
    public void TheContentStageOfTheTextsReadsTheDownloadedLanguageAndFont()
    {
        PersistentSettings.SetInt(Settings.LanguageKey, (int)SystemLanguage.French);
        StartToLogin();

        Run(LocalizationManager.Instance.LoadBundleData());

        Assert.Equal("Chargement des ressources...", Text("loading_resource"));
        Assert.Equal([SystemLanguage.English, SystemLanguage.French, SystemLanguage.ChineseSimplified], LocalizationManager.Instance.GetSupportedLanguages());
        Assert.Same(FontManager.Instance.FallbackFont, Assert.Single(Embervale.Engine.Graphics.Font.DefaultFallbacks));
        Assert.Equal("FallbackFont", FontManager.Instance.FallbackFont!.Name);
        Assert.Equal(1, Assets.LoadedAssetCount);

        LocalizationManager.Instance.Cleanup();

        Assert.Empty(Embervale.Engine.Graphics.Font.DefaultFallbacks);
        Assert.Equal(0, Assets.LoadedAssetCount);
    }

    /// <summary>
    /// The bundle number stays 1, so the content path is the same and only the catalog's content
    /// tells the client about the change. The stored catalog is replaced, and login and fonts are
    /// still taken from the cache, which leaves one request.
    /// </summary>
    [Fact]
    public void ACatalogRebuiltUnderTheSameBundleIsUpdatedAndOnlyTheChangedPackDownloaded()
    {
        StartToLogin();
        ChangeEnglishTexts();
        Build(1);
        NewProcess();

        StartToLogin();

        Assert.True(Log.Has("Update Catalog Completed"));
        Assert.Equal(1, Assets.PackRequestCount);
        Assert.Contains("text-en", CachedPacks());
        // The new process knows just the built-in texts, so the added key can be read only after
        // this load.
        Run(LocalizationManager.Instance.LoadBundleData());
        Assert.Equal("changed", Text("content_changed"));
    }

    /// <summary>
    /// Bundle 2 is built before the server announces it, so the announced folder exists. A running
    /// client may not switch paths and gets a popup with a single button; a new process takes the
    /// path ending in /Android/2. The cache serves both bundles: only the changed English pack is
    /// requested.
    /// </summary>
    [Fact]
    public void ANewBundleNumberIsTakenByTheNextStartAndAsksARunningClientToRelaunch()
    {
        StartToLogin();
        ChangeEnglishTexts();
        Build(2);
        Server.SetCurrentBundle(2);

        // The same process restarting its start-up: the content path changed under it.
        RunUntilPopup(Patch.InitializeAsync());
        var relaunch = Assert.IsType<StartupNotice>(Ui.Open);
        Assert.Equal((Text("relaunch_msg"), false, Text("ok")), (relaunch.Message, relaunch.ShowLeftBtn, relaunch.RightBtnTxt));
        relaunch.PressRight();
        Assert.Equal(["RelaunchGame"], App.Calls);

        NewProcess();
        StartToLogin();

        Assert.EndsWith("/Android/2", Settings.RemoteLoadPath);
        Assert.Equal(2, Assets.Catalog!.Bundle);
        Assert.Equal(1, Assets.PackRequestCount);
        Assert.Empty(Ui.Notices);
    }

    [Fact]
    public void TheRepositorysLoginContentComesOverMobileDataWithoutAsking()
    {
        // Set in the test body, after the fixture's world has chosen the local network.
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;

        StartToLogin();

        Assert.Empty(Ui.Notices);
        Assert.Contains("fonts", CachedPacks());
    }

    /// <summary>
    /// Agreement lives in the process, not in the stored settings: the second download in the same
    /// process does not ask, the one after NewProcess does.
    /// </summary>
    [Fact]
    public void ALargeLoginDownloadOverMobileDataIsAgreedOncePerProcess()
    {
        // Random bytes do not compress, so the login pack grows by about 1 MiB however it is
        // packed; the fixed seed gives the same file on each run.
        var random = new byte[1024 * 1024];
        new Random(7).NextBytes(random);
        File.WriteAllBytes(Path.Combine(SourceCopy, "intro.bin"), random);
        var manifest = Path.Combine(SourceCopy, "manifest.json");
        // The entry goes in by text match, which needs the opening of the assets array to be
        // followed directly by a line feed. Without a match the manifest stays as it was and no
        // popup would come.
        File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"assets\": [\n",
            "\"assets\": [\n    { \"address\": \"Intro/Video\", \"type\": \"Bytes\", \"pack\": \"login\", \"labels\": [\"login\"], \"file\": \"intro.bin\" },\n"));
        Build(1);
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Run(Patch.InitializeAsync());

        var patch = RunUntilPopup(Patch.PreLoginPatch());
        var ask = Assert.IsType<StartupNotice>(Ui.Open);
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, Text("patch_confirmation"), PatchManager.ToMB(
            new[] { "login", "fonts", "text-en" }.Sum(p => Pack(p).Size))), ask.Message);
        // Nothing may be fetched before the player agrees.
        Assert.Empty(CachedPacks());
        ask.PressRight();
        StepUntil(() => patch.IsDone);
        Assert.Contains("login", CachedPacks());

        // Emptying the cache forces a real second download; the recorder is still the same one, so
        // a single notice means no second question.
        Assets.ClearCache();
        Run(Patch.PreLoginPatch());
        Assert.Single(Ui.Notices);
        Assert.Contains("login", CachedPacks());

        Assets.ClearCache();
        NewProcess();
        // NewProcess sets the connection back to the local network, so mobile data has to be
        // chosen again.
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Run(Patch.InitializeAsync());
        RunUntilPopup(Patch.PreLoginPatch());
        Assert.NotNull(Ui.Open);
    }

    /// <summary>
    /// The catalog is loaded first and the pack damaged afterwards, so the two disagree. Only the
    /// last byte is flipped: the length still fits, and a check of the size alone would let the
    /// pack through.
    /// </summary>
    [Fact]
    public void ACorruptedPackFailsWithTheRetryPopupAndLeavesTheCacheClean()
    {
        Run(Patch.InitializeAsync());
        var path = ServedPackPath(1, "login");
        var good = File.ReadAllBytes(path);
        var bad = (byte[])good.Clone();
        bad[^1] ^= 0xFF;
        File.WriteAllBytes(path, bad);

        RunUntilPopup(Patch.PreLoginPatch());

        var popup = Assert.IsType<StartupNotice>(Ui.Open);
        Assert.Equal((Text("network_error"), false, Text("retry")), (popup.Message, popup.ShowLeftBtn, popup.RightBtnTxt));
        Assert.DoesNotContain("login", CachedPacks());
        // The partial file of the failed download must be gone as well, not just missing from the
        // list of cached packs.
        Assert.Empty(Directory.EnumerateFiles(Assets.CacheFolder, "*.part", SearchOption.AllDirectories));
        Assert.True(Log.Has("The content download failed"));

        // The good bytes go back before the button is pressed, since the retry reads the served
        // file again.
        File.WriteAllBytes(path, good);
        popup.PressRight();
        StepUntil(() => Ui.Steps.Any(s => s.Step == PreloadStep.PreLoginPathDone));

        Assert.Contains("login", CachedPacks());
        Assert.Single(Ui.Notices);
    }

    /// <summary>
    /// An empty variant and "default" both mean the default data and log nothing. "north" has no
    /// data in the content, so the failure is logged and the patch still completes with
    /// data-default.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("default", false)]
    [InlineData("north", true)]
    public void ThePostLoginPatchFetchesTheBuiltInContentAndDefaultData(string variant, bool variantMissing)
    {
        StartToLogin();

        Run(Patch.PostLoginPatch(new JsonResponseLogin { DataVariant = variant }));

        Assert.Contains("data-default", CachedPacks());
        Assert.Contains("atlases", CachedPacks());
        Assert.DoesNotContain("extra", CachedPacks());
        Assert.Equal(variantMissing, Log.Has("Retrieving variant data bundle url [north] failed"));
        // The recorder also holds the steps of the pre-login patch, so only the post-login ones
        // are kept. Check and done must carry the same size, and not "0", because packs were
        // really missing.
        var steps = Ui.Steps.Where(s => s.Step is PreloadStep.PostLoginPatchCheck or PreloadStep.PostLoginPatchDone).ToList();
        Assert.Equal(2, steps.Count);
        Assert.Equal(steps[0].Extra, steps[1].Extra);
        Assert.NotEqual("0", steps[0].Extra);
        Assert.Contains("Checking For Update", Ui.Titles);
        Assert.Equal((Text("patch_complete"), 1f), (Ui.Title, Ui.Progress));
    }

    /// <summary>
    /// Puts a new key at the head of the English texts in the source copy, which alters the text-en
    /// pack alone. The server sees it only after the next Build.
    /// </summary>
    private void ChangeEnglishTexts()
    {
        var file = Path.Combine(SourceCopy, "localization", "English", "common.json");
        var text = File.ReadAllText(file);
        File.WriteAllText(file, text.Replace("\"data\": [", "\"data\": [\n    { \"key\": \"content_changed\", \"value\": \"changed\" },"));
    }
}
