namespace ThirdParty;

/// <summary>A player signed in with Google. <see cref="IdToken"/> is secret: it is sent to the login service, never logged.</summary>
public sealed class GoogleSignInUser
{
    public string UserId = string.Empty;
    public string DisplayName = string.Empty;
    public string Email = string.Empty;
    public string IdToken = string.Empty;

    public override string ToString() => $"GoogleSignInUser {{ UserId = {UserId}, DisplayName = {DisplayName}, IdToken = <hidden> }}";
}
