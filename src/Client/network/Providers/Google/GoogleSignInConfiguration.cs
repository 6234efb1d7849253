namespace ThirdParty;

/// <summary>The Google sign-in settings: which client asks and what it asks for.</summary>
public sealed class GoogleSignInConfiguration
{
    public string WebClientId = string.Empty;
    public bool RequestEmail;
    public bool RequestIdToken;
    public bool RequestAuthCode;
    public bool RequestProfile;
    public bool UseGameSignIn;
    public bool ForceTokenRefresh;
    public bool HidePopups;
}
