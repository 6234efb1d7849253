namespace ThirdParty;

/// <summary>Play Games on the desktop: signs in against the development server.</summary>
public sealed class DevPlayGamesPlatform : DevProviderStandIn, IPlayGamesPlatform
{
    private string _idToken = string.Empty;

    /// <summary>The status a failing sign-in answers with (statuses other than Failed are ignored by the adapter).</summary>
    public SignInStatus FailureStatus { get; set; } = SignInStatus.Failed;

    public bool Initialized { get; private set; }

    public bool Active { get; private set; }

    protected override LoginType Kind => LoginType.GOOGLE_PLAY;

    public void Initialize(bool requestIdToken, bool debugLog)
    {
        Calls.Add($"Initialize({requestIdToken}, {debugLog})");
        Initialized = true;
    }

    public void Activate()
    {
        Calls.Add(nameof(Activate));
        Active = true;
    }

    public void Authenticate(SignInInteractivity interactivity, Action<SignInStatus> done)
    {
        Calls.Add($"Authenticate({interactivity})");
        Run(
            token =>
            {
                _idToken = token;
                done(SignInStatus.Success);
            },
            _ => done(FailureStatus),
            () => done(SignInStatus.Canceled));
    }

    public string GetIdToken() => _idToken;

    public void SignOut()
    {
        Calls.Add(nameof(SignOut));
        _idToken = string.Empty;
    }
}
