namespace Embervale.Client.Services;

/// <summary>Cloud messaging: a token for this installation (never to be logged) and received messages; events come on the main thread.</summary>
public interface IMessagingService
{
    event Action<string>? TokenReceived;

    event Action<IReadOnlyDictionary<string, string>>? MessageReceived;

    /// <summary>Asks for a token; <see cref="TokenReceived"/> hands it over.</summary>
    void Register();
}
