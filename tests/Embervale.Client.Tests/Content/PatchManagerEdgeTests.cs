/*
 * Runs the patch manager's start-up steps against a local development server or a canned HTTP
 * answer, then checks what the player sees and what state is left. A test sets the server type,
 * policies and addresses first, usually runs LoadAPKSetting, and then starts the step under test.
 * RunUntilPopup hands back the running step once it has ended or a popup is open; pressing a
 * button and calling StepUntil carries it on. Popups, titles and application calls are recorded by
 * the fixture's Ui and App, so quitting or relaunching only leaves an entry in App.Calls.
 */
using System.Globalization;
using Embervale.Client.Content;
using Embervale.Client.Tests.Network;
using Embervale.DevServer;
using Embervale.Engine;
using Managers;
using Network;

namespace Embervale.Client.Tests.Content;

/// <summary>The patch manager's decisions: mobile data, maintenance, version answers, bundle numbers, content path.</summary>
public sealed class PatchManagerEdgeTests : ContentFixture
{
    /// <summary>
    /// The limit is inclusive: 4.99 MB passes silently while 5.0 MB asks. The first row shows that
    /// size alone is not enough, since 500 MB over the local network does not ask.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 500.0, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 4.99, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 5.0, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 500.0, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 0.0, false)]
    public void MobileDataAsksFromFiveMegabytesAndOnlyOncePerProcess(NetworkReachability reachability, double sizeInMB, bool asks)
    {
        Application.InternetReachability = reachability;

        var first = RunUntilPopup(Patch.ConfirmMobileData(sizeInMB));

        Assert.Equal(asks, Ui.Open is not null);
        if (asks)
        {
            var popup = Ui.Open!;
            Assert.Equal(string.Format(CultureInfo.InvariantCulture, Text("patch_confirmation"), sizeInMB), popup.Message);
            Assert.Equal((false, Text("ok")), (popup.ShowLeftBtn, popup.RightBtnTxt));
            // Stepping frames with the popup open shows that the step waits for the press and does
            // not finish by itself.
            Host.StepFrames(3);
            Assert.False(first.IsDone);
            popup.PressRight();
            StepUntil(() => first.IsDone);
        }

        // The same size a second time must add no notice: the count stays at 1 where the player
        // has already confirmed, and at 0 where nothing was asked.
        Run(Patch.ConfirmMobileData(sizeInMB));
        Assert.Equal(asks ? 1 : 0, Ui.Notices.Count);
        Assert.Equal(asks, Patch.ConfirmedUsingMobileDataToDownload);
    }

    [Theory]
    [InlineData(ServerType.LIVE, true)]
    [InlineData(ServerType.STAGING, true)]
    [InlineData(ServerType.LOCAL, false)]
    public void MaintenanceAtStartHoldsLiveAndStagingUntilRetryFindsItOver(ServerType serverType, bool checks)
    {
        UseServerFor(serverType);
        // Both flags are on in every row, so the LOCAL row finishes without a popup although
        // maintenance is announced for the other two types.
        Server.SetMaintenance(true, "LIVE");
        Server.SetMaintenance(true, "STAGING");
        Run(Patch.LoadAPKSetting());

        var fetch = RunUntilPopup(Patch.FetchBundleAddress());

        if (!checks)
        {
            Assert.True(fetch.IsDone);
            Assert.Empty(Ui.Notices);
            return;
        }

        var popup = Assert.IsType<StartupNotice>(Ui.Open);
        Assert.Equal((Text("maintenance_msg"), true, Text("quit"), Text("retry")), (popup.Message, popup.ShowLeftBtn, popup.LeftBtnTxt, popup.RightBtnTxt));
        Assert.Equal(0, Ui.IntervalRestarts);
        // Maintenance has to end before the press, because retry asks the server again. The single
        // notice counted below shows that the second answer let the step through.
        Server.SetMaintenance(false, serverType.ToString());
        popup.PressRight();
        StepUntil(() => fetch.IsDone);
        Assert.True(Patch.IsValidApkVersion);
        Assert.Single(Ui.Notices);
        Assert.Equal(1, Ui.IntervalRestarts);
    }

    [Fact]
    public void QuitOnTheMaintenancePopupQuitsAndGoesNoFurther()
    {
        UseServerFor(ServerType.LIVE);
        Server.SetMaintenance(true, "LIVE");
        Run(Patch.LoadAPKSetting());

        var fetch = RunUntilPopup(Patch.FetchBundleAddress());
        Ui.Open!.PressLeft();
        // QuitGame is only recorded here and the test process lives on, so these frames give the
        // step a chance to continue wrongly after the quit.
        Host.StepFrames(10);

        Assert.Equal(["QuitGame"], App.Calls);
        Assert.False(fetch.IsDone);
        Assert.False(Patch.IsValidApkVersion);
    }

    [Theory]
    [InlineData("1.0.0.0", "1.0.0.0", true)]
    [InlineData("0.9.0.0", "0.9.0.0", true)]
    [InlineData("2.0.0.0", "2.0.0.0", false)]
    public async Task ALiveServerCallingTheClientNewerSendsTheCheckToStaging(string stagingMinimum, string stagingLive, bool accepted)
    {
        await using var staging = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, Config = Config, ServerType = "STAGING" });
        staging.SetVersionPolicy(stagingMinimum, stagingLive, 5);
        Server.SetVersionPolicy("0.9.0.0", "0.9.0.0", 1);
        UseServerFor(ServerType.LIVE);
        // Port 0 lets the system pick a free port, so staging's address is known only after the
        // host has started.
        Settings.LoginServers[ServerType.STAGING] = "127.0.0.1:" + staging.Port;
        Run(Patch.LoadAPKSetting());

        RunUntilPopup(Patch.CheckVersion());

        Assert.True(Apk.RedirectToStaging);
        Assert.True(Log.Has("CheckVersion Redirect to Staging"));
        Assert.Equal(accepted, Patch.IsValidApkVersion);
        if (accepted)
        {
            // Live offers bundle 1 and staging bundle 5, so this number tells whose answer was
            // used.
            Assert.Equal(5, Patch.Bundle);
            Assert.Empty(Ui.Notices);
        }
        else
        {
            Assert.Equal(Text("apk_low"), Ui.Open?.Message);
        }
    }

    [Fact]
    public void ATooOldClientIsSentToTheStore()
    {
        Server.SetVersionPolicy("2.0.0.0", "2.0.0.0", 1);
        Run(Patch.LoadAPKSetting());

        // Unlike the maintenance check, this step runs to its end with the popup still open. The
        // refusal shows in IsValidApkVersion staying false, not in an unfinished step.
        Run(Patch.CheckVersion());

        var popup = Assert.IsType<StartupNotice>(Ui.Open);
        Assert.Equal((Text("apk_low"), false, Text("download")), (popup.Message, popup.ShowLeftBtn, popup.RightBtnTxt));
        Assert.Equal((Text("update_apk"), 1f), (Ui.Title, Ui.Progress));
        Assert.False(Patch.IsValidApkVersion);
        popup.PressRight();
        // Order matters: the store page must be requested before the game quits.
        Assert.Equal(2, App.Calls.Count);
        Assert.StartsWith("OpenPatchURL ", App.Calls[0]);
        Assert.Equal("QuitGame", App.Calls[1]);
    }

    /// <summary>
    /// Three different failures share one popup: a well-formed answer with Result 7, a 200 whose
    /// body does not parse, and an HTTP error.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"Result\":7,\"Bundle\":1}")]
    [InlineData(200, "this is not json")]
    [InlineData(500, "server error")]
    public void AnUnusableVersionAnswerOffersQuitAndRetry(int status, string body)
    {
        using var canned = new CannedHttpServer { Status = status, Body = body };
        Settings.LoginServers[ServerType.LOCAL] = canned.Address;
        Run(Patch.LoadAPKSetting());

        var check = RunUntilPopup(Patch.CheckVersion());

        var popup = Assert.IsType<StartupNotice>(Ui.Open);
        Assert.Equal((Text("network_error"), true, Text("quit"), Text("retry")), (popup.Message, popup.ShowLeftBtn, popup.LeftBtnTxt, popup.RightBtnTxt));
        Assert.False(Patch.IsValidApkVersion);
        // The server is changed while the popup waits, so the retry receives a usable answer.
        // Bundle 4 differs from the first row's 1, which proves the value came from the second
        // request.
        canned.Status = 200;
        canned.Body = "{\"Result\":3,\"Bundle\":4}";
        popup.PressRight();
        StepUntil(() => check.IsDone);
        Assert.True(Patch.IsValidApkVersion);
        Assert.Equal(4, Patch.Bundle);
    }

    [Fact]
    public void AHackedBundleIdDecidesTheContentPathAndTheLoginBundle()
    {
        Run(Patch.LoadAPKSetting());
        // Set before the fetch, the id must reach three places: the last segment of the load path,
        // the manager's Bundle and the result of LoginBundle.
        PatchManager.HackBundleId = 7;

        Run(Patch.FetchBundleAddress());

        Assert.Equal(Settings.S3Address + "/Android/7", Settings.RemoteLoadPath);
        Assert.Equal(7, Patch.Bundle);
        Assert.Equal(7, World.Context.LoginBundle());
        Assert.True(Log.Has("Target Bundle:" + Settings.S3Address + "/Android/7"));
    }

    /// <summary>
    /// An empty old path means there is nothing to compare with, so no relaunch is asked. "{same}"
    /// is a placeholder, because attribute arguments must be constants and the S3 address is known
    /// only at run time. The last row goes from bundle 9 to bundle 3 and counts as changed.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("{same}", false)]
    [InlineData("http://127.0.0.1:1/content/Android/9", true)]
    public void OnlyAChangedContentPathAsksForARelaunch(string oldPath, bool relaunch)
    {
        PatchManager.HackBundleId = 3;
        var path = Settings.S3Address + "/Android/3";
        Settings.RemoteLoadPath = oldPath == "{same}" ? path : oldPath;

        var step = RunUntilPopup(Patch.SetBundleLoadPath());

        // The new path is already stored while the relaunch popup is still unanswered.
        Assert.Equal(path, Settings.RemoteLoadPath);
        Assert.Equal(!relaunch, step.IsDone);
        if (relaunch)
        {
            var popup = Assert.IsType<StartupNotice>(Ui.Open);
            Assert.Equal((Text("relaunch_msg"), false, Text("ok")), (popup.Message, popup.ShowLeftBtn, popup.RightBtnTxt));
            popup.PressRight();
            Assert.Equal(["RelaunchGame"], App.Calls);
        }
        else
        {
            Assert.Empty(Ui.Notices);
        }
    }

    [Fact]
    public void TheMaintenanceQueryAfterALoginErrorReportsTheFlagOrTheFailure()
    {
        UseServerFor(ServerType.LIVE);
        Server.SetMaintenance(true, "LIVE");
        Run(Patch.LoadAPKSetting());
        bool? flag = null;
        string? error = null;

        Patch.CheckServerMaintenance(f => flag = f, e => error = e);
        StepUntil(() => flag is not null || error is not null);
        Assert.Equal(true, flag);

        // Without this reset the next StepUntil would return at once on the old flag. Port 1 on
        // the loopback address is expected to refuse the connection, so only the error callback
        // should fire.
        flag = null;
        Settings.S3Address = "http://127.0.0.1:1/content";
        Patch.CheckServerMaintenance(f => flag = f, e => error = e);
        StepUntil(() => flag is not null || error is not null);
        Assert.Null(flag);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void MissingBuildSettingsHaltTheStartUpWithTheirTitle()
    {
        World.Context.ApkSetting = null;

        // The step never completes without build settings, so it is started by hand and given a
        // fixed number of frames instead of being run to its end.
        var load = Host.StartSequence(Patch.LoadAPKSetting());
        Host.StepFrames(20);

        Assert.False(load.IsDone);
        Assert.Equal(Text("apk_corrupted"), Ui.Title);
    }

    /// <summary>
    /// Sets both halves of the choice: the type the client believes it has, and the login address
    /// listed under that type. Tests call it before LoadAPKSetting.
    /// </summary>
    private void UseServerFor(ServerType serverType)
    {
        Apk.serverType = serverType;
        Settings.LoginServers[serverType] = "127.0.0.1:" + Server.Port;
    }
}
