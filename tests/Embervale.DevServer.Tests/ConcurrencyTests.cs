/*
 * Fires overlapping logins, bindings and resets at one server to check that racing requests
 * neither duplicate an account nor fail a login. The tests start their requests together with
 * Task.WhenAll, then compare the answers with the accounts the server holds. The last test also
 * runs its clients on pool threads and mixes in resets.
 */
using System.Collections.Concurrent;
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
        // The logins share a user id, yet each must receive a token of its own.
        Assert.Equal(24, answers.Select(a => a.GetProperty("Token").GetString()).Distinct().Count());
        Assert.Single(Server.GetAccounts());
    }

    [Fact]
    public async Task SimultaneousFirstProviderLoginsShareOneAccount()
    {
        // The devices d0 to d15 differ, so only the provider identity can bring these logins to
        // the same account.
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

        // One binding must win with Result 1, and the account list must agree that only one
        // account carries login type 2.
        Assert.Single(answers, a => a.GetProperty("Result").GetInt32() == 1);
        Assert.Single(Server.GetAccounts(), a => a.AuthLoginTypes.Contains(2));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task ResetsRacingLoginsOfTheSameAccountNeverFailALogin(int loginType)
    {
        var loginId = loginType == 1 ? "raced-device" : Server.IssueIdentityToken(loginType, "raced-subject");
        const int Clients = 8;
        const int LoginsPerClient = 100;
        // The clients add results from several threads at once, which a plain list would not
        // allow.
        var loginStatuses = new ConcurrentBag<string>();
        var resetStatuses = new ConcurrentBag<int>();

        await Task.WhenAll(Enumerable.Range(0, Clients).Select(client => Task.Run(async () =>
        {
            for (var i = 0; i < LoginsPerClient; i++)
            {
                var response = await PostSignedAsync("/login", LoginFields(device: "raced-device", loginType: loginType, loginId: loginId));
                var body = await response.Content.ReadAsStringAsync();
                if (response.StatusCode != System.Net.HttpStatusCode.OK)
                {
                    // A failed login is recorded and not thrown, so the run goes on and the final
                    // assertion shows the status and body.
                    loginStatuses.Add($"{(int)response.StatusCode} {body.Trim()}");
                    continue;
                }
                var answer = JsonDocument.Parse(body).RootElement;
                loginStatuses.Add($"200 Result {answer.GetProperty("Result").GetInt32()}");
                // Adding the client number staggers the resets: client 0 resets after logins 0, 3,
                // 6 and so on, client 1 after 2, 5, 8. Other clients are therefore still logging
                // in while one resets.
                if ((i + client) % 3 != 0)
                {
                    continue;
                }

                var reset = await PostSignedAsync("/resetAccount", ("token", answer.GetProperty("Token").GetString()!));
                resetStatuses.Add((int)reset.StatusCode);
            }
        })));

        // Successes and failures both leave one entry, so 8 clients with 100 logins must give 800.
        Assert.Equal(Clients * LoginsPerClient, loginStatuses.Count);
        Assert.All(loginStatuses, status => Assert.Equal("200 Result 1", status));
        // A reset whose token a racing reset already removed is refused; nothing else may happen to it.
        Assert.All(resetStatuses, status => Assert.Contains(status, new[] { 200, 403 }));
        Assert.Contains(200, resetStatuses);
        // No account is left if a reset came last, and one if a login did.
        Assert.True(Server.GetAccounts().Count <= 1);
    }
}
