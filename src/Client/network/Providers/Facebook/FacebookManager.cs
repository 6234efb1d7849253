using System.Text.Json;
using Common;
using Embervale.Client.Core;
using Embervale.Engine;
using Managers;

namespace ThirdParty;

/// <summary>
/// Facebook sign-in for the login manager, the player's first name and profile pictures for the scripts, and
/// app events. The app secret never ships in the client: pictures come through the SDK's signed-in requests.
/// </summary>
public sealed class FacebookManager : MonoSingletonBase<FacebookManager>
{
    public const string PrefsPermissionStr = "PermissionObtained";
    public const string DefaultIconResource = "Facebook/default";

    private static readonly string[] ReadPermissions = ["gaming_user_picture", "gaming_profile", "email"];

    private readonly Dictionary<string, FacebookPicture> _cachedProfileIcons = new(StringComparer.Ordinal);
    private byte[] _defaultFbIcon = [];

    /// <summary>The SDK; on the desktop the development stand-in.</summary>
    public IFacebookSdk Sdk { get; set; } = new DevFacebookSdk();

    /// <summary>True once the player granted the read permissions (stored as 1 under "PermissionObtained").</summary>
    public static bool PermissionObtained
    {
        get => PersistentSettings.GetInt(PrefsPermissionStr, 0) == 1;
        set => PersistentSettings.SetInt(PrefsPermissionStr, value ? 1 : 0);
    }

    public void Login(bool silently)
    {
        if (silently && PermissionObtained)
        {
            if (Sdk.IsLoggedIn)
            {
                LoginManager.Instance.FacebookLoggedIn();
            }
            else
            {
                LoginManager.Instance.FacebookFailedSilentLogin();
            }

            return;
        }

        Sdk.LogInWithReadPermissions(ReadPermissions, AuthCallback);
    }

    public void Logout() => Sdk.LogOut();

    /// <summary>Reads the player's first name and hands it, with the user id, to the scripts.</summary>
    public void GetFacebookData()
    {
        if (!Sdk.IsLoggedIn)
        {
            return;
        }

        Sdk.GraphGet("/me?fields=first_name", result =>
        {
            var firstName = FirstName(result);
            if (firstName is null)
            {
                LogUtil.Instance.Warning("Couldn't get facebook first name");
            }
            else
            {
                LogUtil.Instance.Debug("Facebook first name: " + firstName);
            }

            GameContext.Current.ScriptManagers.Invoke("facebookManager", "OnFacebookLoginSuccessful", Sdk.CurrentAccessToken?.UserId ?? string.Empty, firstName ?? string.Empty);
        });
    }

    /// <summary>
    /// The user's profile picture: the cached one, or a new one that shows the placeholder at once and the
    /// player's picture once it arrived. One request per user.
    /// </summary>
    public FacebookPicture GetFbPicture(string fbUserId)
    {
        ArgumentNullException.ThrowIfNull(fbUserId);
        if (_cachedProfileIcons.TryGetValue(fbUserId, out var cached))
        {
            return cached;
        }

        var picture = new FacebookPicture(fbUserId, _defaultFbIcon.ToArray());
        _cachedProfileIcons[fbUserId] = picture;
        Sdk.GraphGetPicture("/" + fbUserId + "/picture", result =>
        {
            // On an error the placeholder stays.
            if (result.Error.Length == 0 && result.Bytes.Length > 0)
            {
                picture.Replace(result.Bytes);
            }
        });
        return picture;
    }

    public void LogAppEvent(string name, float valueToSum, Dictionary<string, object>? parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        Sdk.LogAppEvent(name, valueToSum, parameters ?? new Dictionary<string, object>());
    }

    /// <summary>Forgets the granted permissions, so the next automatic login asks the player again.</summary>
    public void Cleanup() => PermissionObtained = false;

    protected override void OnSingletonAwake()
    {
        _defaultFbIcon = BuiltInResources.LoadBytes(DefaultIconResource) ?? [];
        if (Sdk.IsInitialized)
        {
            Sdk.ActivateApp();
        }
        else
        {
            Sdk.Init(InitCallback, OnHideGame);
        }
    }

    private void InitCallback()
    {
        LogUtil.Instance.DebugFormat("InitCallback {0}", Sdk.IsInitialized);
        if (Sdk.IsInitialized)
        {
            Sdk.ActivateApp();
        }
        else
        {
            LogUtil.Instance.Warning("Failed to Initialize the Facebook SDK");
        }
    }

    private static void OnHideGame(bool covered)
    {
        LogUtil.Instance.Debug("Facebook screens cover the game: " + covered);
        Time.TimeScale = covered ? 0f : 1f;
    }

    private void AuthCallback(FacebookResult result)
    {
        if (Sdk.IsLoggedIn)
        {
            PermissionObtained = true;
            LoginManager.Instance.FacebookLoggedIn();
        }
        else
        {
            LoginManager.Instance.CancelledLogin(LoginType.FACEBOOK, result.Error);
        }
    }

    private static string? FirstName(FacebookResult result)
    {
        if (result.Error.Length > 0)
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(result.RawResult);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty("first_name", out var name)
                   && name.ValueKind == JsonValueKind.String
                ? name.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
