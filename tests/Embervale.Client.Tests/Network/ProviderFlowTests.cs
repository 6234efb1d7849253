using Common;
using Embervale.Engine;
using Network;
using ThirdParty;

namespace Embervale.Client.Tests.Network;

public sealed class ProviderFlowTests : NetworkFixture
{
    /// <summary>
    /// A sign-in through each provider stand-in, interactive (the login window's choice) or silent (the saved kind
    /// at start-up), for each outcome: the events it publishes and the line it logs.
    /// </summary>
    [Theory]
    [InlineData(LoginType.GOOGLE, false, DevSignInOutcome.Success, "THIRD_PARTY_LOGIN_SUCCESS SERVER_LOGIN_SUCCESS", "SIGNED IN GOOGLE. Welcome: Player")]
    [InlineData(LoginType.GOOGLE, false, DevSignInOutcome.Failure, "", "Got Error: SignInRequired The development GOOGLE sign-in was set to fail.")]
    [InlineData(LoginType.GOOGLE, false, DevSignInOutcome.Cancel, "", "Google Login Cancelled")]
    [InlineData(LoginType.GOOGLE, true, DevSignInOutcome.Success, "THIRD_PARTY_LOGIN_SUCCESS SERVER_LOGIN_SUCCESS", "Auto Login =>GOOGLE")]
    [InlineData(LoginType.GOOGLE, true, DevSignInOutcome.Failure, "THIRD_PARTY_LOGIN_ERROR", "Google silent login failed")]
    [InlineData(LoginType.GOOGLE, true, DevSignInOutcome.Cancel, "", "Google Login Cancelled")]
    [InlineData(LoginType.GOOGLE_PLAY, false, DevSignInOutcome.Success, "THIRD_PARTY_LOGIN_SUCCESS SERVER_LOGIN_SUCCESS", "GooglePlayLogin Success")]
    [InlineData(LoginType.GOOGLE_PLAY, false, DevSignInOutcome.Failure, "THIRD_PARTY_LOGIN_ERROR", "Google Play login failed")]
    [InlineData(LoginType.GOOGLE_PLAY, true, DevSignInOutcome.Cancel, "", "Google Play Login Cancelled")]
    [InlineData(LoginType.FACEBOOK, false, DevSignInOutcome.Success, "THIRD_PARTY_LOGIN_SUCCESS SERVER_LOGIN_SUCCESS", "SIGNED IN FACEBOOK.")]
    [InlineData(LoginType.FACEBOOK, false, DevSignInOutcome.Cancel, "", "Facebook Login Cancelled. Error: ")]
    [InlineData(LoginType.FACEBOOK, false, DevSignInOutcome.Failure, "", "Facebook Login Cancelled. Error: The development FACEBOOK sign-in was set to fail.")]
    [InlineData(LoginType.FACEBOOK, true, DevSignInOutcome.Success, "THIRD_PARTY_LOGIN_SUCCESS SERVER_LOGIN_SUCCESS", "SIGNED IN FACEBOOK.")]
    public void ProviderSignInOutcomes(LoginType kind, bool silent, DevSignInOutcome outcome, string expectedEvents, string expectedLog)
    {
        Google.Outcome = PlayGames.Outcome = Facebook.Outcome = outcome;
        if (silent)
        {
            // A silent login has no kind argument: TryAutoLogin goes by the saved one, so it must
            // be set before the call.
            Login.SavedLoginType = kind;
        }

        // Taken after the line above, so in a silent case it equals the kind under test, and a
        // failed silent login must still leave that kind saved.
        var savedBefore = Login.SavedLoginType;
        if (silent)
        {
            Login.TryAutoLogin();
        }
        else
        {
            Login.LoginAccount(kind);
        }

        Settle();

        // Resource loading publishes its own event, which says nothing about the sign-in, so it is
        // left out before comparing. The others are compared in order.
        var published = EventTypes.Where(t => t is not EventBusEventType.RESOURCE_DATA_LOADED).Select(t => t.ToString());
        Assert.Equal(expectedEvents, string.Join(" ", published));
        Assert.True(Log.Has(expectedLog), $"No log line with \"{expectedLog}\" in:\n{string.Join("\n", Log.Texts)}");
        // Derived from the expected events, so a row of the table cannot ask for a server login
        // and a failed sign-in at once.
        var signedIn = expectedEvents.Contains("SERVER_LOGIN_SUCCESS");
        // Only a login answer saves the kind; a provider that did not sign in leaves it as it was.
        Assert.Equal(signedIn ? kind : savedBefore, Login.SavedLoginType);
        if (signedIn)
        {
            var answer = Assert.IsType<JsonResponseLogin>(Payload(EventBusEventType.SERVER_LOGIN_SUCCESS));
            // The server's answer lists login kinds as numbers, hence the cast.
            Assert.Contains((int)kind, answer.AuthLoginTypes);
        }
    }

    [Fact]
    public void AFacebookSilentLoginWithThePermissionButNoSessionFails()
    {
        FacebookManager.PermissionObtained = true;
        Login.SavedLoginType = LoginType.FACEBOOK;

        Login.TryAutoLogin();
        Settle();

        Assert.Equal([EventBusEventType.THIRD_PARTY_LOGIN_ERROR], EventTypes);
        Assert.True(Log.Has("Facebook silent login failed"));
        // A silent login must fail rather than fall back to asking the player for permissions.
        Assert.DoesNotContain(Facebook.Calls, c => c.StartsWith("LogInWithReadPermissions", StringComparison.Ordinal));
    }

    [Fact]
    public void AFacebookSessionSignsInSilentlyAfterARestartUntilCleanupForgetsThePermission()
    {
        Login.LoginAccount(LoginType.FACEBOOK);
        Settle();
        var first = Assert.IsType<JsonResponseLogin>(Payload(EventBusEventType.SERVER_LOGIN_SUCCESS));
        Assert.True(FacebookManager.PermissionObtained);
        // Plays the part of the restart: the login state is dropped, while the Facebook session
        // and the remembered permission stay.
        Login.Cleanup();
        // Emptied so that the events read below belong to the silent login and not to the first
        // one.
        Events.Clear();

        Login.TryAutoLogin();
        Settle();

        var again = Assert.IsType<JsonResponseLogin>(Payload(EventBusEventType.SERVER_LOGIN_SUCCESS));
        Assert.Equal(first.UserId, again.UserId);
        // The list of calls covers both logins, so a single entry means that only the interactive
        // one asked for permissions.
        Assert.Single(Facebook.Calls, c => c.StartsWith("LogInWithReadPermissions(gaming_user_picture,gaming_profile,email)", StringComparison.Ordinal));

        FacebookManager.Instance.Cleanup();
        Assert.False(FacebookManager.PermissionObtained);
    }

    [Fact]
    public void AProviderSuccessWithNothingPendingSendsNothingToTheServer()
    {
        // Reports a provider success directly, with no LoginAccount or TryAutoLogin before it. The
        // event is still published, but no login is waiting to use it, so no request is made and
        // no account appears.
        GoogleLoginManager.Instance.OnSignIn();
        Settle();

        Assert.Equal([EventBusEventType.THIRD_PARTY_LOGIN_SUCCESS], EventTypes);
        Assert.Null(Login.LoginRequest);
        Assert.Empty(Server.GetAccounts());
    }

    [Fact]
    public void GoogleSignInIsConfiguredForAnIdTokenAndEmailWithoutGamesSignIn()
    {
        Login.LoginAccount(LoginType.GOOGLE);
        Settle();

        var configuration = Google.Configuration!;
        Assert.Same(GoogleLoginManager.Instance.configuration, configuration);
        Assert.Equal((true, true, false), (configuration.RequestIdToken, configuration.RequestEmail, configuration.UseGameSignIn));
        Assert.Contains("Initialize(True, True)", PlayGames.Calls);
        Assert.True(PlayGames.Active);
    }

    [Fact]
    public void PlayGamesStatusesOtherThanSuccessFailureAndCancelAreIgnored()
    {
        PlayGames.Outcome = DevSignInOutcome.Failure;
        // Replaces the status a failure normally reports. The ordinary Play Games failure in the
        // table above publishes THIRD_PARTY_LOGIN_ERROR; this status only leaves a log line.
        PlayGames.FailureStatus = SignInStatus.InternalError;

        Login.LoginAccount(LoginType.GOOGLE_PLAY);
        Settle();

        Assert.Empty(EventTypes);
        Assert.True(Log.Has("GooglePlayLogin InternalError"));
    }

    [Fact]
    public void ProfilePicturesAreCachedAndComeThroughTheServer()
    {
        // The picture request needs a signed-in session; without this login the picture would stay
        // a placeholder, as in the test after this one.
        Login.LoginAccount(LoginType.FACEBOOK);
        Settle();

        var picture = FacebookManager.Instance.GetFbPicture("12345");
        // Asked again before the first request has been answered: the caller gets the same object,
        // and the single graph call below shows that no second request went out.
        var again = FacebookManager.Instance.GetFbPicture("12345");
        Assert.Same(picture, again);
        Assert.True(picture.IsPlaceholder);
        Settle();

        // The object handed out earlier is filled in place, so whoever already shows it gets the
        // real image without asking again.
        Assert.False(picture.IsPlaceholder);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], picture.Image[..4]);
        Assert.Single(Facebook.Calls, c => c == "GraphGetPicture(/12345/picture)");
        Assert.Equal(("fb_sp", "fb_tex"), (picture.Name, picture.TextureName));
    }

    [Fact]
    public void APictureRequestThatFailsKeepsThePlaceholder()
    {
        var picture = FacebookManager.Instance.GetFbPicture("777");
        Settle();

        Assert.True(picture.IsPlaceholder);
        // The request was made and failed, which is different from not being made at all.
        Assert.Single(Facebook.Calls, c => c == "GraphGetPicture(/777/picture)");
    }

    [Fact]
    public void FacebookDataHandsTheFirstNameToTheScripts()
    {
        Facebook.Subject = "fb-9";
        Facebook.DisplayName = "Mira";
        FacebookManager.Instance.GetFacebookData();
        // Nobody is signed in yet, so there is no profile to hand over and the scripts are not
        // called.
        Assert.Empty(Scripts.Calls);

        Login.LoginAccount(LoginType.FACEBOOK);
        Settle();
        // Drops whatever the login itself passed to the scripts, so the single call found below
        // comes from GetFacebookData.
        Scripts.Calls.Clear();
        FacebookManager.Instance.GetFacebookData();
        Settle();

        var call = Assert.Single(Scripts.Calls);
        Assert.Equal(("facebookManager", "OnFacebookLoginSuccessful"), (call.Manager, call.Function));
        Assert.Equal(["fb-9", "Mira"], call.Args);
        Assert.True(Log.Has("Facebook first name: Mira"));
    }

    [Fact]
    public void FacebookStartsItsSdkAndSendsAppEvents()
    {
        // Lets the SDK finish starting before an event is sent; the exact call list below depends
        // on that order.
        Settle();
        FacebookManager.Instance.LogAppEvent("level_up", 2.5f, new Dictionary<string, object> { ["level"] = 3 });

        Assert.True(Log.Has("InitCallback True"));
        Assert.Equal(["Init", "ActivateApp", "LogAppEvent(level_up)"], Facebook.Calls);
        var sent = Assert.Single(Facebook.AppEvents);
        // Parameters are stored as objects, so the cast also checks that the level arrived as an
        // int: unboxing any other number type would throw.
        Assert.Equal((2.5f, 3), (sent.ValueToSum, (int)sent.Parameters["level"]));
    }

    /// <summary>Runs frames until no request is on its way and nothing waits on the main-thread queue.</summary>
    private void Settle()
    {
        // A login passes through several stages, and between them one of these can be idle while
        // another is not: the provider may have answered with its callback still queued, or the
        // request may be done while the login flags are still set. All must be quiet at once.
        StepUntil(() => NetworkHandler.InFlightCount == 0 && MainThread.PendingCount == 0 && !Login.isLoggingIn && !Login.isBindingAccount);
        // Two frames always run, even if everything was quiet from the start, so that late effects
        // of the last callback show up.
        Host.StepFrames(2);
    }
}
