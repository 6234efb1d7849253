/*
 * Plays Google sign-in for the desktop, where the interactive and the silent call differ only in
 * the name they record. Both go through Start, which turns the three endings of the inherited Run
 * into one GoogleSignInResult. The signed-in player is kept until SignOut or a later successful
 * sign-in replaces it.
 */
namespace ThirdParty;

/// <summary>Google sign-in on the desktop: signs in against the development server.</summary>
public sealed class DevGoogleSignIn : DevProviderStandIn, IGoogleSignIn
{
    private GoogleSignInUser? _user;

    public GoogleSignInConfiguration? Configuration { get; set; }

    /// <summary>The player signed in now, if any.</summary>
    public GoogleSignInUser? CurrentUser => _user;

    protected override LoginType Kind => LoginType.GOOGLE;

    public void SignIn(Action<GoogleSignInResult> done)
    {
        Calls.Add(nameof(SignIn));
        Start(done);
    }

    public void SignInSilently(Action<GoogleSignInResult> done)
    {
        Calls.Add(nameof(SignInSilently));
        Start(done);
    }

    public void SignOut()
    {
        Calls.Add(nameof(SignOut));
        _user = null;
    }

    private void Start(Action<GoogleSignInResult> done) => Run(
        token =>
        {
            // CurrentUser is set before done runs, so the callback sees the same user there as in
            // the result. A failure or cancel leaves the earlier user untouched.
            _user = new GoogleSignInUser { UserId = Subject, DisplayName = DisplayName, Email = Subject + "@dev.invalid", IdToken = token };
            done(new GoogleSignInResult { Status = GoogleSignInStatus.Success, User = _user });
        },
        error => done(new GoogleSignInResult
        {
            Status = GoogleSignInStatus.Failed,
            Errors = [new GoogleSignInError("SignInRequired", error)],
        }),
        () => done(new GoogleSignInResult { Status = GoogleSignInStatus.Canceled }));
}
