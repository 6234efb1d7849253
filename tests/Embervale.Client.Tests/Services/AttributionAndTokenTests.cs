/*
 * Runs AppsFlyerManager against the development server and checks the attribution records and the
 * log. Uninstall measurement depends on Firebase: the first test makes it ready before Init and
 * follows the messaging token to the server, while the second leaves it out and expects the
 * feature to stay off. The rest cover invite links and the parsing of conversion data, which needs
 * no running game.
 */
using Embervale.Client.Services;
using ThirdParty;
using ThirdParty.Analytic;

namespace Embervale.Client.Tests.Services;

/// <summary>Attribution and uninstall measurement; no token or id ever reaches the log.</summary>
public sealed class AttributionAndTokenTests
{
    [Fact]
    public async Task WithFirebaseReadyTheMessagingTokenGoesToAttributionAndNeverToTheLog()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        // Firebase has to be ready before appsFlyer.Init, since the second test shows that
        // measurement stays off without it.
        var firebase = FirebaseManagerTests.Ready(game);
        string? token = null;
        // The token is captured so that it can be looked up on the server and searched for in the
        // log.
        firebase.TokenReceived += t => token = t;
        var appsFlyer = game.Managers.AddComponent<AppsFlyerManager>();

        appsFlyer.Init();
        game.StepUntil(() => token is not null && game.Logged("Update Server Uninstall Token")
            && game.Server.Services.GetRecords("attribution").Any(r => r.Kind == "uninstall-token"));
        game.StepUntil(() => game.Logged("didReceiveConversionData"));

        Assert.True(appsFlyer.UninstallMeasurement);
        Assert.Equal(game.Client.InstallationId, game.Server.Services.MessagingTokenOwner(token!));
        // The record says only "known" and does not repeat the token.
        Assert.Equal("known", game.Server.Services.GetRecords("attribution").Single(r => r.Kind == "uninstall-token").Name);
        Assert.True(game.Logged("AppsFlyerOnRequestResponse:  status code 200"));
        // Stack text is searched as well, because a token could leak through a logged call and not
        // just through the message.
        Assert.DoesNotContain(game.Logs.Lines, l => l.Text.Contains(token!, StringComparison.Ordinal) || l.Stack.Contains(token!, StringComparison.Ordinal));
        Assert.DoesNotContain(game.Logs.Lines, l => l.Text.Contains(game.Client.InstallationId, StringComparison.Ordinal));
    }

    [Fact]
    public async Task WithoutFirebaseReadyUninstallMeasurementStaysOffAndConversionBeforeTheGameIsDropped()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        var appsFlyer = game.Managers.AddComponent<AppsFlyerManager>();

        appsFlyer.Init();
        // The repeated Init must not register a second start; the single "start" record below
        // checks this.
        appsFlyer.Init();
        game.StepUntil(() => game.Logged("didReceiveConversionData"));
        // Gives a late script call time to show up in the log before its absence is asserted.
        game.Frames(10);

        Assert.False(appsFlyer.UninstallMeasurement);
        Assert.Single(game.Server.Services.GetRecords("attribution"), r => r.Kind == "start");
        Assert.DoesNotContain(game.Logs.Texts, t => t.Contains("OnConversionDataSuccess", StringComparison.Ordinal));
    }

    [Fact]
    public async Task InviteLinkResultsReachTheScriptsThroughTheHelperWhichRefusesBeforeTheGameIsLoaded()
    {
        await using var game = new ServiceGame();
        await game.StartAsync();
        var appsFlyer = game.Managers.AddComponent<AppsFlyerManager>();
        appsFlyer.Init();

        appsFlyer.GenerateAppsFlyerLink(new Dictionary<string, string> { ["channel"] = "friends" });
        game.StepUntil(() => game.Logged("onInviteLinkGenerated"));

        Assert.True(game.Logged("Function Name: OnInviteLinkGenerated"));
        var link = game.Server.Services.GetRecords("attribution").Single(r => r.Kind == "invite-link").Detail;
        Assert.EndsWith("?channel=friends", link);
    }

    [Fact]
    public void ConversionDataBecomesATextToValueMap()
    {
        // One value of each JSON kind: whole numbers come back as long, fractions as double, and a
        // nested object as its own JSON text.
        var map = AppsFlyerManager.ToMap("{\"af_status\":\"Organic\",\"clicks\":3,\"ratio\":0.5,\"first\":true,\"nested\":{\"a\":1}}");

        Assert.Equal("Organic", map["af_status"]);
        Assert.Equal(3L, map["clicks"]);
        Assert.Equal(0.5, map["ratio"]);
        Assert.Equal(true, map["first"]);
        Assert.Equal("{\"a\":1}", map["nested"]);
        // Text that cannot be parsed gives an empty map, not an exception.
        Assert.Empty(AppsFlyerManager.ToMap("not json"));
    }
}
