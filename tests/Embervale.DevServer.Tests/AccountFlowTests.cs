/*
 * Exercises the account endpoints of the development server: binding a provider identity,
 * resetting an account, developer login to another account, and step reports. Requests go through
 * the helpers of ServerFixture, and the answers are checked next to the server's own state. In the
 * JSON answers a Result of 1 means success, and refused calls either carry another Result or an
 * HTTP error status. Tests of refusals compare StoredState before and after, so a refusal must
 * leave the stored data as it was.
 */
using System.Net;
using System.Text.Json;

namespace Embervale.DevServer.Tests;

public class AccountFlowTests : ServerFixture
{
    private static int[] Types(JsonElement answer) => answer.GetProperty("AuthLoginTypes").EnumerateArray().Select(e => e.GetInt32()).ToArray();

    /// <summary>
    /// Signs and posts the form, then returns the JSON answer; callers check Result themselves,
    /// since a refused bind also comes back as JSON.
    /// </summary>
    private async Task<JsonElement> BindAsync(string token, int loginType, string loginId) =>
        await JsonOf(await PostSignedAsync("/bindAccount", ("token", token), ("loginType", loginType.ToString()), ("loginId", loginId)));

    [Fact]
    public async Task BindingLinksTheProviderToTheGuestAccount()
    {
        var (token, userId) = await GuestAsync();

        var bound = await BindAsync(token, 2, Server.IssueIdentityToken(2, "fb-1"));
        // Logs in from a different device, so only the bound identity can lead back to the guest's
        // account.
        var viaProvider = await LoginAsync("another-device", 2, Server.IssueIdentityToken(2, "fb-1"));
        // Repeating a bind that already holds counts as success, so a client may retry it.
        var again = await BindAsync(token, 2, Server.IssueIdentityToken(2, "fb-1"));

        Assert.Equal(1, bound.GetProperty("Result").GetInt32());
        Assert.Equal([1, 2], Types(bound));
        Assert.Equal(userId, viaProvider.GetProperty("UserId").GetInt32());
        Assert.Equal([1, 2], Types(viaProvider));
        Assert.Equal(1, again.GetProperty("Result").GetInt32());
    }

    [Fact]
    public async Task AnIdentityBoundElsewhereIsRefusedAndNothingChanges()
    {
        // This login gives the identity an owner before the guest tries to bind it.
        await LoginAsync("device-owner", 3, Server.IssueIdentityToken(3, "g-1"));
        var (token, _) = await GuestAsync();
        // Taken after the setup, so the comparison covers the refused call alone.
        var before = StoredState();

        var answer = await BindAsync(token, 3, Server.IssueIdentityToken(3, "g-1"));

        Assert.NotEqual(1, answer.GetProperty("Result").GetInt32());
        // Even a refusal lists the account's login types, here still just the guest's own.
        Assert.Equal([1], Types(answer));
        Assert.Equal(before, StoredState());
    }

    [Fact]
    public async Task ASecondIdentityOfTheSameProviderIsRefused()
    {
        var (token, userId) = await GuestAsync();
        await BindAsync(token, 2, Server.IssueIdentityToken(2, "fb-1"));

        var answer = await BindAsync(token, 2, Server.IssueIdentityToken(2, "fb-2"));
        // The refused identity must not lead to the guest's account, which shows that it was not
        // linked despite the answer.
        var second = await LoginAsync("x", 2, Server.IssueIdentityToken(2, "fb-2"));

        Assert.NotEqual(1, answer.GetProperty("Result").GetInt32());
        Assert.NotEqual(userId, second.GetProperty("UserId").GetInt32());
    }

    [Theory]
    [InlineData("unknown token", 2, true)]
    [InlineData("forged identity", 2, false)]
    [InlineData("guest is no provider", 1, false)]
    public async Task BindRefusals(string @case, int loginType, bool badSession)
    {
        var (token, _) = await GuestAsync();
        // Apart from the forged row the identity is a genuine one for provider 2. In the first row
        // the session token is therefore what fails, and in the third it is the login type 1.
        var loginId = @case == "forged identity" ? "ev1.e30.AAAA" : Server.IssueIdentityToken(2, "fb-1");
        var before = StoredState();

        var answer = await BindAsync(badSession ? "no-such-token" : token, loginType, loginId);

        // The case name is passed as the message, so a failing row says which refusal was missed.
        Assert.True(answer.GetProperty("Result").GetInt32() != 1, @case);
        Assert.Equal(before, StoredState());
    }

    [Fact]
    public async Task ResetDeletesTheAccountAndItsTokens()
    {
        var (token, userId) = await GuestAsync();
        await BindAsync(token, 2, Server.IssueIdentityToken(2, "fb-1"));

        var reset = await PostSignedAsync("/resetAccount", ("token", token));

        Assert.Equal(1, (await JsonOf(reset)).GetProperty("Result").GetInt32());
        Assert.Null(Server.GetAccount(userId));
        // The token dies with its account, so the same request is now refused with 403.
        Assert.Equal(HttpStatusCode.Forbidden, (await PostSignedAsync("/resetAccount", ("token", token))).StatusCode);
        // The same device and the same provider identity must each lead to a new account, which
        // shows that both links went with the old one and that its id is not handed out again.
        Assert.NotEqual(userId, (await GuestAsync()).UserId);
        Assert.NotEqual(userId, (await LoginAsync("d", 2, Server.IssueIdentityToken(2, "fb-1"))).GetProperty("UserId").GetInt32());
    }

    [Fact]
    public async Task HackLoginIsRefusedForAnOrdinaryAccount()
    {
        var (token, _) = await GuestAsync();
        // A second device name gives a separate account to aim at.
        var (_, target) = await GuestAsync("target-device");
        var answer = await PostSignedAsync("/hackLogin", ("token", token), ("targetUserId", target.ToString()));
        Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
    }

    [Fact]
    public async Task HackLoginGivesADeveloperALoginAnswerForTheTarget()
    {
        var (token, developer) = await GuestAsync();
        var (_, target) = await GuestAsync("target-device");
        // The right is granted after the token was issued and still applies, so it is looked up at
        // the time of the request.
        Server.SetDeveloper(developer);

        var answer = await JsonOf(await PostSignedAsync("/hackLogin", ("token", token), ("targetUserId", target.ToString())));
        // No account has this id, so even a developer gets 404.
        var missing = await PostSignedAsync("/hackLogin", ("token", token), ("targetUserId", "9999"));

        Assert.Equal(1, answer.GetProperty("Result").GetInt32());
        Assert.Equal(target, answer.GetProperty("UserId").GetInt32());
        var targetToken = answer.GetProperty("Token").GetString()!;
        // Resetting with the returned token proves whose session it is: the target's account
        // disappears, not the developer's.
        Assert.Equal(1, (await JsonOf(await PostSignedAsync("/resetAccount", ("token", targetToken)))).GetProperty("Result").GetInt32());
        Assert.Null(Server.GetAccount(target));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task StepReportsAreStoredAsSent()
    {
        await PostSignedAsync("/stepTracker", ("step", "1.CheckVersion"), ("duration", "0.25"), ("device", Device), ("opId", "2"), ("extra", "1.0.0.0"));
        await PostSignedAsync("/stepTracker", ("step", "2.PreLoginPatchCheck"), ("duration", "1.5"), ("device", Device), ("opId", "2"));

        var reports = Server.GetStepReports();
        Assert.Equal(2, reports.Count);
        // The duration is kept as the text that was sent, while opId is stored as a number.
        Assert.Equal(("1.CheckVersion", "0.25", Device, 2, "1.0.0.0"), (reports[0].Step, reports[0].Duration, reports[0].Device, reports[0].OpId, reports[0].Extra));
        // A field left out is stored as null.
        Assert.Null(reports[1].Extra);
    }

    [Theory]
    [InlineData("/checkVersion")]
    [InlineData("/bindAccount")]
    [InlineData("/resetAccount")]
    [InlineData("/hackLogin")]
    [InlineData("/stepTracker")]
    public async Task SignedPathsRefuseABadSignWith403(string path)
    {
        var (token, userId) = await GuestAsync();
        // Without developer rights /hackLogin would answer 403 anyway, and the row would pass
        // without testing the sign.
        Server.SetDeveloper(userId);
        // Carries the fields of all five paths with usable values, so the sign is the one wrong
        // thing in the request. It has the shape of a sign, 32 hex digits, but does not belong to
        // this form.
        var form = Form(("token", token), ("targetUserId", userId.ToString()), ("version", "1.0.0.0"), ("opId", "2"),
            ("step", "1.X"), ("duration", "1"), ("device", Device), ("loginType", "2"), ("loginId", Server.IssueIdentityToken(2, "s")),
            ("sign", "0123456789abcdef0123456789abcdef"));
        var before = StoredState();

        // Posts the form as it stands; PostSignedAsync would supply a sign of its own.
        var response = await PostAsync(path, form);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal(before, StoredState());
    }
}
