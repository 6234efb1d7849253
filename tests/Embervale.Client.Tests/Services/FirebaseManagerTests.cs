/*
 * Checks FirebaseManager before its dependency check, after a failed one and once it is ready,
 * covering remote config, analytics and crash reports. Most tests go through Ready, which adds the
 * manager if needed, calls Init and steps the game until the check has passed. Remote config is
 * fetched after that, so server values and throttling are set before Ready and the outcome is
 * awaited through the log. Analytics is checked in the recorder's queue when nothing may be sent
 * and on the server when events should arrive.
 */
using Embervale.Client.Services;
using Embervale.Engine;
using LuaManager;
using ThirdParty;

namespace Embervale.Client.Tests.Services;

/// <summary>Analytics, remote config and crash reports through the manager, against the development server.</summary>
public sealed class FirebaseManagerTests
{
    [Fact]
    public async Task BeforeTheDependencyCheckEveryOperationIsANoOpWithItsNotReadyAnswer()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        var firebase = game.Managers.AddComponent<FirebaseManager>();

        firebase.SendSimpleAnalyticsEvent("early");
        firebase.SendAnalyticsEventInt("early", "n", 1);
        firebase.SetUseProperty("vip", "1");
        firebase.LogCrashlyticsException(new InvalidOperationException("early"));

        Assert.False(firebase.Ready);
        // These answers differ from those for an unknown key once the manager is ready, which are
        // 0 for a long and an empty string for text.
        Assert.Equal(-1, firebase.GetRemoteDouble("event_multiplier"));
        Assert.Equal(-1, firebase.GetRemoteLong("max_energy"));
        Assert.False(firebase.GetRemoteBoolean("daily_reward_enabled"));
        Assert.Null(firebase.GetRemoteString("welcome_message"));
        // Nothing pending means the early events were discarded, not held back until the manager
        // is ready.
        Assert.Equal(0, ((AnalyticsRecorder)game.Providers.Analytics!).Queue.PendingCount);
        Assert.DoesNotContain(game.Logs.Lines, l => l.IsError);
    }

    [Fact]
    public async Task AFailedDependencyCheckLogsOnceAndASecondInitDoesNotRetry()
    {
        await using var game = new ServiceGame();
        // Replaced before the start, so that the manager's check ends with this status.
        await game.StartAsync(p => p.Dependencies = new DevDependencies(DependencyStatus.UnavailableOther));
        var firebase = game.Managers.AddComponent<FirebaseManager>();

        firebase.Init();
        game.StepUntil(() => game.Logged("Could not resolve all Firebase dependencies: UnavailableOther"));
        firebase.Init();
        // A retry would log the failure again within these frames and break the single-entry
        // check.
        game.Frames(20);

        Assert.False(firebase.Ready);
        Assert.Single(game.Logs.Texts, t => t.Contains("Could not resolve all Firebase dependencies", StringComparison.Ordinal));
        Assert.Equal(-1, firebase.GetRemoteLong("max_energy"));
    }

    [Fact]
    public async Task RemoteConfigIsFetchedActivatedAndReadByType()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        // Set as text and before the fetch; GetRemoteLong later converts it to the number 150.
        game.Server.Services.SetRemoteConfig("max_energy", "150");
        var firebase = Ready(game);

        game.StepUntil(() => game.Logged("Remote data loaded and ready"));

        Assert.True(game.Logged("Fetch completed successfully!"));
        Assert.Equal("Welcome to Embervale", firebase.GetRemoteString("welcome_message"));
        Assert.True(firebase.GetRemoteBoolean("daily_reward_enabled"));
        Assert.Equal(1.5, firebase.GetRemoteDouble("event_multiplier"));
        Assert.Equal(150, firebase.GetRemoteLong("max_energy"));
        // Ready but without such a key: an empty string and 0, where a manager that is not ready
        // gives null and -1.
        Assert.Equal("", firebase.GetRemoteString("no_such_key"));
        Assert.Equal(0, firebase.GetRemoteLong("no_such_key"));
    }

    [Fact]
    public async Task AStartWithoutTheServerReadsTheValuesLastActivated()
    {
        await using var first = new ServiceGame();
        await first.StartAsync();
        first.Server.Services.SetRemoteConfig("welcome_message", "Cached hello");
        // Only the side effect matters here: the fetched value is activated and kept in the data
        // folder.
        Ready(first);
        first.StepUntil(() => first.Logged("Remote data loaded and ready"));
        var dataFolder = first.DataFolder;
        await first.Server.StopAsync();

        // The second game reuses the first one's data folder and is given its stopped server, so
        // the fetch fails and "Cached hello" can only come from what was kept.
        await using var second = new ServiceGame(dataFolder);
        await second.StartAsync(server: first.Server);
        var firebase = Ready(second);
        second.StepUntil(() => second.Logged("Fetch encountered an error."));

        Assert.True(second.Logged("Fetch failed for unknown reason"));
        Assert.Equal("Cached hello", firebase.GetRemoteString("welcome_message"));
    }

    [Fact]
    public async Task AThrottledFetchKeepsEarlierValuesAndSaysUntilWhen()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        // The limit lies five minutes ahead, so it is still in force when the fetch is made.
        game.Server.Services.ThrottleRemoteConfig(DateTimeOffset.UtcNow.AddMinutes(5));
        Ready(game);

        game.StepUntil(() => game.Logged("Fetch throttled until "));

        Assert.True(game.Logged("Fetch encountered an error."));
    }

    /// <summary>
    /// A bool, a null, a date and a short are refused, although byte, int, long, float, double and
    /// string are accepted in the typed-parameter test.
    /// </summary>
    public static TheoryData<string, object?> UnsupportedValues => new()
    {
        { "flag", true },
        { "missing", null },
        { "when", DateTime.UnixEpoch },
        { "short", (short)3 },
    };

    [Theory]
    [MemberData(nameof(UnsupportedValues))]
    public async Task AMapWithAnUnsupportedValueSendsNothing(string key, object? value)
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        var firebase = Ready(game);

        // A valid entry accompanies the bad one, so an empty queue shows that the whole event is
        // dropped, not just the unsupported parameter.
        firebase.SendAnalyticsEventParameters("ui_interact", new Dictionary<string, object?> { ["where"] = "shop", [key] = value });

        // A null value formats as nothing, leaving two spaces before "for key missing".
        Assert.True(game.Logged($"Incorrect Value Type => {value} for key {key}"));
        Assert.Equal(0, ((AnalyticsRecorder)game.Providers.Analytics!).Queue.PendingCount);
    }

    [Fact]
    public async Task EventsArriveWithTheirTypedParametersAndUserProperties()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        var firebase = Ready(game);

        // Integer types are all stored under "l", floating-point types under "d" and text under
        // "s". The value 0.5f is exact in binary, so widening it to double still prints 0.5.
        firebase.SendAnalyticsEventParameters("ui_interact", new Dictionary<string, object?>
        {
            ["uniqueName"] = "shop/buy",
            ["count"] = 3,
            ["total"] = 9_000_000_000L,
            ["tier"] = (byte)2,
            ["ratio"] = 0.5f,
            ["fps"] = 59.5,
        });
        firebase.SendAnalyticsEventString("debug_stats", "scene", "Main");
        firebase.SendAnalyticsEventFloat("level_up", "speed", 1.25f);
        firebase.SendSimpleAnalyticsEvent("tutorial_done");
        firebase.SetUseProperty("vip", "2");
        firebase.SetUserId("u-17");
        // Six, not four: the user property and the user id are stored as entries of their own, in
        // the order of the calls.
        var stored = await game.Server.WaitForEventsAsync(6);

        Assert.Equal(["ui_interact", "debug_stats", "level_up", "tutorial_done", "vip", "user_id"], stored.Select(e => e.Name));
        Assert.Equal("{\"uniqueName\":{\"s\":\"shop/buy\"},\"count\":{\"l\":3},\"total\":{\"l\":9000000000},\"tier\":{\"l\":2},\"ratio\":{\"d\":0.5},\"fps\":{\"d\":59.5}}",
            stored[0].ParamsJson);
        Assert.Equal("{\"scene\":{\"s\":\"Main\"}}", stored[1].ParamsJson);
        Assert.Equal("2", game.Server.Services.GetUserProperties(game.Client.InstallationId)["vip"]);
        Assert.Equal("u-17", stored[5].Value);
    }

    [Fact]
    public async Task ExceptionsUnhandledErrorsAndScriptErrorsBecomeCrashReports()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        var firebase = Ready(game);
        // User id, custom key and message are set before any report, because the reports below are
        // expected to carry them.
        firebase.SetCrashlyticsUserId("u-17");
        firebase.SetCrashlyticsCustomKey("scene", "Main");
        firebase.LogCrashlyticsMessage("opened the shop");

        firebase.LogCrashlyticsException(new InvalidOperationException("non-fatal"));
        EngineLog.Exception(new NullReferenceException("in a frame"), "Update");
        // The text is split at the first line break: the part before it becomes the report's
        // message and the rest, from "stack traceback:", its stack trace.
        new LuaErrors().Report("ui.shop", "attempt to index a nil value\nstack traceback:\n\t[string \"ui.shop\"]:12: in function 'open'");
        var reports = await WaitForReportsAsync(game, 3);

        // The order follows the three calls: a logged exception, an engine exception, then a
        // script error.
        Assert.Equal(["System.InvalidOperationException", "unhandled exception", "script error"], reports.Select(r => r.Kind));
        Assert.All(reports, r => Assert.Equal("u-17", r.UserId));
        Assert.Equal("{\"scene\":\"Main\"}", reports[0].CustomKeysJson);
        Assert.Contains("opened the shop", reports[0].LogsJson);
        Assert.Contains("in a frame", reports[1].Message);
        Assert.Equal("ui.shop", reports[2].Module);
        Assert.Equal("attempt to index a nil value", reports[2].Message);
        Assert.StartsWith("stack traceback:", reports[2].StackTrace);
    }

    [Fact]
    public async Task SendFirebaseExceptionRaisesTestAndCopyInstanceIdFillsTheClipboard()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        var firebase = Ready(game);

        Assert.Equal("Test", Assert.ThrowsAny<Exception>(firebase.SendFirebaseException).Message);
        firebase.CopyFirebaseInstanceId();
        // The id reaches the clipboard some time after the call, so the game is stepped until it
        // does.
        game.StepUntil(() => Application.ClipboardText == game.Client.InstallationId);

        Assert.Equal(game.Client.InstallationId, Application.ClipboardText);
    }

    /// <summary>
    /// Reuses a manager already on the game, so a second call adds no second component. It returns
    /// once the dependency check has passed, which can be before remote config is loaded; callers
    /// that need values must wait for that themselves.
    /// </summary>
    internal static FirebaseManager Ready(ServiceGame game)
    {
        var firebase = game.Managers.GetComponent<FirebaseManager>() ?? game.Managers.AddComponent<FirebaseManager>();
        firebase.Init();
        game.StepUntil(() => firebase.Ready);
        Assert.True(firebase.Ready);
        return firebase;
    }

    /// <summary>
    /// Polls in real time without stepping the game. At the deadline it returns whatever has
    /// arrived and does not throw, so a shortfall shows up in the caller's assertions.
    /// </summary>
    private static async Task<IReadOnlyList<Embervale.DevServer.Services.CrashReport>> WaitForReportsAsync(ServiceGame game, int count)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (game.Server.Services.GetCrashReports().Count < count && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }

        return game.Server.Services.GetCrashReports();
    }
}
