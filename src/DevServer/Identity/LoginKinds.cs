namespace Embervale.DevServer.Identity;

/// <summary>The login kinds by number, as the client sends them in <c>loginType</c>.</summary>
internal static class LoginKinds
{
    public const int Guest = 1;
    public const int Facebook = 2;
    public const int Google = 3;
    public const int GooglePlay = 4;
    public const int Apple = 5;

    public static bool IsProvider(int kind) => kind is Facebook or Google or GooglePlay or Apple;

    /// <summary>A provider given by number ("2") or name ("FACEBOOK"); -1 when it is neither.</summary>
    public static int ParseProvider(string text) => text.ToUpperInvariant() switch
    {
        "FACEBOOK" or "2" => Facebook,
        "GOOGLE" or "3" => Google,
        "GOOGLE_PLAY" or "4" => GooglePlay,
        "APPLE" or "5" => Apple,
        _ => -1,
    };
}
