using System.Text.Json;
using Embervale.Engine;

namespace Embervale.Client.Services;

/// <summary>
/// Messaging against the development server: a register gives this installation a fresh token, handed over on
/// the main thread. The desktop receives no messages. Also the installations service (the installation id).
/// </summary>
public sealed class DevMessaging(DevServicesClient client, EngineRuntime runtime) : IMessagingService, IInstallationsService
{
    public const string RegisterPath = "/services/messaging/register";

    private readonly Lock _lock = new();
    private Action<string>? _tokenReceived;
    private string? _token;

    /// <summary>A handler added after the token arrived gets it too (on the main thread), as late subscribers do on a phone.</summary>
    public event Action<string>? TokenReceived
    {
        add
        {
            string? token;
            lock (_lock)
            {
                _tokenReceived += value;
                token = _token;
            }

            if (token is not null && value is not null)
            {
                runtime.MainThread.Post(() => value(token));
            }
        }

        remove
        {
            lock (_lock)
            {
                _tokenReceived -= value;
            }
        }
    }

#pragma warning disable CS0067 // The desktop receives no messages; the event is part of the service's shape.
    public event Action<IReadOnlyDictionary<string, string>>? MessageReceived;
#pragma warning restore CS0067

    public void Register() => _ = RegisterAsync();

    public Task<string> GetIdAsync() => Task.FromResult(client.InstallationId);

    private async Task RegisterAsync()
    {
        try
        {
            var body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["installationId"] = client.InstallationId });
            using var response = await client.PostJsonAsync(RegisterPath, body, CancellationToken.None);
            if (!response.IsSuccessStatusCode)
            {
                return;
            }

            using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            if (document.RootElement.TryGetProperty("token", out var token) && token.ValueKind == JsonValueKind.String)
            {
                var text = token.GetString()!;
                Action<string>? handlers;
                lock (_lock)
                {
                    _token = text;
                    handlers = _tokenReceived;
                }

                runtime.MainThread.Post(() => handlers?.Invoke(text));
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            // No token this run; messaging is best effort.
        }
    }
}
