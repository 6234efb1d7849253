/*
 * Drives LoginManager through whole sign-in stories against the development server: guest login,
 * binding a provider, logout, account reset and the developer login. Requests only advance while
 * the host steps frames, so each test starts an action, steps until its handle is done and the
 * matching guard flag is down, then reads the recorded events, script calls and log. Payload
 * returns the latest event of a type, which is why some tests clear Events before the step they
 * check.
 */
using Common;
using Embervale.Engine;
using Network;
using ThirdParty;

namespace Embervale.Client.Tests.Network;

public sealed class LoginFlowTests : NetworkFixture
{
    [Fact]
    public void AGuestsFirstStartSignsInAtOnce()
    {
        Assert.Equal(LoginType.GUEST, Login.SavedLoginType);

        Login.TryAutoLogin();
        AwaitLogin();

        var answer = Assert.IsType<JsonResponseLogin>(Payload(EventBusEventType.SERVER_LOGIN_SUCCESS));
        Assert.Equal(1, answer.Result);
        Assert.Equal([1], answer.AuthLoginTypes);
        // The account is found by the answered user id and must carry this device's id, which
        // shows that the server created it for this device.
        Assert.Equal(Settings.loginUserId, Server.GetAccount(answer.UserId)!.Device);
        Assert.True(Log.Has("Auto Login =>GUEST"));
        Assert.Equal(["ShowConnecting(true)", "ShowConnecting(false)"], Ui.Calls);
        Assert.True(PersistentSettings.HasKey(LoginManager.PrefsLoginTypeStr));
    }

    [Fact]
    public void ASecondLoginWhileTheFirstRunsSendsNothing()
    {
        Login.LoginAccount(LoginType.GUEST);
        var first = Login.LoginRequest;
        Login.LoginAccount(LoginType.GUEST);

        // No frame has run between the two calls, so the first login is still pending and the
        // second must leave its handle in place.
        Assert.Same(first, Login.LoginRequest);
        AwaitLogin();
        Assert.Single(EventTypes, t => t == EventBusEventType.SERVER_LOGIN_SUCCESS);

        Login.LoginAccount(LoginType.GUEST);
        // Once the first login has finished, the guard is down and the same call starts a new
        // request. Both logins come from one device, so the server still holds a single account.
        Assert.NotSame(first, Login.LoginRequest);
        AwaitLogin();
        Assert.Equal(2, EventTypes.Count(t => t == EventBusEventType.SERVER_LOGIN_SUCCESS));
        Assert.Single(Server.GetAccounts());
    }

    [Fact]
    public void AListenerThatThrowsDoesNotLeaveTheLoginRunning()
    {
        // The throwing listener runs while the login answer is being handled. If its exception
        // escaped before isLoggingIn was cleared, later logins would be ignored.
        EventBus.Instance.Subscribe(EventBusEventType.SERVER_LOGIN_SUCCESS, _ => throw new InvalidOperationException("listener failed"));

        Login.LoginAccount(LoginType.GUEST);
        Await(Login.LoginRequest);

        Assert.False(Login.isLoggingIn);
        Assert.True(Log.Has("listener failed"));
    }

    [Fact]
    public void AGuestBindsGoogleThenSignsInWithGoogleToTheSameAccount()
    {
        var guest = GuestLogin();
        Google.Subject = "g-100";
        Google.DisplayName = "Mira";

        Login.BindAccount(guest.Token, LoginType.GOOGLE);
        // Binding first signs in with the provider and only then sends its request, so BindRequest
        // can still be null in the first frames.
        StepUntil(() => Login.BindRequest is { IsDone: true } && !Login.isBindingAccount);

        var bound = Assert.IsType<JsonResponseBindAccount>(Payload(EventBusEventType.BIND_ACCOUNT_SUCCESS));
        // The list holds the guest kind, 1, and the newly bound Google kind, 3. Sorting keeps the
        // check independent of the server's order.
        Assert.Equal([1, 3], bound.AuthLoginTypes.Order());
        Assert.Equal(["loginManager.OnStartConnecting", "loginManager.OnBindAccountSuccess"], ScriptCalls);
        // The script receives the very object that the event carried, not a second parse of the
        // answer.
        Assert.Same(bound, Scripts.Calls[1].Args[0]);
        Assert.True(Log.Has("SIGNED IN GOOGLE. Welcome: Mira"));
        Assert.True(Log.Has("Server bind account complete. Response result: 1"));

        Login.Logout();
        Assert.Equal(LoginType.LOGGED_OUT, Login.SavedLoginType);
        Login.LoginAccount(LoginType.GOOGLE);
        // The finished handle of the guest login may still be in LoginRequest, so IsDone alone
        // could end the wait too early; the kind must have become GOOGLE as well.
        StepUntil(() => Login.LoginRequest is { IsDone: true } && Login.currentLoginType == LoginType.GOOGLE && !Login.isLoggingIn);
        Host.Step();

        var google = Assert.IsType<JsonResponseLogin>(Payload(EventBusEventType.SERVER_LOGIN_SUCCESS));
        // Equal user ids prove that the Google sign-in reached the bound guest account instead of
        // creating a new one.
        Assert.Equal(guest.UserId, google.UserId);
        Assert.Equal(LoginType.GOOGLE, Login.SavedLoginType);
        AssertNoSecretLogged(guest.Token, google.Token, Google.CurrentUser!.IdToken);
    }

    [Fact]
    public void ABindingTheServerRefusesIsAFailure()
    {
        var first = GuestLogin();
        Google.Subject = "g-shared";
        Login.BindAccount(first.Token, LoginType.GOOGLE);
        StepUntil(() => Login.BindRequest is { IsDone: true } && !Login.isBindingAccount);
        // Another device id makes the next guest login create a second account, which then tries
        // to bind the Google subject that the first one already holds.
        Settings.loginUserId = "second-device";
        var second = GuestLogin();
        Scripts.Calls.Clear();
        Events.Clear();

        Login.BindAccount(second.Token, LoginType.GOOGLE);
        var before = Login.BindRequest;
        // BindRequest still holds the finished handle of the first binding, so the wait needs a
        // different handle. This relies on BindAccount returning before the new request is made.
        StepUntil(() => Login.BindRequest != before && Login.BindRequest!.IsDone && !Login.isBindingAccount);

        Assert.Contains(EventBusEventType.BIND_ACCOUNT_FAIL, EventTypes);
        Assert.DoesNotContain(EventBusEventType.BIND_ACCOUNT_SUCCESS, EventTypes);
        Assert.Equal(["loginManager.OnStartConnecting", "loginManager.OnBindAccountFail"], ScriptCalls);
        // The refusal arrives as an ordinary answer with Result 0, and the script gets its raw
        // text rather than a parsed object.
        Assert.Contains("\"Result\":0", (string)Scripts.Calls[1].Args[0]!);
        Assert.True(Log.Has("Server bind account error"));
    }

    [Fact]
    public void ASecondBindWhileTheFirstRunsSendsNothing()
    {
        var guest = GuestLogin();
        Login.BindAccount(guest.Token, LoginType.GOOGLE_PLAY);
        StepUntil(() => Login.BindRequest is not null);
        var first = Login.BindRequest;

        // Calling the provider's callback directly imitates a second sign-in answer. The handle
        // type must be BIND_ACCOUNT for the callback to bind rather than log in.
        Login.currentLoginHandleType = LoginHandleType.BIND_ACCOUNT;
        Login.GooglePlayLoggedIn("another-token");

        Assert.Same(first, Login.BindRequest);
        StepUntil(() => first!.IsDone && !Login.isBindingAccount);
        // Either outcome is accepted, because the test is only about one request leading to one
        // result.
        Assert.Single(EventTypes, t => t is EventBusEventType.BIND_ACCOUNT_SUCCESS or EventBusEventType.BIND_ACCOUNT_FAIL);
    }

    [Fact]
    public void AListenerThatThrowsDoesNotLeaveTheBindingRunning()
    {
        var guest = GuestLogin();
        EventBus.Instance.Subscribe(EventBusEventType.BIND_ACCOUNT_SUCCESS, _ => throw new InvalidOperationException("bind listener failed"));

        Login.BindAccount(guest.Token, LoginType.GOOGLE);
        StepUntil(() => Login.BindRequest is { IsDone: true });
        Host.Step();

        Assert.False(Login.isBindingAccount);
        Assert.True(Log.Has("bind listener failed"));
    }

    [Fact]
    public void ABindAnswerThatIsNotJsonIsAFailureAndClearsTheGuard()
    {
        using var canned = new CannedHttpServer { Body = "<html>proxy error</html>", ContentType = "text/html" };
        // No login has run here, so the session token that a binding needs is set by hand.
        Login.currentToken = "session";
        UseLoginServer(canned.Address);
        Login.currentLoginHandleType = LoginHandleType.BIND_ACCOUNT;

        Login.AppleLoggedIn("apple-token");
        Await(Login.BindRequest);

        Assert.False(Login.isBindingAccount);
        Assert.Contains(EventBusEventType.BIND_ACCOUNT_FAIL, EventTypes);
        Assert.Equal(["loginManager.OnStartConnecting", "loginManager.OnBindAccountFail"], ScriptCalls);
        // The parse error must be logged exactly once, even though it also leads to the failure
        // event and the script call.
        Assert.Equal(1, Log.Count("Server bind account Complete Error:"));
    }

    [Fact]
    public void ResetAccountRemovesTheAccountSoTheDeviceStartsAfresh()
    {
        var guest = GuestLogin();
        string? answer = null;

        Await(Login.ResetAccount(guest.Token, a => answer = a, e => Assert.Fail(e)));
        var fresh = GuestLogin();

        Assert.Contains("\"Result\":1", answer);
        Assert.Null(Server.GetAccount(guest.UserId));
        // The device id has not changed, so a new user id means that the server really forgot the
        // old account.
        Assert.NotEqual(guest.UserId, fresh.UserId);
    }

    [Fact]
    public void ATamperedFieldIsRefused()
    {
        var guest = GuestLogin();
        var form = new List<KeyValuePair<string, string>> { new("token", guest.Token) };
        GameUtils.AddSign(form, Settings.VerifyKey);
        // The token changes after signing, so the sign field still covers the old value and the
        // server's own calculation no longer matches it.
        form[0] = new("token", guest.Token + "x");
        string? error = null;

        // Posting through NetworkHandler bypasses LoginManager, which would sign the form it
        // sends.
        Await(NetworkHandler.Instance.PostWebRequest(ServerAddress + "/resetAccount", form, _ => Assert.Fail("accepted"), e => error = e));

        Assert.Contains("403", error);
        Assert.NotNull(Server.GetAccount(guest.UserId));
    }

    [Fact]
    public void TheDeveloperLoginIsRefusedForANormalAccount()
    {
        var guest = GuestLogin();
        string? error = null;

        Await(Login.HackLogin(guest.Token, guest.UserId, _ => Assert.Fail("accepted"), e => error = e));

        Assert.Contains("403", error);
        Assert.Contains("Only developer accounts", error);
    }

    [Fact]
    public void TheDeveloperLoginReplaysTheTargetsAnswerAtTheNextStart()
    {
        var target = GuestLogin();
        Settings.loginUserId = "developer-device";
        var developer = GuestLogin();
        // The developer mark is set on the server's account; without it the same call is refused
        // with 403.
        Server.SetDeveloper(developer.UserId);
        string? answer = null;
        Await(Login.HackLogin(developer.Token, target.UserId, a => answer = a, e => Assert.Fail(e)));

        // HackLogout stores the target's answer and logs out, leaving it for the next TryAutoLogin
        // to replay.
        Login.HackLogout(answer!);
        Assert.Equal((LoginType.LOGGED_OUT, answer), (Login.SavedLoginType, LoginManager.HackLoginResult));
        // Earlier guest logins raised the same event, and Payload would return one of those if the
        // replay raised nothing.
        Events.Clear();
        Login.TryAutoLogin();

        // No frame is stepped after TryAutoLogin, so the replay has to raise its event within the
        // call, without a request.
        var replayed = Assert.IsType<JsonResponseLogin>(Payload(EventBusEventType.SERVER_LOGIN_SUCCESS));
        Assert.Equal(target.UserId, replayed.UserId);
        // The stored answer is used up by one replay, and the saved kind stays LOGGED_OUT, so the
        // start after that does not repeat it.
        Assert.Equal("", LoginManager.HackLoginResult);
        Assert.Equal(LoginType.LOGGED_OUT, Login.SavedLoginType);
        AssertNoSecretLogged(replayed.Token, developer.Token);
    }

    [Theory]
    [InlineData(LoginType.GUEST, "", "")]
    [InlineData(LoginType.FACEBOOK, "Facebook Logged out", "facebook")]
    [InlineData(LoginType.GOOGLE, "Google Logged Out", "google")]
    [InlineData(LoginType.GOOGLE_PLAY, "", "play")]
    [InlineData(LoginType.LOGGED_OUT, "Logout failed. Already logged out.", "")]
    public void LogoutSignsOutOfTheSavedProviderAndSavesLoggedOut(LoginType saved, string log, string signedOut)
    {
        Login.SavedLoginType = saved;

        Login.Logout();

        Assert.Equal(LoginType.LOGGED_OUT, Login.SavedLoginType);
        // Rows with an empty text expect no particular log line, so nothing is checked for them.
        if (log.Length > 0)
        {
            Assert.True(Log.Has(log));
        }

        // All three providers are compared in each row, so signing out of a wrong one fails too.
        // For GOOGLE, only the second comparison expects true.
        Assert.Equal(signedOut == "facebook", Facebook.Calls.Contains("LogOut"));
        Assert.Equal(signedOut == "google", Google.Calls.Contains("SignOut"));
        Assert.Equal(signedOut == "play", PlayGames.Calls.Contains("SignOut"));
    }

    [Fact]
    public void UnsupportedKindsAreRefusedAndAppleDoesNothing()
    {
        var login = Assert.Throws<NotSupportedException>(() => Login.LoginAccount(LoginType.LOGGED_OUT));
        var bind = Assert.Throws<NotSupportedException>(() => Login.BindAccount("t", LoginType.GUEST));
        Login.LoginAccount(LoginType.APPLE);

        Assert.Equal("Login Type Not Handled =>LOGGED_OUT", login.Message);
        Assert.Equal("Bind Account Login Type Not Handled =>GUEST", bind.Message);
        // Apple neither throws nor creates a request, and the refused kind must not have left one
        // behind either.
        Assert.Null(Login.LoginRequest);
    }

    [Fact]
    public void CleanupClearsTheLoginState()
    {
        // Each field is first moved away from its cleared value, so a field that Cleanup forgets
        // shows up in the comparison.
        Login.isLoggingIn = Login.isBindingAccount = true;
        Login.currentToken = "t";
        Login.currentLoginType = LoginType.GOOGLE;
        Login.currentLoginHandleType = LoginHandleType.BIND_ACCOUNT;

        Login.Cleanup();

        Assert.Equal((false, false, "", LoginType.NONE, LoginHandleType.NONE),
            (Login.isLoggingIn, Login.isBindingAccount, Login.currentToken, Login.currentLoginType, Login.currentLoginHandleType));
    }

    private void AssertNoSecretLogged(params string[] secrets)
    {
        // Empty strings are skipped because every text contains them, which would fail the check
        // without any leak.
        foreach (var secret in secrets.Where(s => s.Length > 0))
        {
            Assert.DoesNotContain(Log.Texts, t => t.Contains(secret, StringComparison.Ordinal));
        }
    }
}
