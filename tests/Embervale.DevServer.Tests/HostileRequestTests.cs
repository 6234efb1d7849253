/*
 * Sends malformed chunked bodies and awkward content paths to the running server, then checks the
 * status, the log and, for broken bodies, the stored state. The chunked requests are built by
 * ChunkedPost and written to a plain socket by SendRawAsync, because HttpClient would frame the
 * chunks correctly by itself. The path tests use the fixture's HttpClient and clear the captured
 * log first, so that the log assertions see just what their own request caused.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Embervale.DevServer.Tests;

/// <summary>Requests a hostile peer sends: each is refused with a 4xx, and the log names no raw path or folder.</summary>
public class HostileRequestTests : ServerFixture
{
    /// <summary>
    /// The token in this path has to be one the collector accepts, otherwise the request could be
    /// refused for its token and not for its body.
    /// </summary>
    private const string LogInputPath = "/logs/inputs/e20e8afb-06d9-4849-bd34-06f7763d32ef/tag/app-4";

    public static TheoryData<string> PostPaths() =>
    [
        "/checkVersion", "/login", "/bindAccount", "/resetAccount", "/hackLogin", "/stepTracker", "/dev/identity/signIn", LogInputPath,
    ];

    /// <summary>
    /// Chunk sizes are hexadecimal, so 100000000 means 4,294,967,296, one more than an unsigned
    /// 32-bit number can hold. In the last row the size promises one byte but three follow, so the
    /// parser meets "yz" where the line end should be.
    /// </summary>
    public static TheoryData<string, string> BrokenChunks() => new()
    {
        { "chunk size beyond 64 bits", "ffffffffffffffffff\r\nx\r\n0\r\n\r\n" },
        { "chunk size just beyond 32 bits", "100000000\r\nx\r\n0\r\n\r\n" },
        { "chunk size not hexadecimal", "zz\r\nx\r\n0\r\n\r\n" },
        { "chunk data longer than its size", "1\r\nxyz\r\n0\r\n\r\n" },
    };

    [Theory]
    [MemberData(nameof(PostPaths))]
    public async Task AnOverflowingChunkSizeIs400OnEveryPostPath(string path)
    {
        var status = await SendRawAsync(ChunkedPost(path, "ffffffffffffffffff\r\nx\r\n0\r\n\r\n"));
        Assert.Equal(400, status);
        AssertNoFailureLogged();
    }

    [Theory]
    [MemberData(nameof(BrokenChunks))]
    public async Task BrokenChunkedBodiesAre400(string @case, string body)
    {
        var before = StoredState();
        var status = await SendRawAsync(ChunkedPost("/stepTracker", body));
        Assert.True(status == 400, $"{@case}: {status}");
        // A refused body must not have been partly processed, so the stored state has to equal the
        // snapshot taken before the request.
        Assert.Equal(before, StoredState());
        AssertNoFailureLogged();
    }

    [Theory]
    [InlineData("Android/1/catalog.hash/", 404)]
    [InlineData("Android/1/catalog.hash/more", 404)]
    [InlineData("Android/1/catalog.hash%2F", 404)]
    [InlineData("Android//1/catalog.hash/", 404)]
    [InlineData("Android/1/catalog.hash%5C", 404)]
    [InlineData("Android/1/%00catalog.hash", 400)]
    [InlineData("Android/1/catalog.hash%00", 400)]
    public async Task PathsThroughAFileAreRefusedAndLoggedWithoutTheirText(string relative, int expected)
    {
        // The file really exists, so a 404 comes from what follows or surrounds its name and not
        // from its absence. An encoded slash or backslash gives 404, while an encoded NUL gives
        // 400.
        var file = Path.Combine(ContentDirectory, "Android", "1", "catalog.hash");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "hash");
        Logs.Clear();

        var response = await Http.GetAsync(Server.ContentBaseAddress + "/" + relative);

        AssertNoFailureLogged();
        Assert.Equal(expected, (int)response.StatusCode);
        AssertLogHasNo(Path.GetFullPath(ContentDirectory), "catalog.hash");
    }

    [Fact]
    public async Task AFileNameLongerThanTheSystemAllowsIs404()
    {
        Logs.Clear();
        // The name is 305 characters with its extension, beyond the 255 that common file systems
        // allow. Searching the log for four letters also catches a shortened copy of it.
        var response = await Http.GetAsync(Server.ContentBaseAddress + "/Android/" + new string('a', 300) + ".pack");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        AssertNoFailureLogged();
        AssertLogHasNo(Path.GetFullPath(ContentDirectory), "aaaa");
    }

    /// <summary>
    /// Connection: close is needed because SendRawAsync reads until the server ends the stream. On
    /// a connection kept alive it would go on waiting.
    /// </summary>
    private static string ChunkedPost(string path, string body) =>
        $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\n" +
        $"Transfer-Encoding: chunked\r\nConnection: close\r\n\r\n{body}";

    private async Task<int> SendRawAsync(string request)
    {
        using var socket = new TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, Server.Port);
        var stream = socket.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var answer = await new StreamReader(stream, Encoding.Latin1).ReadToEndAsync();
        // The status is the second word of the first line, so "HTTP/1.1 400 Bad Request" gives
        // 400. An empty answer has no second word and fails the test with an exception.
        return int.Parse(answer.Split(' ')[1]);
    }

    private void AssertNoFailureLogged()
    {
        // This relies on captured lines beginning with the name of their log level. The offending
        // lines become the assertion message.
        var failures = Logs.Lines.Where(line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal));
        Assert.True(!failures.Any(), string.Join("\n", failures));
    }

    private void AssertLogHasNo(params string[] parts)
    {
        var text = string.Join("\n", Logs.Lines);
        foreach (var part in parts)
        {
            Assert.DoesNotContain(part, text);
        }
    }
}
