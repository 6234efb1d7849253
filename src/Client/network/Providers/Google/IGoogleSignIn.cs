namespace ThirdParty;

/// <summary>The Google sign-in service. Both sign-ins answer once, on the main thread.</summary>
public interface IGoogleSignIn
{
    GoogleSignInConfiguration? Configuration { get; set; }

    void SignIn(Action<GoogleSignInResult> done);

    void SignInSilently(Action<GoogleSignInResult> done);

    void SignOut();
}
