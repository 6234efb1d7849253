/*
 * Checks what the player and the rest of the client get for each way a guest login can end, and
 * what the login form contains. Arrange prepares either the development server or a canned one,
 * the login runs until its request is done and isLoggingIn is false, and then events, notices, log
 * and saved login kind are compared. The canned server also records requests, which lets the form
 * tests read the exact body that was sent.
 */
using Common;
using Embervale.Client.Network;
using Embervale.Engine;
using Network;

namespace Embervale.Client.Tests.Network;

public sealed class LoginResultTests : NetworkFixture
{
    private readonly CannedHttpServer _canned = new();

    public override async Task DisposeAsync()
    {
        // The base class then steps frames until no request is in flight. After the "server:down"
        // case this is the second Dispose of the same server, so it has to tolerate repeated
        // calls.
        _canned.Dispose();
        await base.DisposeAsync();
    }

    /// <summary>
    /// Every way a guest login can end, each from a real server state where the development server gives that
    /// answer ("server:..."), or from a canned answer where it never does ("canned:{code}").
    /// </summary>
    [Theory]
    [InlineData("server:ok", "SERVER_LOGIN_SUCCESS", "", "Server login complete. Response result: 1")]
    [InlineData("server:old-client", "", "NotifyAPKLow", "Server login complete. Response result: 2")]
    [InlineData("server:old-bundle", "", "NotifyBundleUpdated", "Server login complete. Response result: 5")]
    [InlineData("server:wrong-key", "", "NotifyVerificationFailed", "Server login complete. Response result: 7")]
    [InlineData("server:maintenance", "", "NotifyMaintenance", "Server login complete. Response result: 8")]
    [InlineData("canned:0", "", "ShowNetworkError", "Login Error: code = DataError")]
    [InlineData("canned:6", "", "ShowNetworkError", "Login Error: code = GatewayOffline")]
    [InlineData("canned:3", "", "ShowNetworkError", "Login Error: code = VersionMatch")]
    [InlineData("canned:42", "", "ShowNetworkError", "Login Error: code = 42")]
    [InlineData("server:down", "SERVER_LOGIN_ERROR", "", "Server login error")]
    public void EveryLoginOutcomeLeadsToItsNoticeOrEvent(string setup, string expectedEvent, string expectedNotice, string expectedLog)
    {
        Arrange(setup);

        Login.LoginAccount(LoginType.GUEST);
        // No frame has run yet, so the connecting sign must appear within the call itself.
        Assert.True(Ui.Connecting);
        StepUntil(() => Login.LoginRequest!.IsDone && !Login.isLoggingIn);

        // The fixture records all event types; only the two login outcomes matter here, and a row
        // without an expected event must raise neither.
        var loginEvents = EventTypes.Where(t => t is EventBusEventType.SERVER_LOGIN_SUCCESS or EventBusEventType.SERVER_LOGIN_ERROR).Select(t => t.ToString());
        Assert.Equal(expectedEvent.Length == 0 ? [] : [expectedEvent], loginEvents);
        Assert.Equal(expectedNotice.Length == 0 ? [] : [expectedNotice], Ui.Notices);
        Assert.True(Log.Has(expectedLog), $"No log line with \"{expectedLog}\" in:\n{string.Join("\n", Log.Texts)}");
        Assert.False(Ui.Connecting);
        Assert.False(Login.isLoggingIn);
        // Any answer saves the kind, so the next start tries it again; a failed request saves nothing.
        Assert.Equal(setup != "server:down", PersistentSettings.HasKey(LoginManager.PrefsLoginTypeStr));
    }

    [Fact]
    public void AnAnswerThatIsNotJsonIsLoggedOnceWithoutItsTokenAndCountsAsALoginError()
    {
        UseLoginServer(_canned.Address);
        // The body breaks off after UserId, so it cannot be parsed, yet the token in it is
        // complete and could reach the log with the raw text.
        _canned.Body = """{"Result":1,"Token":"s3cr3t-session","UserId":""";

        Login.LoginAccount(LoginType.GUEST);
        StepUntil(() => Login.LoginRequest!.IsDone && !Login.isLoggingIn);
        // The extra frames give a late second log line or event the chance to appear before the
        // checks for exactly one.
        Host.StepFrames(3);

        var line = Assert.Single(Log.Texts, t => t.Contains("Server login Complete Error:", StringComparison.Ordinal));
        Assert.Contains("Result:{\"Result\":1,\"Token\":\"<hidden>\"", line);
        Assert.DoesNotContain(Log.Texts, t => t.Contains("s3cr3t-session", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Texts, t => t.Contains("Server login complete. Response result", StringComparison.Ordinal));
        Assert.Empty(Ui.Notices);
        Assert.DoesNotContain(EventBusEventType.SERVER_LOGIN_SUCCESS, EventTypes);
        // The start-up answers a login error with the login window, so the player is not left waiting.
        Assert.Single(EventTypes, t => t == EventBusEventType.SERVER_LOGIN_ERROR);
        Assert.Equal(LoginType.GUEST, Login.SavedLoginType);
        Assert.False(Ui.Connecting);
    }

    [Fact]
    public void TheLoginFormCarriesItsFieldsInOrderWithTheCountry()
    {
        UseLoginServer(_canned.Address);
        _canned.Body = """{"Result":1}""";
        // With no SIM country the network's "de" is used, and it is sent in upper case as DE.
        Context.Telephony = new NoTelephony { SimCountryIso = "", NetworkCountryIso = "de" };
        Context.LoginBundle = () => 7;

        Login.LoginAccount(LoginType.GUEST);
        StepUntil(() => Login.LoginRequest!.IsDone);

        var (method, path, body) = Assert.Single(_canned.Requests);
        // Splitting on & and = works because values are percent-encoded: "loginType=1" becomes the
        // name loginType and the value 1.
        var fields = body.Split('&').Select(p => p.Split('=')).ToList();
        Assert.Equal(("POST", "/login"), (method, path));
        Assert.Equal(["version", "opId", "device", "loginType", "bundle", "country", "loginId", "sign"], fields.Select(f => f[0]));
        // Take(7) leaves out sign, the eighth field, whose value depends on the key; its place at
        // the end is checked by the names above.
        Assert.Equal(["1.0.0.0", "2", Settings.loginUserId, "1", "7", "DE", Settings.loginUserId], fields.Take(7).Select(f => Uri.UnescapeDataString(f[1])));
        Assert.Equal("DE", Login.GetCountry());
    }

    [Theory]
    [InlineData("us", "fr", "US")]
    [InlineData("usa", "fr", "FR")]
    [InlineData("", "", "None")]
    [InlineData("x", "gbr", "None")]
    public void CountryComesFromTheSimThenTheNetwork(string sim, string network, string expected)
    {
        UseLoginServer(_canned.Address);
        Context.Telephony = new NoTelephony { SimCountryIso = sim, NetworkCountryIso = network };

        Login.LoginAccount(LoginType.GUEST);

        // The country is already known when LoginAccount returns, so no frames are needed; the
        // fixture's cleanup waits for the open request.
        Assert.Equal(expected, Login.GetCountry());
    }

    private void Arrange(string setup)
    {
        // "server:ok" has no case of its own, since the fixture's defaults already lead to a
        // successful login.
        switch (setup)
        {
            case "server:old-client":
                Apk.version = "0.9.0.0";
                break;
            case "server:old-bundle":
                // The fixture reports the server's own bundle number, so 0 makes the client's
                // bundle differ from it.
                Context.LoginBundle = () => 0;
                break;
            case "server:wrong-key":
                // The client now signs with another key than the server checks with, so the form
                // arrives with a sign that does not match.
                Settings.VerifyKey = new string('x', 32);
                break;
            case "server:maintenance":
                Server.SetMaintenance(true);
                break;
            case "server:down":
                // The address is read while the server still listens; after Dispose nothing
                // answers there and the request fails without any answer.
                var closed = _canned.Address;
                _canned.Dispose();
                UseLoginServer(closed);
                break;
            case var canned when canned.StartsWith("canned:", StringComparison.Ordinal):
                UseLoginServer(_canned.Address);
                // The code is cut from the setup text: "canned:42" gives the body
                // {"Result":42,"Token":"t"}.
                _canned.Body = $$"""{"Result":{{canned["canned:".Length..]}},"Token":"t"}""";
                break;
        }
    }
}
