/*
 * Tests the login endpoint end to end: which Result code each server state or bad request gets,
 * how accounts are keyed, and how session tokens are stored and expire. The tests change the
 * running server through its setters or move the fixture's clock, send a form that is normally
 * signed, and then inspect the answer and the stored accounts. Result 1 means accepted and 7 means
 * that the signature or identity token failed verification. Refused logins are expected to create
 * no account.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Embervale.Contracts.Configuration;

namespace Embervale.DevServer.Tests;

public class LoginTests : ServerFixture
{
    /// <summary>
    /// The values are separate bits so that a row can combine states: the last row of the table
    /// joins Maintenance and MinimumRaised.
    /// </summary>
    [Flags]
    public enum Setup { None = 0, Maintenance = 1, MaintenanceElsewhere = 2, MinimumRaised = 4, BundleRaised = 8 }

    /// <summary>
    /// A bundle is refused just when it is older: client bundle 1 against current bundle 2 gives 5,
    /// while client bundle 7 on an unchanged server gives 1. The last row would give 2 for its
    /// version alone, so its 8 proves that maintenance is decided first.
    /// </summary>
    public static TheoryData<string, Setup, string, int, int> ResultTable() => new()
    {
        // case, server setup, client version, client bundle, expected Result
        { "accepted", Setup.None, "1.0.0.0", 1, 1 },
        { "newer than live still logs in", Setup.None, "1.5", 1, 1 },
        { "newer bundle (developer override)", Setup.None, "1.0.0.0", 7, 1 },
        { "maintenance on", Setup.Maintenance, "1.0.0.0", 1, 8 },
        { "maintenance of another environment", Setup.MaintenanceElsewhere, "1.0.0.0", 1, 1 },
        { "version below minimum", Setup.MinimumRaised, "1.0.0.0", 1, 2 },
        { "bundle older than current", Setup.BundleRaised, "1.0.0.0", 1, 5 },
        { "maintenance wins over an old version", Setup.Maintenance | Setup.MinimumRaised, "1.0.0.0", 1, 8 },
    };

    [Theory]
    [MemberData(nameof(ResultTable))]
    public async Task LoginAnswersByServerState(string @case, Setup setup, string version, int bundle, int expected)
    {
        if (setup.HasFlag(Setup.Maintenance))
        {
            Server.SetMaintenance(true);
        }

        if (setup.HasFlag(Setup.MaintenanceElsewhere))
        {
            Server.SetMaintenance(true, ServerTypeNames.Live);
        }

        if (setup.HasFlag(Setup.MinimumRaised))
        {
            Server.SetVersionPolicy("1.1", "1.2", 1);
        }

        if (setup.HasFlag(Setup.BundleRaised))
        {
            Server.SetCurrentBundle(2);
        }

        var answer = await JsonOf(await PostSignedAsync("/login", LoginFields(version: version, bundle: bundle)));

        Assert.True(expected == answer.GetProperty("Result").GetInt32(), @case);
        // An accepted login creates exactly one account, and a refused one must leave the store
        // empty.
        Assert.Equal(expected == 1 ? 1 : 0, Server.GetAccounts().Count);
        if (expected == 2)
        {
            Assert.StartsWith("https://", answer.GetProperty("PatchURL").GetString());
        }
    }

    [Fact]
    public async Task GuestLoginAnswersTheWholeRecordAndKeepsTheAccountPerDevice()
    {
        var first = await LoginAsync();
        var second = await LoginAsync();
        var other = await LoginAsync("device-0002");

        Assert.Equal(1, first.GetProperty("Result").GetInt32());
        Assert.Equal(first.GetProperty("UserId").GetInt32(), second.GetProperty("UserId").GetInt32());
        Assert.NotEqual(first.GetProperty("UserId").GetInt32(), other.GetProperty("UserId").GetInt32());
        // The same device gets the same user back, but each login issues a new session token.
        Assert.NotEqual(first.GetProperty("Token").GetString(), second.GetProperty("Token").GetString());
        Assert.Equal("default", first.GetProperty("DataVariant").GetString());
        Assert.Equal(Settings.District, first.GetProperty("District").GetString());
        Assert.Equal(Settings.DistrictName, first.GetProperty("DistrictName").GetString());
        Assert.Equal(Settings.GatewayAddress, first.GetProperty("GatewayAddress").GetString());
        Assert.Equal(0, first.GetProperty("MergeTo").GetInt32());
        Assert.Equal([1], first.GetProperty("AuthLoginTypes").EnumerateArray().Select(e => e.GetInt32()));
    }

    [Fact]
    public async Task DataVariantIsPerAccount()
    {
        var (_, userId) = await GuestAsync();
        Server.SetDataVariant(userId, "winter");
        // A default login uses the same device as GuestAsync, so it returns to the account just
        // changed. The second device creates a new account, which still has the default variant.
        Assert.Equal("winter", (await LoginAsync()).GetProperty("DataVariant").GetString());
        Assert.Equal("default", (await LoginAsync("device-0002")).GetProperty("DataVariant").GetString());
    }

    [Fact]
    public async Task TokensAreStoredOnlyAsHashes()
    {
        var (token, _) = await GuestAsync();
        // The server is stopped before its database files are read. Recent writes may still sit in
        // the write-ahead log, so that file is searched too if it remains.
        await Server.DisposeAsync();
        // Latin-1 maps each byte to one character, so binary content can be searched as text
        // without losing anything.
        var stored = string.Concat(new[] { DatabasePath, DatabasePath + "-wal" }.Where(File.Exists)
            .Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        Assert.DoesNotContain(token, stored);
        // Finding the device name shows that the search covers real account data, so the missing
        // token means something.
        Assert.Contains(Device, stored);
        // Leaves the fixture with a running server again, as the test found it.
        await StartServerAsync();
    }

    [Fact]
    public async Task StateSurvivesARestart()
    {
        var (token, userId) = await GuestAsync();
        await RestartServerAsync();
        Assert.Equal(userId, (await GuestAsync()).UserId);
        // The token was issued before the restart, so this shows that sessions are kept as well as
        // accounts.
        var reset = await PostSignedAsync("/resetAccount", ("token", token));
        Assert.Equal(HttpStatusCode.OK, reset.StatusCode);
    }

    [Theory]
    [InlineData("version", "1.0.0.1")]
    [InlineData("device", "someone-else")]
    [InlineData("bundle", "2")]
    [InlineData("sign", "")]
    public async Task TamperedOrUnsignedLoginIsVerificationFailed(string field, string value)
    {
        var form = Form(LoginFields());
        // Signing comes before the change, so the signature belongs to the untouched fields.
        // Altering them first would produce a valid request.
        Contracts.Signing.RequestSigner.AddSign(form, Config.VerifyKey);
        var at = form.FindIndex(f => f.Key == field);
        // An empty value means that the field is removed, not sent blank. The field must exist in
        // the form, because an index of -1 throws in either branch.
        if (value.Length == 0)
        {
            form.RemoveAt(at);
        }
        else
        {
            form[at] = new KeyValuePair<string, string>(field, value);
        }

        var answer = await JsonOf(await PostAsync("/login", form));

        Assert.Equal(7, answer.GetProperty("Result").GetInt32());
        Assert.Empty(Server.GetAccounts());
    }

    [Fact]
    public async Task LoginSignedWithAnotherKeyIsVerificationFailed()
    {
        var form = Form(LoginFields());
        // The key has the usual 32 characters, so the signature is well formed and just doesn't
        // match.
        Contracts.Signing.RequestSigner.AddSign(form, new string('x', 32));
        Assert.Equal(7, (await JsonOf(await PostAsync("/login", form))).GetProperty("Result").GetInt32());
    }

    [Fact]
    public async Task HandComputedSignAsACurlUserWouldSendItLogsIn()
    {
        // The digest is taken here without the shared signer, over the text a shell one-liner would build.
        var text = "bundle=1&country=&device=curl-device&loginId=curl-device&loginType=1&opId=2&version=1.0.0.0" + Config.VerifyKey;
        // The signed text lists the fields in name order, keeps the empty country, and ends with
        // the key without a separator. The body below sends the fields in another order, so the
        // server has to sort them before it compares digests.
        var sign = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
        var body = $"version=1.0.0.0&opId=2&device=curl-device&loginType=1&bundle=1&country=&loginId=curl-device&sign={sign}";

        var answer = await JsonOf(await Http.PostAsync("/login", RawForm(body)));

        Assert.Equal(1, answer.GetProperty("Result").GetInt32());
        Assert.Equal("curl-device", Server.GetAccounts().Single().Device);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public async Task ProviderLoginIsKeyedByTheVerifiedSubject(int loginType)
    {
        var token = Server.IssueIdentityToken(loginType, "subject-42");
        var first = await LoginAsync("device-a", loginType, token);
        // A second token for the same subject, sent from another device, must reach the same user.
        // The guest login that follows shares device-a with the first call and still gets an
        // account of its own.
        var again = await LoginAsync("device-b", loginType, Server.IssueIdentityToken(loginType, "subject-42"));
        var guest = await LoginAsync("device-a");

        Assert.Equal(1, first.GetProperty("Result").GetInt32());
        Assert.Equal(first.GetProperty("UserId").GetInt32(), again.GetProperty("UserId").GetInt32());
        Assert.NotEqual(first.GetProperty("UserId").GetInt32(), guest.GetProperty("UserId").GetInt32());
        Assert.Equal([loginType], first.GetProperty("AuthLoginTypes").EnumerateArray().Select(e => e.GetInt32()));
    }

    /// <summary>
    /// Each row holds a function because the server and clock don't exist yet when the table is
    /// built. The expired token lives one minute and the clock moves two, leaving it a minute late,
    /// and the forged one has its last two characters replaced. Bad tokens give 7, while login
    /// types that can't be used give 0.
    /// </summary>
    public static TheoryData<string, int, Func<DevServerHost, TestClock, string>, int> ProviderTokenTable() => new()
    {
        { "not a token", 2, (_, _) => "device-0001", 7 },
        { "token of another provider", 2, (s, _) => s.IssueIdentityToken(3, "subject"), 7 },
        { "expired token", 2, (s, c) => { var t = s.IssueIdentityToken(2, "subject", lifetime: TimeSpan.FromMinutes(1)); c.Advance(TimeSpan.FromMinutes(2)); return t; }, 7 },
        { "forged mac", 2, (s, _) => s.IssueIdentityToken(2, "subject")[..^2] + "AA", 7 },
        { "unknown login type", 9, (s, _) => s.IssueIdentityToken(2, "subject"), 0 },
        { "logged-out kind", 99, (_, _) => "device-0001", 0 },
    };

    [Theory]
    [MemberData(nameof(ProviderTokenTable))]
    public async Task UnverifiedProviderLoginsAreRefused(string @case, int loginType, Func<DevServerHost, TestClock, string> token, int expected)
    {
        // The token function runs before LoginAsync starts, so any clock change it makes is in
        // force when the request arrives.
        var answer = await LoginAsync(Device, loginType, token(Server, Clock));
        Assert.True(expected == answer.GetProperty("Result").GetInt32(), @case);
        Assert.Empty(Server.GetAccounts());
    }

    [Fact]
    public async Task ExpiredSessionTokenIsRefused()
    {
        var (token, _) = await GuestAsync();
        // One second past the lifetime is enough to be refused. The account is still there
        // afterwards, so the rejected reset changed nothing.
        Clock.Advance(Settings.SessionLifetime + TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Forbidden, (await PostSignedAsync("/resetAccount", ("token", token))).StatusCode);
        Assert.Single(Server.GetAccounts());
    }
}
