/*
 * Exercises the development sign-in endpoint, which issues identity tokens for a provider and
 * subject, and the profile and picture endpoints that such tokens open. Tokens come from
 * SignInAsync or straight from the server's IssueIdentityToken. The tests then present them as the
 * loginId of a login or bind request, or as a bearer header through SendWithBearer.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Embervale.DevServer.Tests;

public class IdentityEndpointTests : ServerFixture
{
    /// <summary>
    /// The provider may be given as a name or as a login type number: both "GOOGLE" and "2" are
    /// used below. The status isn't checked here, so a refusal surfaces when the caller reads the
    /// missing token property.
    /// </summary>
    private async Task<JsonElement> SignInAsync(string provider, string subject, string displayName = "") =>
        await JsonOf(await PostAsync("/dev/identity/signIn", Form(("provider", provider), ("subject", subject), ("displayName", displayName))));

    [Fact]
    public async Task SignInTokenLogsInAndBinds()
    {
        var token = (await SignInAsync("GOOGLE", "g-77")).GetProperty("token").GetString()!;
        var login = await LoginAsync("device-x", 3, token);
        var (guestToken, _) = await GuestAsync();
        // Binding takes two different tokens: the guest's session token says which account, and
        // the identity token in loginId says what to attach. The subject differs from the one that
        // logged in above, so no other account holds it already.
        var bind = await JsonOf(await PostSignedAsync("/bindAccount", ("token", guestToken), ("loginType", "2"),
            ("loginId", (await SignInAsync("2", "fb-5")).GetProperty("token").GetString()!)));

        Assert.Equal(1, login.GetProperty("Result").GetInt32());
        Assert.Equal(1, bind.GetProperty("Result").GetInt32());
    }

    /// <summary>
    /// The rows cover providers without a sign-in here, an empty subject, control characters in
    /// either text, and U+202E, which reverses the direction of displayed text.
    /// </summary>
    [Theory]
    [InlineData("GUEST", "s")]
    [InlineData("TWITTER", "s")]
    [InlineData("FACEBOOK", "")]
    [InlineData("FACEBOOK", "line\nbreak")]
    [InlineData("FACEBOOK", "s", "Mira\0")]
    [InlineData("FACEBOOK", "s", "Mira\r\nforged")]
    [InlineData("FACEBOOK", "s", "\u202Earim")]
    public async Task SignInRefusesOddRequests(string provider, string subject, string displayName = "")
    {
        var response = await PostAsync("/dev/identity/signIn", Form(("provider", provider), ("subject", subject), ("displayName", displayName)));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Theory]
    [InlineData("LOCAL", 200)]
    [InlineData("DEV1", 200)]
    [InlineData("DEV2", 200)]
    [InlineData("DEV6", 200)]
    [InlineData("STAGING", 403)]
    [InlineData("LIVE", 403)]
    public async Task SignInIsOnlyForDevelopmentEnvironments(string serverType, int expected)
    {
        // The environment is fixed when a server starts, so each row starts its own beside the
        // fixture's. The request stays the same, which leaves the server type as the sole cause of
        // a 403.
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { Config = Config, ServerType = serverType });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        var response = await http.PostAsync("/dev/identity/signIn", new FormUrlEncodedContent(Form(("provider", "FACEBOOK"), ("subject", "anyone"))));

        Assert.Equal(expected, (int)response.StatusCode);
    }

    [Fact]
    public async Task ProfileAndPictureNeedAFacebookCaller()
    {
        var facebook = (await SignInAsync("FACEBOOK", "fb-9", "Mira")).GetProperty("token").GetString()!;
        // This token is genuine but belongs to login type 3, so the 401 it earns below is about
        // the provider and not about a malformed token.
        var google = Server.IssueIdentityToken(3, "g-1");

        var anonymous = await Http.GetAsync("/dev/facebook/picture/12345");
        var wrongProvider = await SendWithBearer("/dev/facebook/picture/12345", google);
        var picture = await SendWithBearer("/dev/facebook/picture/12345", facebook);
        var me = await JsonOf(await SendWithBearer("/dev/facebook/me?fields=first_name", facebook));

        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrongProvider.StatusCode);
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        // A PNG file begins with the byte 0x89 followed by the letters PNG, so this checks the
        // content itself and not just its declared type.
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], (await picture.Content.ReadAsByteArrayAsync())[..4]);
        Assert.Equal("Mira", me.GetProperty("first_name").GetString());
        // The id comes back although the query asked for first_name alone.
        Assert.Equal("fb-9", me.GetProperty("id").GetString());
    }

    private async Task<HttpResponseMessage> SendWithBearer(string path, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        // The header is set on the single request and not on the shared client, so later calls
        // through Http stay anonymous.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Http.SendAsync(request);
    }
}
