using System.Text.Json;
using Network;

namespace ThirdParty;

/// <summary>
/// The development server's identity service ("/dev/identity/signIn" on the login server): it hands out sign-in
/// tokens that only that server accepts, standing in for the outside providers on the desktop.
/// </summary>
public static class DevIdentityService
{
    public const string SignInPath = "/dev/identity/signIn";
    public const string FacebookMePath = "/dev/facebook/me";
    public const string FacebookPicturePath = "/dev/facebook/picture/";

    /// <summary>The server's address: the build's login server.</summary>
    public static string ServerAddress() => APKSetting.GetInstance()?.GetLoginServerAddress() ?? string.Empty;

    /// <summary>Asks for a token of <paramref name="provider"/> for the account <paramref name="subject"/>; answers on the main thread.</summary>
    public static WebRequestHandle SignIn(LoginType provider, string subject, string displayName, Action<string, string> signedIn, Action<string> failed)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("provider", ((int)provider).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new("subject", subject),
            new("displayName", displayName),
        };
        return NetworkHandler.Instance.PostWebRequest(ServerAddress() + SignInPath, form, text => Answer(text, subject, signedIn, failed), failed);
    }

    /// <summary>The bearer header a Facebook stand-in call carries.</summary>
    public static KeyValuePair<string, string>[] Bearer(string token) => [new("Authorization", "Bearer " + token)];

    private static void Answer(string text, string subject, Action<string, string> signedIn, Action<string> failed)
    {
        string token;
        try
        {
            using var doc = JsonDocument.Parse(text);
            token = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String
                ? t.GetString()!
                : string.Empty;
        }
        catch (JsonException)
        {
            token = string.Empty;
        }

        if (token.Length == 0)
        {
            failed("The development sign-in answered without a token; check that the login server is the development server.");
            return;
        }

        signedIn(token, subject);
    }
}
