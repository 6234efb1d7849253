using Common;
using ThirdParty;

/// <summary>Play Games sign-in for the login manager.</summary>
public sealed class GooglePlayLoginManager : MonoSingletonBase<GooglePlayLoginManager>
{
    /// <summary>The Play Games client; on the desktop the development stand-in.</summary>
    public IPlayGamesPlatform Platform { get; set; } = new DevPlayGamesPlatform();

    /// <summary>A sign-in that may always show its prompt.</summary>
    public void GooglePlayLogin() => Platform.Authenticate(SignInInteractivity.CanPromptAlways, OnSignInResult);

    /// <summary>A sign-in that may show its prompt once.</summary>
    public void GooglePlayLoginSilent() => Platform.Authenticate(SignInInteractivity.CanPromptOnce, OnSignInResult);

    public void Logout() => Platform.SignOut();

    protected override void OnSingletonAwake()
    {
        Platform.Initialize(requestIdToken: true, debugLog: true);
        Platform.Activate();
    }

    private void OnSignInResult(SignInStatus status)
    {
        LogUtil.Instance.DebugFormat("GooglePlayLogin {0}", status);
        switch (status)
        {
            case SignInStatus.Failed:
                LoginManager.Instance.GooglePlayFailedLogin();
                break;
            case SignInStatus.Canceled:
                LoginManager.Instance.CancelledLogin(LoginType.GOOGLE_PLAY, string.Empty);
                break;
            case SignInStatus.Success:
                LoginManager.Instance.GooglePlayLoggedIn(Platform.GetIdToken());
                break;
        }
    }
}
