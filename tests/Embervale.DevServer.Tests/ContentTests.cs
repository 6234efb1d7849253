/*
 * Requests files, byte ranges and maintenance flags from the server's content address, and checks
 * its start-up and health behaviour. InitializeAsync writes one known pack under ContentDirectory,
 * which the file and range tests compare byte for byte. The refusal tests ask for absent, hidden,
 * escaped or linked paths and expect a plain 404. Maintenance answers follow the state set on the
 * server.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Embervale.DevServer.Tests;

public class ContentTests : ServerFixture
{
    /// <summary>
    /// The values step by 7 and wrap at 256, so a range that starts a few bytes off gives different
    /// content and is caught.
    /// </summary>
    private readonly byte[] _pack = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// The base set-up runs before the pack is written into ContentDirectory.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Directory.CreateDirectory(Path.Combine(ContentDirectory, "Android", "1"));
        File.WriteAllBytes(Path.Combine(ContentDirectory, "Android", "1", "main.pack"), _pack);
    }

    private string Url(string relative) => Server.ContentBaseAddress + "/" + relative;

    [Fact]
    public async Task FileIsServedWholeWithItsLength()
    {
        var response = await Http.GetAsync(Url("Android/1/main.pack"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_pack.Length, response.Content.Headers.ContentLength);
        Assert.Equal(_pack, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("bytes", response.Headers.AcceptRanges.Single());
    }

    [Theory]
    [InlineData(0, 99)]
    [InlineData(9_990, 9_999)]
    [InlineData(5_000, null)]
    public async Task ByteRangesAreHonoured(int from, int? to)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, Url("Android/1/main.pack"));
        request.Headers.Range = new RangeHeaderValue(from, to);

        var response = await Http.SendAsync(request);

        // A null end asks for the rest of the file: from 5,000 the last byte is 9,999, which makes
        // 5,000 bytes.
        var last = to ?? _pack.Length - 1;
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(last - from + 1, response.Content.Headers.ContentLength);
        Assert.Equal($"bytes {from}-{last}/{_pack.Length}", response.Content.Headers.ContentRange!.ToString());
        // HTTP ranges include their last byte while C# ranges exclude their end, hence the added
        // one.
        Assert.Equal(_pack[from..(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task UnsatisfiableRangeIs416()
    {
        var request = new HttpRequestMessage(HttpMethod.Get, Url("Android/1/main.pack"));
        // The start lies past the 10,000-byte file, so no part of the range can be served.
        request.Headers.Range = new RangeHeaderValue(20_000, 30_000);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, (await Http.SendAsync(request)).StatusCode);
    }

    /// <summary>
    /// The rows cover a missing file, a folder, parent steps with escaped slashes or dots, and a
    /// name that is not UTF-8. They share one status, so an answer does not tell an outside path
    /// from an absent one.
    /// </summary>
    [Theory]
    [InlineData("Android/1/missing.pack")]
    [InlineData("Android/1")]
    [InlineData("..%2F..%2Fstate.db")]
    [InlineData("Android/..%2F..%2F..%2Fstate.db")]
    [InlineData("%2E%2E/%2E%2E/state.db")]
    [InlineData("Android/1/%FF.pack")]
    public async Task NothingOutsideOrAbsentIsServed(string relative)
    {
        var response = await Http.GetAsync(Url(relative));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task HiddenFilesAreNotServed()
    {
        File.WriteAllText(Path.Combine(ContentDirectory, "Android", ".env"), "x");
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(Url("Android/.env"))).StatusCode);
    }

    [Fact]
    public async Task LinkLeadingOutOfTheFolderReadsAsMissing()
    {
        // The target sits outside ContentDirectory and really exists, so a 404 cannot be explained
        // by a dangling link.
        var outside = Path.Combine(Path.GetTempPath(), "embervale-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.pack"), "secret");
        var fileLink = Path.Combine(ContentDirectory, "Android", "1", "escape.pack");
        var folderLink = Path.Combine(ContentDirectory, "up");
        try
        {
            File.CreateSymbolicLink(fileLink, Path.Combine(outside, "secret.pack"));
            Directory.CreateSymbolicLink(folderLink, outside);
            // Both kinds of link are tried: a linked file, and an ordinary file reached through a
            // linked folder.
            Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(Url("Android/1/escape.pack"))).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(Url("up/secret.pack"))).StatusCode);
        }
        finally
        {
            File.Delete(fileLink);
            // File.Delete accepts a missing file but Directory.Delete throws, so the folder link
            // is checked in case its creation failed. Deleting without recursion removes the link
            // and leaves the target's content alone.
            if (Directory.Exists(folderLink))
            {
                Directory.Delete(folderLink);
            }

            Directory.Delete(outside, recursive: true);
        }
    }

    [Theory]
    [InlineData("LIVE")]
    [InlineData("STAGING")]
    public async Task MaintenanceFlagFollowsTheServerState(string environment)
    {
        var url = Url($"maintenance/{environment}/maintenance.json");
        Assert.False((await JsonOf(await Http.GetAsync(url))).GetProperty("maintenance").GetBoolean());
        Server.SetMaintenance(true, environment);
        Assert.True((await JsonOf(await Http.GetAsync(url))).GetProperty("maintenance").GetBoolean());
        // Setting LIVE or STAGING must not spill over into the environment that IsMaintenance
        // reads when none is named.
        Assert.False(Server.IsMaintenance());
    }

    /// <summary>
    /// The lower-case "live" is refused too, so environment names are matched by case.
    /// </summary>
    [Theory]
    [InlineData("maintenance/LOCAL/maintenance.json")]
    [InlineData("maintenance/live/maintenance.json")]
    public async Task MaintenanceOfOtherEnvironmentsIsNotServed(string relative) =>
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(Url(relative))).StatusCode);

    [Fact]
    public async Task ASecondServerOnABusyPortFailsToStart()
    {
        // The second server asks for the port the fixture already holds. Start-up must fail with
        // an IOException, and the health check afterwards shows that the first server still
        // answers.
        var error = await Record.ExceptionAsync(() => DevServerHost.StartAsync(new DevServerOptions { Port = Server.Port, Config = Config }));
        Assert.IsAssignableFrom<IOException>(error);
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync("/health")).StatusCode);
    }

    [Fact]
    public async Task HealthAnswers()
    {
        var health = await JsonOf(await Http.GetAsync("/health"));
        Assert.Equal("ok", health.GetProperty("status").GetString());
        Assert.Equal(1, health.GetProperty("schemaVersion").GetInt32());
    }
}
