/*
 * Starts a real DevServerHost for each test and gives derived classes the client, clock, captured
 * logs and form helpers to drive it. xUnit calls InitializeAsync before the test and DisposeAsync
 * after it, and builds a new instance per test, so no test sees another's database. Server and
 * Http are set by StartServerAsync and replaced together on a restart, while the paths, Config,
 * Clock and Logs stay the same for the whole test. Signed requests go through PostSignedAsync, and
 * answers are read through JsonOf, which also checks status and content type.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Embervale.Contracts.Configuration;
using Embervale.Contracts.Signing;
using Microsoft.Extensions.Logging;

namespace Embervale.DevServer.Tests;

/// <summary>
/// One real development server per test on an ephemeral loopback port, with its own temporary database and
/// content folder, and a client that signs forms the way the game does.
/// </summary>
public abstract class ServerFixture : IAsyncLifetime
{
    protected const string Device = "device-0001";
    /// <summary>
    /// The GUID gives every instance its own folder, so test classes running in parallel do not
    /// share a database.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "embervale-devserver-tests", Guid.NewGuid().ToString("N"));

    protected DevServerHost Server { get; private set; } = null!;
    protected HttpClient Http { get; private set; } = null!;
    protected DevelopmentConfig Config { get; } = DevelopmentConfig.Load();
    protected DevServerSettings Settings => Config.RequireDevServer();
    protected string ContentDirectory => Path.Combine(_root, "content");
    protected string DatabasePath => Path.Combine(_root, "state.db");
    protected TestClock Clock { get; } = new();

    /// <summary>Every line the server logs, at every level.</summary>
    protected CapturingLoggerProvider Logs { get; } = new();

    /// <summary>The environment the server starts as; LIVE tests override it.</summary>
    protected virtual string ServerType => ServerTypeNames.Local;

    /// <summary>
    /// Creating the content folder also creates its parent, where the database file goes, so it
    /// comes before the start. An override that needs a running server must await this base method
    /// first.
    /// </summary>
    public virtual async Task InitializeAsync()
    {
        Directory.CreateDirectory(ContentDirectory);
        await StartServerAsync();
    }

    /// <summary>
    /// The order matters: the client goes first, then the server, which must let go of the database
    /// before its folder can be deleted. A file still in use raises IOException, which does not
    /// fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file cleanup.
        }
    }

    protected async Task StartServerAsync()
    {
        // Port 0 makes the system pick a free port, so the client's address can only be read from
        // the server once it has started.
        Server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            DatabasePath = DatabasePath,
            ContentDirectory = ContentDirectory,
            Config = Config,
            ServerType = ServerType,
            TimeProvider = Clock,
            ConfigureLogging = logging => logging.AddProvider(Logs).SetMinimumLevel(LogLevel.Trace),
        });
        Http = new HttpClient { BaseAddress = Server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    /// <summary>
    /// The database path, content folder and clock are reused, so what the server wrote to disk is
    /// there for the new one. Tests must read Server and Http again afterwards, since the old
    /// objects are disposed and the port may differ.
    /// </summary>
    protected async Task RestartServerAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        await StartServerAsync();
    }

    protected static List<KeyValuePair<string, string>> Form(params (string Key, string Value)[] fields) =>
        fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)).ToList();

    /// <summary>
    /// The sign is computed over the raw values, and URL encoding happens afterwards in
    /// FormUrlEncodedContent. Do not pass a "sign" field, because AddSign throws on a signed form;
    /// with no fields the request goes out unsigned.
    /// </summary>
    protected async Task<HttpResponseMessage> PostSignedAsync(string path, params (string Key, string Value)[] fields)
    {
        var form = Form(fields);
        RequestSigner.AddSign(form, Config.VerifyKey);
        return await Http.PostAsync(path, new FormUrlEncodedContent(form));
    }

    /// <summary>
    /// Sends the form exactly as given, for tests that need a missing, stale or wrong sign.
    /// </summary>
    protected async Task<HttpResponseMessage> PostAsync(string path, List<KeyValuePair<string, string>> form) =>
        await Http.PostAsync(path, new FormUrlEncodedContent(form));

    /// <summary>
    /// Fails the test unless the answer is 200 with JSON, so refusals must be checked on the
    /// response itself. Clone detaches the element from its JsonDocument, so it can be used after
    /// the document is gone.
    /// </summary>
    protected static async Task<JsonElement> JsonOf(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// The login id follows the device unless given: LoginFields(device: "d2") sends "d2" in both
    /// fields.
    /// </summary>
    protected static (string Key, string Value)[] LoginFields(
        string version = "1.0.0.0", string device = Device, int loginType = 1, int bundle = 1, string? loginId = null) =>
    [
        ("version", version), ("opId", "2"), ("device", device), ("loginType", loginType.ToString()),
        ("bundle", bundle.ToString()), ("country", "US"), ("loginId", loginId ?? device),
    ];

    /// <summary>
    /// Only the HTTP status is checked here; the caller has to look at Result to learn whether the
    /// login succeeded.
    /// </summary>
    protected async Task<JsonElement> LoginAsync(string device = Device, int loginType = 1, string? loginId = null) =>
        await JsonOf(await PostSignedAsync("/login", LoginFields(device: device, loginType: loginType, loginId: loginId)));

    /// <summary>Logs in as a guest and returns the token and user id.</summary>
    protected async Task<(string Token, int UserId)> GuestAsync(string device = Device)
    {
        var answer = await LoginAsync(device);
        Assert.Equal(1, answer.GetProperty("Result").GetInt32());
        return (answer.GetProperty("Token").GetString()!, answer.GetProperty("UserId").GetInt32());
    }

    /// <summary>
    /// The body is sent as written, without escaping, so a test can post text that
    /// FormUrlEncodedContent would not produce.
    /// </summary>
    protected static StringContent RawForm(string body) => new(body, Encoding.UTF8, "application/x-www-form-urlencoded");

    /// <summary>A snapshot of everything the server stores, to prove a refused request changed nothing.</summary>
    protected string StoredState() =>
        JsonSerializer.Serialize(new { accounts = Server.GetAccounts(), steps = Server.GetStepReports(), logs = Server.GetLogReports() });
}
