using System.Net.Http.Headers;

namespace Embervale.Client.Services;

/// <summary>
/// The connection of the development service implementations to the development server's /services paths, and
/// this installation's id (made once, kept in the data folder). Requests run off the main thread.
/// </summary>
public sealed class DevServicesClient : IDisposable
{
    private readonly HttpClient _http;

    public DevServicesClient(Uri serverAddress, string dataFolder, HttpMessageHandler? handler = null)
    {
        ServerAddress = serverAddress;
        DataFolder = Path.Combine(dataFolder, "services");
        Directory.CreateDirectory(DataFolder);
        InstallationId = LoadInstallationId(Path.Combine(DataFolder, "installation-id"));
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = TimeSpan.FromSeconds(15);
    }

    public Uri ServerAddress { get; }

    /// <summary>The folder the services keep their files in (queues, remote-config cache, notification schedules).</summary>
    public string DataFolder { get; }

    public string InstallationId { get; }

    /// <summary>The server address from the build's login server, which may lack a scheme ("127.0.0.1:16006").</summary>
    public static Uri AddressOf(string loginServer)
    {
        var text = loginServer.Contains("://", StringComparison.Ordinal) ? loginServer : "http://" + loginServer;
        return new Uri(text.TrimEnd('/') + "/");
    }

    public async Task<HttpResponseMessage> PostJsonAsync(string path, ReadOnlyMemory<byte> body, CancellationToken cancellationToken)
    {
        using var content = new ReadOnlyMemoryContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return await _http.PostAsync(new Uri(ServerAddress, path.TrimStart('/')), content, cancellationToken);
    }

    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) => _http.SendAsync(request, cancellationToken);

    public Uri AddressOfPath(string path) => new(ServerAddress, path.TrimStart('/'));

    public void Dispose() => _http.Dispose();

    private static string LoadInstallationId(string path)
    {
        try
        {
            var existing = File.Exists(path) ? File.ReadAllText(path).Trim() : "";
            if (existing.Length == 32 && existing.All(char.IsAsciiHexDigit))
            {
                return existing;
            }
        }
        catch (IOException)
        {
            // A new id is made below.
        }

        var id = Guid.NewGuid().ToString("N");
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, id);
        File.Move(temporary, path, overwrite: true);
        return id;
    }
}
