namespace ThirdParty;

/// <summary>The Play Games client. <see cref="Authenticate"/> answers once, on the main thread.</summary>
public interface IPlayGamesPlatform
{
    void Initialize(bool requestIdToken, bool debugLog);

    /// <summary>Makes this client the active social platform.</summary>
    void Activate();

    void Authenticate(SignInInteractivity interactivity, Action<SignInStatus> done);

    /// <summary>The signed-in player's ID token (secret); empty when nobody is signed in.</summary>
    string GetIdToken();

    void SignOut();
}
