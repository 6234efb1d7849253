/*
 * Plays the Facebook SDK for the desktop, with each sign-in resolved by the inherited Run
 * according to Outcome. A successful sign-in stores a token, which the login state, the profile
 * request and the picture request all read until LogOut clears it. Results come back through
 * callbacks as a FacebookResult carrying text, bytes, an error or a cancel mark. Most calls are
 * also noted in Calls before they do their work.
 */
using Embervale.Client.Core;
using Embervale.Engine;
using Network;

namespace ThirdParty;

/// <summary>
/// Facebook on the desktop: signs in against the development server, which also answers the profile and
/// picture requests for the signed-in player. The app secret stays on the server. The token lives for the
/// process only.
/// </summary>
public sealed class DevFacebookSdk : DevProviderStandIn, IFacebookSdk
{
    /// <summary>
    /// Null means signed out; a failed or cancelled sign-in leaves an earlier token in place.
    /// </summary>
    private FacebookAccessToken? _token;

    public bool IsInitialized { get; private set; }

    public string AppId { get; set; } = BuildConfiguration.Current?.DevServer?.FacebookAppId ?? string.Empty;

    public bool IsLoggedIn => _token is not null;

    public FacebookAccessToken? CurrentAccessToken => _token;

    /// <summary>Whether initialising succeeds.</summary>
    public bool InitSucceeds { get; set; } = true;

    /// <summary>The app events sent, in order.</summary>
    public List<(string Name, float? ValueToSum, IReadOnlyDictionary<string, object> Parameters)> AppEvents { get; } = new();

    protected override LoginType Kind => LoginType.FACEBOOK;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        Calls.Add(nameof(Init));
        // The flag is set before the callback so that the callback can read it. The callback runs
        // even when InitSucceeds is false, so a caller has to check IsInitialized.
        MainThread.Post(() =>
        {
            IsInitialized = InitSucceeds;
            onInitComplete();
        });
    }

    public void ActivateApp() => Calls.Add(nameof(ActivateApp));

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult> done)
    {
        Calls.Add($"LogInWithReadPermissions({string.Join(",", permissions)})");
        Run(
            token =>
            {
                // Stored before done runs, because LoginManager.FacebookLoggedIn takes the token
                // from CurrentAccessToken, not from the result.
                _token = new FacebookAccessToken(token, Subject);
                done(new FacebookResult { RawResult = "{}" });
            },
            error => done(new FacebookResult { Error = error }),
            () => done(new FacebookResult { Cancelled = true }));
    }

    public void LogOut()
    {
        Calls.Add(nameof(LogOut));
        _token = null;
    }

    public void GraphGet(string path, Action<FacebookResult> done)
    {
        Calls.Add($"GraphGet({path})");
        // Keeps what follows "/me": "/me?fields=id" gives "?fields=id" and "/me" gives an empty
        // query. "/me/friends" leaves "/friends", which the next check refuses because it does not
        // start with '?'.
        var query = path.StartsWith("/me", StringComparison.Ordinal) ? path[3..] : null;
        if (query is null || (query.Length > 0 && query[0] != '?'))
        {
            MainThread.Post(() => done(new FacebookResult { Error = $"The development Facebook stand-in answers only \"/me\", not \"{path}\"." }));
            return;
        }

        NetworkHandler.Instance.GetWebRequest(DevIdentityService.ServerAddress() + DevIdentityService.FacebookMePath + query,
            DevIdentityService.Bearer(_token?.TokenString ?? string.Empty),
            text => done(new FacebookResult { RawResult = text }),
            error => done(new FacebookResult { Error = error }));
    }

    public void GraphGetPicture(string path, Action<FacebookResult> done)
    {
        Calls.Add($"GraphGetPicture({path})");
        // "/42/picture?type=large" becomes "42" and "picture"; the query is dropped and only the
        // id, escaped to stay one path segment, is sent on.
        var parts = path.Split('?')[0].Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || parts[1] != "picture")
        {
            MainThread.Post(() => done(new FacebookResult { Error = $"\"{path}\" is not a picture path (\"/{{user id}}/picture\")." }));
            return;
        }

        NetworkHandler.Instance.GetBytesRequest(
            DevIdentityService.ServerAddress() + DevIdentityService.FacebookPicturePath + Uri.EscapeDataString(parts[0]),
            DevIdentityService.Bearer(_token?.TokenString ?? string.Empty),
            bytes => done(new FacebookResult { Bytes = bytes }),
            error => done(new FacebookResult { Error = error }));
    }

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        Calls.Add($"LogAppEvent({name})");
        AppEvents.Add((name, valueToSum, parameters));
    }
}
