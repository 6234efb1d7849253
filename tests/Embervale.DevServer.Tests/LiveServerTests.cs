/*
 * Runs the fixture's server as the live environment, by overriding ServerType, and checks that the
 * development shortcuts answer 403 there. It also checks that the published maintenance flag and
 * the login answer change together.
 */
using System.Net;
using Embervale.Contracts.Configuration;

namespace Embervale.DevServer.Tests;

public class LiveServerTests : ServerFixture
{
    protected override string ServerType => ServerTypeNames.Live;

    [Fact]
    public async Task HackLoginIsRefusedOnLiveEvenForADeveloper()
    {
        var (token, developer) = await GuestAsync();
        // The caller is made a developer first, so the 403 can't be put down to a missing
        // developer flag.
        Server.SetDeveloper(developer);
        var response = await PostSignedAsync("/hackLogin", ("token", token), ("targetUserId", developer.ToString()));
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    [Fact]
    public async Task DevelopmentSignInIsOffOnLive()
    {
        var response = await Http.PostAsync("/dev/identity/signIn", new FormUrlEncodedContent(Form(("provider", "FACEBOOK"), ("subject", "x"))));
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    [Fact]
    public async Task MaintenanceFlagAndLoginAgree()
    {
        // Each call fetches the file again, so it shows the current state. SetMaintenance without
        // an environment acts on the server's own, here LIVE, and login answers 8 while it is on.
        var flag = async () => (await JsonOf(await Http.GetAsync(Server.ContentBaseAddress + "/maintenance/LIVE/maintenance.json"))).GetProperty("maintenance").GetBoolean();
        Assert.False(await flag());
        Server.SetMaintenance(true);
        Assert.True(await flag());
        Assert.Equal(8, (await LoginAsync()).GetProperty("Result").GetInt32());
        Server.SetMaintenance(false);
        Assert.Equal(1, (await LoginAsync()).GetProperty("Result").GetInt32());
    }
}
