/*
 * Tests the network, login and Facebook exports with scripts that act and C# assertions that read
 * the resulting state. The constructor first puts the three managers on a scene object, then runs
 * a script that keeps the scheduler as S and defines tick, which counts its calls in fired.
 * Schedules are driven by moving real time and stepping the engine by hand. Login answers are
 * parsed in C# and passed to a Lua function, and the last theory checks which members are refused.
 */
using System.Globalization;
using Embervale.Client.Tests.LuaBridge;
using Embervale.Engine;
using LuaManager;
using Network;
using ThirdParty;

namespace Embervale.Client.Tests.LuaExports;

public sealed class NetworkLuaExportTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public NetworkLuaExportTests()
    {
        var managers = new SceneObject("NetworkManagers");
        managers.AddComponent<NetworkScheduler>();
        managers.AddComponent<LoginManager>();
        managers.AddComponent<FacebookManager>();
        // Runs after the components are added, because the script stores the scheduler instance at
        // once and would otherwise keep nothing usable in S.
        _lua.Run("S = Network.NetworkScheduler.Instance; fired = 0; function tick() fired = fired + 1 end");
    }

    public void Dispose()
    {
        _lua.Dispose();
    }

    /// <summary>After the Lua schedules, each step moves real time by the given seconds and runs one frame; the counts are the firings after each.</summary>
    [Theory]
    [InlineData("S:ScheduleRealtimeDelay(tick, 1)", "0.5 0.6 2", "0 1 1")]
    [InlineData("S:ScheduleRealtimeRepeated(tick, 1)", "0 1.1 0.5 0.6", "1 2 2 3")]
    [InlineData("S:StopSchedule(S:ScheduleRealtimeRepeated(tick, 1))", "0 2", "0 0")]
    [InlineData("S:ScheduleRealtimeDelay(tick, 0); S:Clear()", "1", "0")]
    public void SchedulesMadeByScriptsFireOnRealTime(string schedule, string steps, string counts)
    {
        // Game time stands still: only real time may move the schedules.
        Time.TimeScale = 0f;
        // The repeated schedule fires on the first step without waiting, so 0, 1.1, 0.5 and 0.6
        // seconds give 1, 2, 2 and 3: the third step is only 0.5 past the last firing. The
        // one-second delay reaches 1.1 on its second step, fires once and stays at 1. Stopped or
        // cleared schedules never fire, not even one with zero delay.
        _lua.Run(schedule);
        var seen = new List<string>();
        foreach (var seconds in steps.Split(' '))
        {
            // Real time moves before the frame runs, so that this frame already sees the schedules
            // that have become due.
            _lua.Engine.AdvanceRealTime(double.Parse(seconds, CultureInfo.InvariantCulture));
            _lua.Engine.Step(0f);
            seen.Add(Convert.ToString(_lua.Eval("fired"), CultureInfo.InvariantCulture)!);
        }
        // TimeScale is static and outlives this test, so it goes back to 1 before the assertion
        // can throw.
        Time.TimeScale = 1f;
        Assert.Equal(counts, string.Join(" ", seen));
    }

    [Fact]
    public void SavedLoginKindAndDeveloperLogoutGoThroughTheLoginManager()
    {
        _lua.Run("LoginManager.Instance.SavedLoginType = LoginType.GOOGLE_PLAY");
        // Assigning the property from Lua writes the stored setting straight away, with no
        // separate save call.
        Assert.Equal((int)LoginType.GOOGLE_PLAY, PersistentSettings.GetInt(LoginManager.PrefsLoginTypeStr));
        // GUEST is set first, so the LOGGED_OUT found below can only come from HackLogout, which
        // also keeps its argument in HackLoginResult.
        _lua.Run("LoginManager.Instance.SavedLoginType = LoginType.GUEST; LoginManager.Instance:HackLogout('replayed answer')");
        Assert.Equal((long)LoginType.LOGGED_OUT, _lua.Eval("LoginManager.Instance.SavedLoginType"));
        Assert.Equal((int)LoginType.LOGGED_OUT, PersistentSettings.GetInt(LoginManager.PrefsLoginTypeStr));
        Assert.Equal("replayed answer", LoginManager.HackLoginResult);
        _lua.Run("LoginManager.HackLoginResult = nil");
        Assert.Equal(string.Empty, LoginManager.HackLoginResult);
        Assert.Equal("None", _lua.Eval("LoginManager.Instance:GetCountry()"));
    }

    [Fact]
    public void LoginAnswersAreReadFieldByFieldWithZeroBasedLists()
    {
        var login = JsonResponseLogin.Parse("""{"Result":1,"Token":"t-1","UserId":7,"District":"d2","AuthLoginTypes":[1,3]}""");
        var bind = JsonResponseBindAccount.Parse("""{"Result":1,"AuthLoginTypes":[2]}""");
        _lua.Run("""
            function read(r, b)
              return table.concat({ r.Result, r.Token, r.UserId, r.District, #r.AuthLoginTypes, r.AuthLoginTypes[1], b.AuthLoginTypes[0] }, ",")
            end
            """);
        var read = (LuaFunctionHandle)_lua.Env.GetGlobal("read")!;
        // The first argument does not reach the Lua function: r is login and b is bind. In the
        // result, 2 is the length of [1,3], 3 is its element at index 1, and the last 2 is the
        // element at index 0 of the second answer.
        Assert.Equal("1,t-1,7,d2,2,3,2", read.Call("read", login, bind));
    }

    [Fact]
    public void FacebookPermissionEventsAndPicturesAreReachedFromScripts()
    {
        // Engine.Map makes a dictionary that the C# method can take as its parameters. rawequal
        // compares without metamethods, so two requests for one user must yield the identical Lua
        // object.
        _lua.Run("""
            local fb = ThirdParty.FacebookManager
            fb.PermissionObtained = true
            granted = fb.PermissionObtained
            local params = Engine.Map()
            params.level = 3
            fb.Instance:LogAppEvent("level_up", 2, params)
            local picture = fb.Instance:GetFbPicture("42")
            same = rawequal(picture, fb.Instance:GetFbPicture("42"))
            pictureText = picture.UserId .. ":" .. picture.Name
            fb.Instance:Cleanup()
            """);
        Assert.Equal(true, _lua.Eval("granted"));
        // The script saw true after setting the flag; it is false here because the script's final
        // Cleanup call resets it.
        Assert.False(FacebookManager.PermissionObtained);
        // The development SDK keeps the logged events in a list, which lets the test look at what
        // LogAppEvent passed on.
        var logged = Assert.Single(((DevFacebookSdk)FacebookManager.Instance.Sdk).AppEvents);
        Assert.Equal("level_up", logged.Name);
        Assert.Equal(2f, logged.ValueToSum);
        Assert.Equal(3L, logged.Parameters["level"]);
        Assert.Equal(true, _lua.Eval("same"));
        Assert.Equal("42:fb_sp", _lua.Eval("pictureText"));
    }

    /// <summary>
    /// Public C# members such as Parse, used directly above, remain hidden from Lua unless they are
    /// exported.
    /// </summary>
    [Theory]
    [InlineData("return LoginManager.Instance.currentToken", "'currentToken' is not a member of LoginManager")]
    [InlineData("return LoginManager.ReadCountry()", "'ReadCountry' is not a member of LoginManager")]
    [InlineData("return Network.JsonResponseLogin.Parse('{}')", "'Parse' is not a member of Network.JsonResponseLogin")]
    [InlineData("return Network.NetworkScheduler.Instance.ActiveCount", "'ActiveCount' is not a member of Network.NetworkScheduler")]
    [InlineData("return ThirdParty.FacebookManager.Instance.Sdk", "'Sdk' is not a member of ThirdParty.FacebookManager")]
    [InlineData("LoginManager.Instance = nil", "is read-only")]
    public void UnlistedMembersStayOutOfReach(string chunk, string message)
    {
        Assert.Contains(message, _lua.Fails(chunk));
    }
}
