namespace ThirdParty;

/// <summary>The signed-in player's Facebook token (secret, never logged) and user id.</summary>
public sealed class FacebookAccessToken
{
    public FacebookAccessToken(string tokenString, string userId)
    {
        TokenString = tokenString;
        UserId = userId;
    }

    public string TokenString { get; }

    public string UserId { get; }

    public override string ToString() => $"FacebookAccessToken {{ UserId = {UserId}, TokenString = <hidden> }}";
}
