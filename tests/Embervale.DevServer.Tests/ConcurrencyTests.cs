using System.Text.Json;

namespace Embervale.DevServer.Tests;

public class ConcurrencyTests : ServerFixture
{
    [Fact]
    public async Task SimultaneousFirstLoginsOfOneDeviceShareOneAccount()
    {
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => LoginAsync("same-device")));

        Assert.All(answers, a => Assert.Equal(1, a.GetProperty("Result").GetInt32()));
        Assert.Single(answers.Select(a => a.GetProperty("UserId").GetInt32()).Distinct());
        Assert.Equal(24, answers.Select(a => a.GetProperty("Token").GetString()).Distinct().Count());
        Assert.Single(Server.GetAccounts());
    }

    [Fact]
    public async Task SimultaneousFirstProviderLoginsShareOneAccount()
    {
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => LoginAsync($"d{i}", 4, Server.IssueIdentityToken(4, "play-1"))));
        Assert.Single(answers.Select(a => a.GetProperty("UserId").GetInt32()).Distinct());
        Assert.Single(Server.GetAccounts());
    }

    [Fact]
    public async Task OneIdentityBoundFromManyAccountsAtOnceLandsOnExactlyOne()
    {
        var guests = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => GuestAsync($"guest-{i}")));

        var answers = await Task.WhenAll(guests.Select(async g => await JsonOf(await PostSignedAsync("/bindAccount",
            ("token", g.Token), ("loginType", "2"), ("loginId", Server.IssueIdentityToken(2, "contested"))))));

        Assert.Single(answers, a => a.GetProperty("Result").GetInt32() == 1);
        Assert.Single(Server.GetAccounts(), a => a.AuthLoginTypes.Contains(2));
    }
}
