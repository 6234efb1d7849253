/*
 * Drives one server through sign-in, binding, reporting and some bad requests with logging at its
 * most detailed level, then searches the captured lines for every key, token and secret involved.
 * The order matters: the login supplies the session token that the later signed calls use, and the
 * search comes last.
 */
using Embervale.Contracts.Signing;
using Microsoft.Extensions.Logging;

namespace Embervale.DevServer.Tests;

public class LoggingTests : ServerFixture
{
    /// <summary>
    /// This collector belongs to the server started inside the test, which needs Trace level, and
    /// is separate from the fixture's own log.
    /// </summary>
    private readonly CapturingLoggerProvider _logs = new();

    [Fact]
    public async Task NoTokenKeyOrSecretReachesTheLog()
    {
        await using var server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Config = Config,
            ConfigureLogging = logging => logging.AddProvider(_logs).SetMinimumLevel(LogLevel.Trace),
        });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        async Task<string> Post(string path, params (string, string)[] fields)
        {
            var form = Form(fields);
            // The signature covers the form's fields, so it is added once they are complete.
            RequestSigner.AddSign(form, Config.VerifyKey);
            return await (await http.PostAsync(path, new FormUrlEncodedContent(form))).Content.ReadAsStringAsync();
        }
        var identity = server.IssueIdentityToken(2, "fb-secretive");
        var login = System.Text.Json.JsonDocument.Parse(await Post("/login", LoginFields())).RootElement;
        var token = login.GetProperty("Token").GetString()!;
        await Post("/bindAccount", ("token", token), ("loginType", "2"), ("loginId", identity));
        await Post("/hackLogin", ("token", token), ("targetUserId", "1"));
        await http.PostAsync($"/logs/inputs/{Config.LogCustomerToken}/tag/app-4", new FormUrlEncodedContent(Form(("LEVEL", "Error"), ("Message", "m"))));
        // %ZZ is not a valid percent escape, so this takes the path of an unreadable body. The
        // next request puts the key itself in a URL.
        await http.PostAsync("/login", new StringContent("device=%ZZ", System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
        await http.GetAsync($"/content/{Config.VerifyKey}");

        var text = string.Join("\n", _logs.Lines);
        // Without this check an empty capture would pass, since the assertions below just look for
        // absence.
        Assert.Contains("Login of user", text);
        foreach (var secret in new[] { Config.VerifyKey, Config.LogCustomerToken, Settings.IdentitySecret, Settings.FacebookAppSecret, token, identity })
        {
            Assert.DoesNotContain(secret, text);
        }
    }
}
