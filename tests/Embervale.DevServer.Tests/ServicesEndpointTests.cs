/*
 * Drives the /services endpoints over HTTP and then checks both the answer and what
 * Server.Services holds afterwards. ServerFixture gives each test a fresh server, which is why
 * exact counts such as one rejection or one stored report can be asserted. Bodies are written as
 * JSON text by hand, so that malformed and out-of-range input can be sent, turned into bytes by
 * Utf8 or Batch, and posted by PostBytesAsync.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using AngleSharp.Html.Parser;

namespace Embervale.DevServer.Tests;

/// <summary>The outside-service stand-ins under /services: ingest, remote config, crash reports, ads and the console page.</summary>
public sealed class ServicesEndpointTests : ServerFixture
{
    /// <summary>
    /// A valid event that is placed ahead of a bad one, so that a refusal also shows the valid
    /// event was not kept.
    /// </summary>
    private const string Good = "{\"id\":\"good-1\",\"kind\":\"event\",\"name\":\"level_up\",\"time\":1,\"params\":{\"level\":{\"l\":3}}}";

    /// <summary>
    /// Each row holds a label, the body, the expected status and the rejection reason. Sizes and
    /// counts that are too large expect 413, wrong shapes or values 400. Several rows sit one past
    /// a round number: 41 letters in a name, 1025 in a value, 26 parameters, 501 events. The lone
    /// surrogate is written as a JSON escape, so its bytes are plain ASCII and the fault appears
    /// only once the string is decoded. The 501 events get ids g0 to g500, so none is a duplicate
    /// of another.
    /// </summary>
    public static TheoryData<string, byte[], int, string> BadBatches => new()
    {
        { "not JSON", Utf8("{\"installationId\":\"i1\",\"events\":[" + Good + ","), 400, "malformed" },
        { "no events array", Utf8("{\"installationId\":\"i1\",\"events\":{}}"), 400, "malformed" },
        { "bad installation id", Utf8("{\"installationId\":\"i 1\",\"events\":[" + Good + "]}"), 400, "invalid_name" },
        { "event name with a space", Batch(Good, "{\"id\":\"b2\",\"kind\":\"event\",\"name\":\"level up\",\"time\":1}"), 400, "invalid_name" },
        { "event name starting with a digit", Batch(Good, "{\"id\":\"b2\",\"kind\":\"event\",\"name\":\"1st\",\"time\":1}"), 400, "invalid_name" },
        { "event name over 40", Batch(Good, "{\"id\":\"b2\",\"kind\":\"event\",\"name\":\"" + new string('a', 41) + "\",\"time\":1}"), 413, "oversized" },
        { "boolean parameter", Batch(Good, "{\"id\":\"b2\",\"kind\":\"event\",\"name\":\"x\",\"time\":1,\"params\":{\"f\":{\"b\":true}}}"), 400, "invalid_value" },
        { "bare parameter", Batch(Good, "{\"id\":\"b2\",\"kind\":\"event\",\"name\":\"x\",\"time\":1,\"params\":{\"f\":3}}"), 400, "invalid_value" },
        { "lone surrogate", Batch(Good, "{\"id\":\"b2\",\"kind\":\"event\",\"name\":\"x\",\"time\":1,\"params\":{\"f\":{\"s\":\"\\ud800\"}}}"), 400, "not_utf8" },
        { "long text value", Batch(Good, "{\"id\":\"b2\",\"kind\":\"event\",\"name\":\"x\",\"time\":1,\"params\":{\"f\":{\"s\":\"" + new string('v', 1025) + "\"}}}"), 413, "oversized" },
        { "oversized event", Batch(Good, "{\"id\":\"b2\",\"kind\":\"event\",\"name\":\"x\",\"time\":1,\"pad\":\"" + new string('p', 9000) + "\"}"), 413, "oversized" },
        { "too many parameters", Batch(Good, "{\"id\":\"b2\",\"kind\":\"event\",\"name\":\"x\",\"time\":1,\"params\":{" +
            string.Join(",", Enumerable.Range(0, 26).Select(i => $"\"p{i}\":{{\"l\":{i}}}")) + "}}"), 413, "too_many" },
        { "unknown kind", Batch(Good, "{\"id\":\"b2\",\"kind\":\"purchase\",\"name\":\"x\",\"time\":1}"), 400, "malformed" },
        { "negative time", Batch(Good, "{\"id\":\"b2\",\"kind\":\"event\",\"name\":\"x\",\"time\":-1}"), 400, "malformed" },
        { "oversized body", Utf8("{\"installationId\":\"i1\",\"events\":[" + Good + "],\"pad\":\"" + new string('p', 600_000) + "\"}"), 413, "oversized" },
        { "too many events", Utf8("{\"installationId\":\"i1\",\"events\":[" + string.Join(",", Enumerable.Range(0, 501).Select(i => Good.Replace("good-1", "g" + i))) + "]}"), 413, "too_many" },
    };

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task ABadBatchIsRefusedWithA4xxCountedAndNothingOfItIsStored(string what, byte[] body, int status, string reason)
    {
        // The body goes out as bytes, since a row's content must reach the server unchanged.
        using var response = await PostBytesAsync("/services/analytics/batch", body);

        // Assert.True with a message is used so that a failure shows the row's label and the
        // status received.
        Assert.True((int)response.StatusCode == status, $"{what}: {(int)response.StatusCode}");
        Assert.Empty(Server.Services.GetEvents());
        // Comparing the whole dictionary proves that the refusal was counted once and under no
        // second reason.
        Assert.Equal(new Dictionary<string, long> { [reason] = 1 }, Server.Services.GetRejections());
    }

    [Fact]
    public async Task NonUtf8BytesAreRefusedAndCounted()
    {
        // The bad bytes are spliced between two encoded halves because no C# string encodes to
        // them: 0xC3 opens a two-byte sequence that 0x28 cannot continue, and 0xFF never occurs in
        // UTF-8.
        var body = Utf8("{\"installationId\":\"i1\",\"events\":[{\"id\":\"b\",\"kind\":\"event\",\"name\":\"x\",\"time\":1,\"params\":{\"f\":{\"s\":\"")
            .Concat(new byte[] { 0xC3, 0x28, 0xFF }).Concat(Utf8("\"}}}]}")).ToArray();

        using var response = await PostBytesAsync("/services/analytics/batch", body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(1, Server.Services.GetRejections()["not_utf8"]);
        Assert.Empty(Server.Services.GetEvents());
    }

    [Fact]
    public async Task AResentBatchIsStoredOnceAndAnswersItsDuplicates()
    {
        // An event and a user property travel in one batch, so both kinds are checked for
        // duplicates by id.
        var batch = Batch(Good, "{\"id\":\"p-1\",\"kind\":\"userProperty\",\"name\":\"vip\",\"value\":\"2\",\"time\":2}");

        var first = await JsonOf(await PostBytesAsync("/services/analytics/batch", batch));
        var second = await JsonOf(await PostBytesAsync("/services/analytics/batch", batch));

        // The first post stores 2; the second stores 0 and reports 2 duplicates. It is still
        // answered with 200, as JsonOf requires, so a client that resends after a lost answer gets
        // no error.
        Assert.Equal(2, first.GetProperty("stored").GetInt32());
        Assert.Equal(0, second.GetProperty("stored").GetInt32());
        Assert.Equal(2, second.GetProperty("duplicates").GetInt32());
        // The property is listed among the events as well as being readable by installation, and
        // the order is that of the batch.
        Assert.Equal(["level_up", "vip"], Server.Services.GetEvents().Select(e => e.Name));
        Assert.Equal("2", Server.Services.GetUserProperties("i1")["vip"]);
    }

    [Fact]
    public async Task RemoteConfigServesTheDefaultsWithAnETagThatChangesOnlyWithTheValues()
    {
        using var first = await Http.GetAsync("/services/remote-config");
        // Tag includes its quotation marks, which the EntityTagHeaderValue constructor below
        // requires.
        var etag = first.Headers.ETag!.Tag;
        var values = (await JsonOf(first)).GetProperty("values");
        Assert.Equal("Welcome to Embervale", values.GetProperty("welcome_message").GetString());

        using var again = new HttpRequestMessage(HttpMethod.Get, "/services/remote-config");
        // With a matching If-None-Match the server answers 304 instead of sending the values
        // again.
        again.Headers.IfNoneMatch.Add(new EntityTagHeaderValue(etag));
        using var unchanged = await Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);

        Server.Services.SetRemoteConfig("max_energy", "200");
        using var changed = await Http.GetAsync("/services/remote-config");
        Assert.NotEqual(etag, changed.Headers.ETag!.Tag);
        Assert.Equal("200", (await JsonOf(changed)).GetProperty("values").GetProperty("max_energy").GetString());

        // Null removes the override and brings the default back. The tag then equals the first
        // one, so it depends on the values and not on how often they were changed.
        Server.Services.SetRemoteConfig("max_energy", null);
        using var back = await Http.GetAsync("/services/remote-config");
        Assert.Equal(etag, back.Headers.ETag!.Tag);

        // The limit is set from the same Clock the server runs on, so Retry-After can be compared
        // with exactly two minutes.
        Server.Services.ThrottleRemoteConfig(Clock.GetUtcNow().AddMinutes(2));
        using var throttled = await Http.GetAsync("/services/remote-config");
        Assert.Equal((HttpStatusCode)429, throttled.StatusCode);
        Assert.Equal(TimeSpan.FromMinutes(2), throttled.Headers.RetryAfter!.Delta);
    }

    [Fact]
    public async Task ACrashReportIsStoredOncePerId()
    {
        // Posted twice unchanged: the id "r1" decides that the second is a repeat, and it is
        // answered with stored false, not with an error.
        var report = Utf8("{\"id\":\"r1\",\"installationId\":\"i1\",\"kind\":\"script error\",\"message\":\"nil\",\"module\":\"ui.shop\",\"customKeys\":{\"a\":\"b\"},\"logs\":[\"x\"]}");

        var first = await JsonOf(await PostBytesAsync("/services/crash", report));
        var second = await JsonOf(await PostBytesAsync("/services/crash", report));
        // Here "logs" is an object where an array belongs. Its id is new, so the refusal comes
        // from the shape and not from the duplicate check.
        using var malformed = await PostBytesAsync("/services/crash", Utf8("{\"id\":\"r2\",\"installationId\":\"i1\",\"kind\":\"k\",\"message\":\"m\",\"logs\":{}}"));

        Assert.True(first.GetProperty("stored").GetBoolean());
        Assert.False(second.GetProperty("stored").GetBoolean());
        Assert.Equal(HttpStatusCode.BadRequest, malformed.StatusCode);
        // Single covers both cases at once: neither the repeat of r1 nor the malformed r2 was
        // stored.
        var stored = Assert.Single(Server.Services.GetCrashReports());
        Assert.Equal("ui.shop", stored.Module);
    }

    /// <summary>
    /// The third row names a unit that exists but asks for another format, and gets the same error
    /// code as a unit that does not exist.
    /// </summary>
    [Theory]
    [InlineData("Rewarded_Android", "rewarded", true, "")]
    [InlineData("Interstitial_Android", "interstitial", true, "")]
    [InlineData("Rewarded_Android", "interstitial", false, "AdUnitNotFound")]
    [InlineData("Nowhere", "rewarded", false, "AdUnitNotFound")]
    public async Task AdLoadsAreFilledOnlyForAConfiguredUnitOfTheirFormat(string unit, string format, bool loaded, string errorCode)
    {
        // An unfilled load is still a 200 answer, which JsonOf checks; the outcome is in the
        // "loaded" field.
        var answer = await JsonOf(await PostBytesAsync("/services/ads/load",
            Utf8($"{{\"installationId\":\"i1\",\"adUnitId\":\"{unit}\",\"format\":\"{format}\"}}")));

        Assert.Equal(loaded, answer.GetProperty("loaded").GetBoolean());
        // A filled load may leave errorCode out, which counts as empty here; a JSON null would
        // fail, because GetString returns null for it.
        Assert.Equal(errorCode, answer.TryGetProperty("errorCode", out var code) ? code.GetString() : "");
    }

    [Fact]
    public async Task ARewardIsRecordedOnlyForAnAdALoadGaveOut()
    {
        var load = await JsonOf(await PostBytesAsync("/services/ads/load", Utf8("{\"installationId\":\"i1\",\"adUnitId\":\"Rewarded_Android\",\"format\":\"rewarded\"}")));
        // The id is chosen by the server, so the reward has to quote it from the load answer.
        var adId = load.GetProperty("adId").GetString();

        using var made = await PostBytesAsync("/services/ads/reward", Utf8($"{{\"installationId\":\"i1\",\"adUnitId\":\"Rewarded_Android\",\"adId\":\"{adId}\"}}"));
        // Differs from the accepted request only in its ad id, so the 404 can only come from that
        // id being unknown.
        using var forged = await PostBytesAsync("/services/ads/reward", Utf8("{\"installationId\":\"i1\",\"adUnitId\":\"Rewarded_Android\",\"adId\":\"forged\"}"));

        Assert.Equal(HttpStatusCode.OK, made.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, forged.StatusCode);
        // The filter keeps to rewards, so other kinds of record under "ads" do not disturb the
        // count.
        Assert.Single(Server.Services.GetRecords("ads"), r => r.Kind == "reward");
    }

    [Fact]
    public async Task TheConsolePageListsEventsReportsConfigAndAccountsWithEveryValueEncoded()
    {
        // The login creates the account that the accounts table is checked for at the end.
        await GuestAsync();
        // Markup is planted in an event parameter here and in a crash message below; if either
        // were written to the page unencoded, the parser would turn it into elements.
        await PostBytesAsync("/services/analytics/batch", Batch(
            "{\"id\":\"e1\",\"kind\":\"event\",\"name\":\"ui_interact\",\"time\":1,\"params\":{\"where\":{\"s\":\"<script>alert(1)</script>\"}}}"));
        await PostBytesAsync("/services/crash", Utf8("{\"id\":\"r1\",\"installationId\":\"i1\",\"kind\":\"script error\",\"message\":\"<b>nil</b>\",\"module\":\"ui.shop\"}"));

        using var response = await Http.GetAsync("/services/console");
        var html = await response.Content.ReadAsStringAsync();
        var document = await new HtmlParser().ParseDocumentAsync(html);

        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        // No script element may exist at all, so adding a script to the console page itself would
        // also fail this test.
        Assert.Empty(document.QuerySelectorAll("script"));
        Assert.Empty(document.QuerySelectorAll("td b"));
        var eventRow = Assert.Single(document.QuerySelectorAll("#events tbody tr"));
        // Cells are picked by position: in the events table 3 is the name and 5 the parameters, in
        // the crash table 4 is the message. Moving a column means changing these numbers.
        Assert.Equal("ui_interact", eventRow.Children[3].TextContent);
        Assert.Contains("\"where\"", eventRow.Children[5].TextContent);
        // TextContent gives the decoded text, so finding the tags in it shows that the message was
        // encoded and not stripped.
        Assert.Equal("<b>nil</b>", Assert.Single(document.QuerySelectorAll("#crash-reports tbody tr")).Children[4].TextContent);
        var config = document.QuerySelectorAll("#remote-config tbody tr").ToDictionary(r => r.Children[0].TextContent, r => r.Children[1].TextContent);
        Assert.Equal("Welcome to Embervale", config["welcome_message"]);
        Assert.Equal(Device, Assert.Single(document.QuerySelectorAll("#accounts tbody tr")).Children[1].TextContent);
    }

    private async Task<HttpResponseMessage> PostBytesAsync(string path, byte[] body)
    {
        // ByteArrayContent sets no content type of its own, so JSON is declared explicitly.
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return await Http.PostAsync(path, content);
    }

    /// <summary>
    /// The order is kept, so a bad second event is read after a valid first one.
    /// </summary>
    private static byte[] Batch(string first, string second) =>
        Utf8("{\"installationId\":\"i1\",\"events\":[" + first + "," + second + "]}");

    private static byte[] Batch(string only) => Utf8("{\"installationId\":\"i1\",\"events\":[" + only + "]}");

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
