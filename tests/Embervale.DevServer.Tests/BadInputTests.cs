/*
 * Sends malformed, oversized or misdirected requests to the development server and checks the
 * status it answers. Form bodies come from Table or from inline rows, and several tests compare
 * StoredState before and after the request to show that a refusal wrote nothing. Bad field values
 * go through PostSignedAsync, while bytes that must reach the server unescaped in the request line
 * go over a plain TCP socket. Two tests hold the other side: unusual but visible device ids still
 * log in, and an empty login gets an ordinary answer.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Embervale.DevServer.Tests;

public class BadInputTests : ServerFixture
{
    private static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    /// <summary>
    /// A row is a label, path, body, content type and expected status. Unreadable or incomplete
    /// content expects 400, too many bytes or fields 413, a wrong media type or charset 415, and an
    /// unknown path 404. The last row posts an empty body and expects 200, so there the test shows
    /// only that the stored state is unchanged.
    /// </summary>
    public static TheoryData<string, string, RequestBody, string, int> Table()
    {
        var logPath = "/logs/inputs/e20e8afb-06d9-4849-bd34-06f7763d32ef/tag/app-4";
        const string Form = "application/x-www-Form-urlencoded";
        // In the UTF-8 rows, C3 opens a two-byte sequence that 28 cannot continue, ED A0 80 spells
        // a surrogate, and C0 AF is an overlong form. The 70 short fields come to 409 bytes, far
        // below the 20,000 of the form-limit row, so their 413 points to the field count and not
        // the length.
        return new()
        {
            { "broken percent escape", "/login", RequestBody.Of("version=%ZZ&sign=x"), Form, 400 },
            { "truncated percent escape", "/stepTracker", RequestBody.Of("step=1.A&duration=%4"), Form, 400 },
            { "raw non-UTF-8 bytes", "/login", RequestBody.Of([.. Ascii("device="), 0xFF, 0xFE, .. Ascii("&sign=x")]), Form, 400 },
            { "escaped non-UTF-8 bytes", "/bindAccount", RequestBody.Of("token=%C3%28&sign=x"), Form, 400 },
            { "lone surrogate", "/login", RequestBody.Of("device=%ED%A0%80"), Form, 400 },
            { "repeated key", "/login", RequestBody.Of("device=a&device=b&sign=x"), Form, 400 },
            { "nameless field", "/login", RequestBody.Of("=1&sign=x"), Form, 400 },
            { "too many fields", "/stepTracker", RequestBody.Of(string.Join("&", Enumerable.Range(0, 70).Select(i => $"f{i}=1"))), Form, 413 },
            { "form over its limit", "/login", RequestBody.Oversized(20_000), Form, 413 },
            { "body over the server limit", "/login", RequestBody.Oversized(2_000_000), Form, 413 },
            { "log report over its limit", logPath, RequestBody.Oversized(300_000), Form, 413 },
            { "log report not UTF-8", logPath, RequestBody.Of([.. Ascii("LEVEL=Error&Message="), 0xC0, 0xAF]), Form, 400 },
            { "log report without level", logPath, RequestBody.Of("Message=x"), Form, 400 },
            { "JSON instead of a Form", "/login", RequestBody.Of("{\"device\":\"a\"}"), "application/json", 415 },
            { "form in another charset", "/login", RequestBody.Of("device=a"), Form + "; charset=iso-8859-1", 415 },
            { "unknown path", "/loginx", RequestBody.Of("device=a"), Form, 404 },
            { "unknown nested path", "/login/extra", RequestBody.Of("device=a"), Form, 404 },
            { "missing fields, signed", "/login", RequestBody.Of([]), Form, 200 },
        };
    }

    [Theory]
    [MemberData(nameof(Table))]
    public async Task RefusedWithoutChangingState(string @case, string path, RequestBody body, string contentType, int expected)
    {
        // Logging a guest in first gives the snapshot an account that a wrongly handled request
        // could alter.
        await GuestAsync();
        var before = StoredState();
        var content = new ByteArrayContent(body.Bytes());
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);

        var response = await Http.PostAsync(path, content);

        // Assert.True takes a message, so a failure names the row's label along with the status
        // received.
        Assert.True(expected == (int)response.StatusCode, $"{@case}: {(int)response.StatusCode}");
        Assert.Equal(before, StoredState());
    }

    [Theory]
    [InlineData("/checkVersion", "version=1.0.x&opId=2")]
    [InlineData("/checkVersion", "version=1.0.0.0&opId=two")]
    [InlineData("/login", "version=1.0.0.0&opId=2&device=d&loginType=1&bundle=1&country=")]
    [InlineData("/stepTracker", "step=1.A&duration=soon&device=d&opId=2")]
    [InlineData("/stepTracker", "step=&duration=1&device=d&opId=2")]
    [InlineData("/hackLogin", "token=t")]
    [InlineData("/stepTracker", "step=1.A&duration=NaN&device=d&opId=2")]
    [InlineData("/stepTracker", "step=1.A&duration=Infinity&device=d&opId=2")]
    [InlineData("/stepTracker", "step=1.A&duration=-Infinity&device=d&opId=2")]
    [InlineData("/stepTracker", "step=1.A&duration=1e999&device=d&opId=2")]
    [InlineData("/stepTracker", "step=1.A&duration=1&device=d\0e&opId=2")]
    [InlineData("/stepTracker", "step=1.A\nforged&duration=1&device=d&opId=2")]
    [InlineData("/login", "version=1.0.0.0&opId=2&device=dev\0ice&loginType=1&bundle=1&country=US&loginId=x")]
    [InlineData("/login", "version=1.0.0.0&opId=2&device=\0&loginType=1&bundle=1&country=US&loginId=x")]
    [InlineData("/login", "version=1.0.0.0&opId=2&device=dev\u0001ice&loginType=1&bundle=1&country=US&loginId=x")]
    [InlineData("/login", "version=1.0.0.0&opId=2&device=device\r\n&loginType=1&bundle=1&country=US&loginId=x")]
    [InlineData("/login", "version=1.0.0.0&opId=2&device=dev\u007Fice&loginType=1&bundle=1&country=US&loginId=x")]
    [InlineData("/login", "version=1.0.0.0&opId=2&device=dev\u0085ice&loginType=1&bundle=1&country=US&loginId=x")]
    [InlineData("/login", "version=1.0.0.0&opId=2&device=dev\u202Eice&loginType=1&bundle=1&country=US&loginId=x")]
    [InlineData("/login", "version=1.0.0.0&opId=2&device=dev\u2028ice&loginType=1&bundle=1&country=US&loginId=x")]
    public async Task SignedButMalformedFieldsAre400(string path, string fields)
    {
        var before = StoredState();
        // Turns "step=&duration=1" into ("step", "") and ("duration", "1"). A pair in a row needs
        // an "=", or the index fails, and its value must not hold a second one, since the text
        // after that would be dropped.
        var pairs = fields.Split('&').Select(p => (p.Split('=')[0], p.Split('=')[1])).ToArray();
        var response = await PostSignedAsync(path, pairs);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(before, StoredState());
    }

    [Theory]
    [InlineData("3f2a9c1e-77aa-4d7e-9f10-0b4f1c2d3e4f")]
    [InlineData("Pixel 7 (emulator)")]
    [InlineData("appareil-été-端末")]
    public async Task VisibleDeviceIdsStillLogIn(string device) =>
        Assert.Equal(1, (await LoginAsync(device)).GetProperty("Result").GetInt32());

    [Fact]
    public async Task EmptySignedLoginIsVerificationFailedNotAnError()
    {
        // The login is turned down inside a JSON answer, by Result 7, and not by an error status.
        var answer = await JsonOf(await Http.PostAsync("/login", new ByteArrayContent([])));
        Assert.Equal(7, answer.GetProperty("Result").GetInt32());
    }

    [Theory]
    [InlineData("GET", "/login", 405)]
    [InlineData("PUT", "/stepTracker", 405)]
    [InlineData("POST", "/health", 405)]
    [InlineData("DELETE", "/content/maintenance/LIVE/maintenance.json", 405)]
    public async Task WrongMethodsAreRefused(string method, string path, int expected)
    {
        var response = await Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        Assert.Equal(expected, (int)response.StatusCode);
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE })]
    [InlineData(new byte[] { 0xC3, 0x28 })]
    public async Task NonUtf8BytesInTheRequestLineAre4xx(byte[] junk)
    {
        using var socket = new TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, Server.Port);
        var stream = socket.GetStream();
        // Connection: close has the server end the stream after answering; on a connection kept
        // alive, the read to the end below would go on waiting.
        byte[] request = [.. Ascii("GET /content/"), .. junk, .. Ascii(" HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n")];
        await stream.WriteAsync(request);

        // Latin-1 maps any byte to a character, so the answer can be read whatever bytes it holds.
        var answer = await new StreamReader(stream, Encoding.Latin1).ReadToEndAsync();

        // A status line such as "HTTP/1.1 400 Bad Request" yields 400 as its second word.
        var status = int.Parse(answer.Split(' ')[1]);
        Assert.InRange(status, 400, 499);
    }

    [Fact]
    public async Task EscapedNonUtf8InALogTagIsRefused()
    {
        var before = StoredState();
        var response = await Http.PostAsync($"/logs/inputs/{Config.LogCustomerToken}/tag/%FF%FE", RawForm("LEVEL=Error&Message=m"));
        Assert.InRange((int)response.StatusCode, 400, 499);
        Assert.Equal(before, StoredState());
    }
}
