/*
 * Checks that the profile stored at login survives an engine restart, by comparing the login data
 * of the first host with what the scripts of the second one hold.
 */
using Embervale.Engine;

namespace Embervale.Client.Tests.Startup;

public sealed class PlayerProfileStartTests : StartupFixture
{
    [Fact]
    public void TheLoginKeepsTheProfileAndTheNextStartReadsItBack()
    {
        LoadStartScene();
        StepUntilGame();
        var login = Game.LastLoginData!;

        // Whole pairs of lowercase hex digits, at least one, so a missing or empty profile fails.
        Assert.Matches("^([0-9a-f]{2})+$", PersistentSettings.GetString("PlayerProfile"));
        StopHost();

        StartHost();
        LoadStartScene();
        StepUntilGame();
        var lua = LuaManager.LuaManager.Instance.luaEnv!;
        lua.DoString("KEPT = app.keptProfile and string.format('%d|%s', app.keptProfile.user_id, app.keptProfile.district) or 'none'", "probe");
        Assert.Equal(login.UserId + "|" + login.District, lua.GetGlobal("KEPT"));
    }
}
