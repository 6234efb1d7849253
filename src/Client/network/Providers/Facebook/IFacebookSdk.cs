namespace ThirdParty;

/// <summary>The Facebook SDK. Every callback runs once, on the main thread.</summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }

    string AppId { get; }

    bool IsLoggedIn { get; }

    FacebookAccessToken? CurrentAccessToken { get; }

    /// <summary>Initialises; <paramref name="onHideGame"/> is told true while the SDK's own screens cover the game.</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);

    void ActivateApp();

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult> done);

    void LogOut();

    /// <summary>A graph request answered as text (JSON).</summary>
    void GraphGet(string path, Action<FacebookResult> done);

    /// <summary>A graph request answered with a picture.</summary>
    void GraphGetPicture(string path, Action<FacebookResult> done);

    void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters);
}
