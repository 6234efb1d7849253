using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Common;
using Embervale.Client.Core;
using Embervale.Client.Network;
using Embervale.Engine;
using Managers;
using Network;
using ThirdParty;

/// <summary>
/// Turns a sign-in choice into a signed-in account on the login service: a guest with the device identifier, the
/// others through a sign-in provider whose token goes to the login service. Remembers the kind of the last login
/// for the next start, binds a guest account to a provider account, resets accounts, and replays a developer
/// login. Outcomes go to the event bus, the start-up notices and the scripts' <c>loginManager</c> table.
/// Session and provider tokens are never logged.
/// </summary>
public sealed partial class LoginManager : MonoSingletonBase<LoginManager>
{
    public const string PrefsLoginTypeStr = "LoginType";

    // Run-time state only: a template never carries it, cloning never copies it.
    [NonSerializedState]
    public bool isLoggingIn;

    [NonSerializedState]
    public bool isBindingAccount;

    [NonSerializedState]
    internal LoginType currentLoginType;

    [NonSerializedState]
    internal LoginHandleType currentLoginHandleType;

    /// <summary>The session token of the account being bound; secret.</summary>
    [NonSerializedState]
    internal string currentToken = string.Empty;

    /// <summary>Two-letter country code in capitals, or empty.</summary>
    [NonSerializedState]
    internal string country = string.Empty;

    /// <summary>
    /// A login answer of the current game waiting to be replayed by the developer login; empty when none. Holds a
    /// session token. It outlives the login manager (a restart keeps it), so the game's runtime holds it.
    /// </summary>
    public static string HackLoginResult
    {
        get => EngineRuntime.Current?.GetSystem<DeveloperLoginReplay>()?.Answer ?? string.Empty;
        set => EngineRuntime.Require("The developer login").GetOrAddSystem<DeveloperLoginReplay>().Answer = value ?? string.Empty;
    }

    /// <summary>The kind of the last login, kept across runs; <see cref="LoginType.GUEST"/> when nothing is stored.</summary>
    public LoginType SavedLoginType
    {
        get => (LoginType)PersistentSettings.GetInt(PrefsLoginTypeStr, (int)LoginType.GUEST);
        set => PersistentSettings.SetInt(PrefsLoginTypeStr, (int)value);
    }

    /// <summary>The last "/login" request sent (a sequence may wait for it).</summary>
    public WebRequestHandle? LoginRequest { get; private set; }

    /// <summary>The last "/bindAccount" request sent.</summary>
    public WebRequestHandle? BindRequest { get; private set; }

    /// <summary>Signs in again with the kind saved by the last login, without asking.</summary>
    public void TryAutoLogin()
    {
        currentLoginHandleType = LoginHandleType.SERVER_LOGIN;
        var saved = SavedLoginType;
        LogUtil.Instance.Debug("Auto Login =>" + saved);
        switch (saved)
        {
            case LoginType.GUEST:
                StartLogin(LoginType.GUEST, string.Empty);
                break;
            case LoginType.FACEBOOK:
                FacebookManager.Instance.Login(true);
                break;
            case LoginType.GOOGLE:
                GoogleLoginManager.Instance.SignInSilently();
                break;
            case LoginType.GOOGLE_PLAY:
                GooglePlayLoginManager.Instance.GooglePlayLoginSilent();
                break;
            case LoginType.LOGGED_OUT when HackLoginResult.Length > 0:
                currentLoginType = LoginType.LOGGED_OUT;
                var answer = HackLoginResult;
                HackLoginResult = string.Empty;
                HandleLoginAnswer(answer);
                break;
            default:
                // Apple has no provider on this platform, and a number another build saved names no provider at
                // all: the player chooses again in the login window rather than waiting for a sign-in never asked.
                LogUtil.Instance.Warning("Auto Login: the saved kind " + saved + " cannot sign in here; the login window is shown.");
                EventBus.Instance.Publish(EventBusEventType.THIRD_PARTY_LOGIN_ERROR);
                break;
        }
    }

    /// <summary>Signs in with the kind the player chose.</summary>
    public void LoginAccount(LoginType type)
    {
        HackLoginResult = string.Empty;
        currentLoginHandleType = LoginHandleType.SERVER_LOGIN;
        switch (type)
        {
            case LoginType.GUEST:
                StartLogin(LoginType.GUEST, string.Empty);
                break;
            case LoginType.FACEBOOK:
                FacebookManager.Instance.Login(false);
                break;
            case LoginType.GOOGLE:
                GoogleLoginManager.Instance.OnSignIn();
                break;
            case LoginType.GOOGLE_PLAY:
                GooglePlayLoginManager.Instance.GooglePlayLogin();
                break;
            case LoginType.APPLE:
                // No Apple provider is wired on this platform.
                break;
            default:
                throw new NotSupportedException("Login Type Not Handled =>" + type);
        }
    }

    /// <summary>Binds the account of the session <paramref name="token"/> to a provider account, after the provider's sign-in.</summary>
    public void BindAccount(string token, LoginType loginType)
    {
        currentToken = token ?? string.Empty;
        currentLoginHandleType = LoginHandleType.BIND_ACCOUNT;
        switch (loginType)
        {
            case LoginType.FACEBOOK:
                FacebookManager.Instance.Login(false);
                break;
            case LoginType.GOOGLE:
                GoogleLoginManager.Instance.OnSignIn();
                break;
            case LoginType.GOOGLE_PLAY:
                GooglePlayLoginManager.Instance.GooglePlayLogin();
                break;
            case LoginType.APPLE:
                break;
            default:
                throw new NotSupportedException("Bind Account Login Type Not Handled =>" + loginType);
        }
    }

    /// <summary>Posts "/resetAccount" for the session <paramref name="token"/>; the answer or error text goes to the callbacks.</summary>
    public WebRequestHandle ResetAccount(string token, Action<string>? success, Action<string>? error) =>
        PostSigned("/resetAccount", [new("token", token ?? string.Empty)], success, error);

    /// <summary>Posts "/hackLogin": a developer's session asks for a login answer of another user.</summary>
    public WebRequestHandle HackLogin(string token, int targetUserId, Action<string>? success, Action<string>? error) =>
        PostSigned("/hackLogin", [new("token", token ?? string.Empty), new("targetUserId", Number(targetUserId))], success, error);

    /// <summary>Signs out and keeps <paramref name="successResult"/> to be replayed at the next login decision.</summary>
    public void HackLogout(string successResult)
    {
        Logout();
        HackLoginResult = successResult;
    }

    /// <summary>Signs out of the saved provider and saves <see cref="LoginType.LOGGED_OUT"/>.</summary>
    public void Logout()
    {
        switch (SavedLoginType)
        {
            case LoginType.FACEBOOK:
                FacebookManager.Instance.Logout();
                LogUtil.Instance.Debug("Facebook Logged out");
                break;
            case LoginType.GOOGLE:
                GoogleLoginManager.Instance.Logout();
                LogUtil.Instance.Debug("Google Logged Out");
                break;
            case LoginType.GOOGLE_PLAY:
                GooglePlayLoginManager.Instance.Logout();
                break;
            case LoginType.LOGGED_OUT:
                LogUtil.Instance.Warning("Logout failed. Already logged out.");
                break;
        }

        SavedLoginType = LoginType.LOGGED_OUT;
    }

    public string GetCountry() => country.Length == 0 ? "None" : country;

    public void Cleanup()
    {
        isLoggingIn = false;
        isBindingAccount = false;
        currentToken = string.Empty;
        currentLoginType = LoginType.NONE;
        currentLoginHandleType = LoginHandleType.NONE;
    }

    public void FacebookLoggedIn()
    {
        EventBus.Instance.Publish(EventBusEventType.THIRD_PARTY_LOGIN_SUCCESS);
        LogUtil.Instance.Debug("SIGNED IN FACEBOOK.");
        ContinueAfterProvider(LoginType.FACEBOOK, FacebookManager.Instance.Sdk.CurrentAccessToken?.TokenString ?? string.Empty);
    }

    public void GoogleLoggedIn(GoogleSignInUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        EventBus.Instance.Publish(EventBusEventType.THIRD_PARTY_LOGIN_SUCCESS);
        LogUtil.Instance.Debug("SIGNED IN GOOGLE. Welcome: " + user.DisplayName);
        ContinueAfterProvider(LoginType.GOOGLE, user.IdToken);
    }

    public void GooglePlayLoggedIn(string idToken)
    {
        EventBus.Instance.Publish(EventBusEventType.THIRD_PARTY_LOGIN_SUCCESS);
        ContinueAfterProvider(LoginType.GOOGLE_PLAY, idToken ?? string.Empty);
    }

    public void AppleLoggedIn(string idToken)
    {
        EventBus.Instance.Publish(EventBusEventType.THIRD_PARTY_LOGIN_SUCCESS);
        ContinueAfterProvider(LoginType.APPLE, idToken ?? string.Empty);
    }

    public void FacebookFailedSilentLogin() => ProviderFailed("Facebook silent login failed");

    public void GoogleFailedSilentLogin() => ProviderFailed("Google silent login failed");

    public void GooglePlayFailedLogin() => ProviderFailed("Google Play login failed");

    public void AppleFailedLogin() => ProviderFailed("Apple login failed");

    /// <summary>The player cancelled a provider sign-in: nothing is published, the login window stays.</summary>
    public void CancelledLogin(LoginType loginType, string error)
    {
        switch (loginType)
        {
            case LoginType.FACEBOOK:
                LogUtil.Instance.Debug("Facebook Login Cancelled. Error: " + error);
                break;
            case LoginType.GOOGLE:
                LogUtil.Instance.Debug("Google Login Cancelled");
                break;
            case LoginType.GOOGLE_PLAY:
                LogUtil.Instance.Debug("Google Play Login Cancelled");
                break;
        }
    }

    /// <summary>The country code from the SIM, else from the network, in capitals; empty when neither has two letters.</summary>
    public static string ReadCountry()
    {
        var telephony = GameContext.Current.Telephony;
        var sim = telephony.SimCountryIso ?? string.Empty;
        if (sim.Length == 2)
        {
            return sim.ToUpperInvariant();
        }

        var network = telephony.NetworkCountryIso ?? string.Empty;
        return network.Length == 2 ? network.ToUpperInvariant() : string.Empty;
    }

    /// <summary>The answer text with any session token blanked out, for the log.</summary>
    public static string WithoutToken(string text) => TokenField().Replace(text ?? string.Empty, "$1<hidden>\"");

    private void StartLogin(LoginType kind, string loginId)
    {
        if (isLoggingIn)
        {
            return;
        }

        currentLoginType = kind;
        isLoggingIn = true;
        try
        {
            GameContext.Current.LoginUi.ShowConnecting(true);
            country = ReadCountry();
            var apk = APKSetting.GetInstance();
            var form = new List<KeyValuePair<string, string>>
            {
                new("version", apk?.version ?? string.Empty),
                new("opId", Number((int)(apk?.opid ?? OPID.IOS_Global))),
                new("device", Settings.loginUserId),
                new("loginType", Number((int)kind)),
                new("bundle", Number(GameContext.Current.LoginBundle())),
                new("country", country),
                new("loginId", kind == LoginType.GUEST ? Settings.loginUserId : loginId),
            };
            LoginRequest = PostSigned("/login", form, OnLoginAnswer, OnLoginError);
        }
        catch
        {
            isLoggingIn = false;
            throw;
        }
    }

    private void OnLoginAnswer(string text)
    {
        try
        {
            HandleLoginAnswer(text);
        }
        finally
        {
            isLoggingIn = false;
        }
    }

    private void OnLoginError(string error)
    {
        try
        {
            GameContext.Current.LoginUi.ShowConnecting(false);
            LogUtil.Instance.Debug("Server login error");
            EventBus.Instance.Publish(EventBusEventType.SERVER_LOGIN_ERROR, error);
        }
        finally
        {
            isLoggingIn = false;
        }
    }

    private void HandleLoginAnswer(string text)
    {
        var ui = GameContext.Current.LoginUi;
        ui.ShowConnecting(false);
        SavedLoginType = currentLoginType;
        JsonResponseLogin response;
        try
        {
            response = JsonResponseLogin.Parse(text);
        }
        catch (JsonException ex)
        {
            LogUtil.Instance.ErrorFormat("Server login Complete Error:{0}, Result:{1}", ex.Message, WithoutToken(text));
            // A service that answers with something else (a proxy's page, a cut record) is as good as no answer.
            EventBus.Instance.Publish(EventBusEventType.SERVER_LOGIN_ERROR, "the login answer is not a login record");
            return;
        }

        LogUtil.Instance.Debug("Server login complete. Response result: " + response.Result);
        if (response.Result == (int)LoginResultCode.OK)
        {
            EventBus.Instance.Publish(EventBusEventType.SERVER_LOGIN_SUCCESS, response);
            return;
        }

        ui.ShowConnecting(false);
        switch ((LoginResultCode)response.Result)
        {
            case LoginResultCode.VersionLow:
                ui.NotifyAPKLow();
                break;
            case LoginResultCode.BundleUpdated:
                ui.NotifyBundleUpdated();
                break;
            case LoginResultCode.VerificationFailed:
                ui.NotifyVerificationFailed();
                break;
            case LoginResultCode.Maintenance:
                ui.NotifyMaintenance();
                break;
            default:
                LogUtil.Instance.ErrorFormat("Login Error: code = {0}", (LoginResultCode)response.Result);
                ui.ShowNetworkError();
                break;
        }
    }

    private void ContinueAfterProvider(LoginType kind, string token)
    {
        switch (currentLoginHandleType)
        {
            case LoginHandleType.SERVER_LOGIN:
                StartLogin(kind, token);
                break;
            case LoginHandleType.BIND_ACCOUNT:
                StartBindAccount(kind, token);
                break;
        }
    }

    private static void ProviderFailed(string warning)
    {
        LogUtil.Instance.Warning(warning);
        EventBus.Instance.Publish(EventBusEventType.THIRD_PARTY_LOGIN_ERROR);
    }

    private void StartBindAccount(LoginType kind, string loginId)
    {
        if (isBindingAccount)
        {
            return;
        }

        isBindingAccount = true;
        try
        {
            GameContext.Current.ScriptManagers.Invoke("loginManager", "OnStartConnecting");
            var form = new List<KeyValuePair<string, string>>
            {
                new("token", currentToken),
                new("loginType", Number((int)kind)),
                new("loginId", loginId),
            };
            BindRequest = PostSigned("/bindAccount", form, OnBindAnswer, OnBindError);
        }
        catch
        {
            isBindingAccount = false;
            throw;
        }
    }

    private void OnBindAnswer(string text)
    {
        try
        {
            JsonResponseBindAccount response;
            try
            {
                response = JsonResponseBindAccount.Parse(text);
            }
            catch (JsonException ex)
            {
                LogUtil.Instance.ErrorFormat("Server bind account Complete Error:{0}, Result:{1}", ex.Message, WithoutToken(text));
                BindFailed(text);
                return;
            }

            LogUtil.Instance.Debug("Server bind account complete. Response result: " + response.Result);
            if (response.Result != (int)LoginResultCode.OK)
            {
                // A refused binding is a failure, whatever the transport said.
                BindFailed(text);
                return;
            }

            EventBus.Instance.Publish(EventBusEventType.BIND_ACCOUNT_SUCCESS, response);
            GameContext.Current.ScriptManagers.Invoke("loginManager", "OnBindAccountSuccess", response);
        }
        finally
        {
            isBindingAccount = false;
        }
    }

    private void OnBindError(string error)
    {
        try
        {
            BindFailed(error);
        }
        finally
        {
            isBindingAccount = false;
        }
    }

    private static void BindFailed(string text)
    {
        LogUtil.Instance.Debug("Server bind account error");
        EventBus.Instance.Publish(EventBusEventType.BIND_ACCOUNT_FAIL);
        GameContext.Current.ScriptManagers.Invoke("loginManager", "OnBindAccountFail", text);
    }

    private static WebRequestHandle PostSigned(string path, List<KeyValuePair<string, string>> form, Action<string>? success, Action<string>? error)
    {
        GameUtils.AddSign(form, Settings.VerifyKey);
        var address = APKSetting.GetInstance()?.GetLoginServerAddress() ?? string.Empty;
        return NetworkHandler.Instance.PostWebRequest(address + path, form, success, error);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex("(\"Token\"\\s*:\\s*\")(?:[^\"\\\\]|\\\\.)*\"?", RegexOptions.CultureInvariant)]
    private static partial Regex TokenField();
}
