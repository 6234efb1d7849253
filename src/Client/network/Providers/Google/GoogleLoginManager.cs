/*
 * Runs Google sign-in through a replaceable service and passes the outcome to LoginManager. Both
 * entry points push the settings through Prepare, then start an attempt whose callback switches on
 * the result's status. The interactive and the silent callback differ in how they treat a failure;
 * cancellation and success take the same route in both.
 */
using Common;
using ThirdParty;

/// <summary>Google sign-in for the login manager: interactive or silent sign-in, sign-out.</summary>
public sealed class GoogleLoginManager : MonoSingletonBase<GoogleLoginManager>
{
    /// <summary>The game's OAuth web client identifier at the sign-in service (not a secret).</summary>
    public string webClientId = string.Empty;

    public GoogleSignInConfiguration configuration { get; private set; } = new();

    /// <summary>The sign-in service; on the desktop the development stand-in.</summary>
    public IGoogleSignIn SignInService { get; set; } = new DevGoogleSignIn();

    public void OnSignIn()
    {
        Prepare();
        SignInService.SignIn(OnAuthenticationFinished);
    }

    public void SignInSilently()
    {
        Prepare();
        SignInService.SignInSilently(OnSilentAuthenticationFinished);
    }

    public void Logout() => SignInService.SignOut();

    protected override void OnSingletonAwake()
    {
        // webClientId is read here, on awake; a later change to that field does not reach
        // configuration by itself.
        configuration = new GoogleSignInConfiguration { WebClientId = webClientId, RequestEmail = true, RequestIdToken = true };
    }

    private void Prepare()
    {
        // Assigned before each attempt, so a service put into SignInService after awake gets the
        // settings too.
        SignInService.Configuration = configuration;
        configuration.UseGameSignIn = false;
        configuration.RequestIdToken = true;
        configuration.RequestEmail = true;
    }

    private static void OnAuthenticationFinished(GoogleSignInResult result)
    {
        switch (result.Status)
        {
            case GoogleSignInStatus.Failed:
                // The login window stays for another choice.
                var error = result.Errors.FirstOrDefault();
                LogUtil.Instance.Debug(error is null
                    ? "Got Unexpected Exception?!?" + result.Exception
                    : "Got Error: " + error.StatusName + " " + error.Message);
                break;
            case GoogleSignInStatus.Canceled:
                LoginManager.Instance.CancelledLogin(LoginType.GOOGLE, string.Empty);
                break;
            // Of the declared statuses just Success is left here. It must come with a User,
            // because the ! operator checks nothing at run time.
            default:
                LoginManager.Instance.GoogleLoggedIn(result.User!);
                break;
        }
    }

    private static void OnSilentAuthenticationFinished(GoogleSignInResult result)
    {
        switch (result.Status)
        {
            // The guard splits failures: one with service errors is reported to the login manager
            // as a failed silent login, while one that carries just Exception text falls to the
            // next case and is logged.
            case GoogleSignInStatus.Failed when result.Errors.Count > 0:
                LoginManager.Instance.GoogleFailedSilentLogin();
                break;
            case GoogleSignInStatus.Failed:
                LogUtil.Instance.Warning("Unexpected Exception?!?" + result.Exception);
                break;
            case GoogleSignInStatus.Canceled:
                LoginManager.Instance.CancelledLogin(LoginType.GOOGLE, string.Empty);
                break;
            default:
                LoginManager.Instance.GoogleLoggedIn(result.User!);
                break;
        }
    }
}
