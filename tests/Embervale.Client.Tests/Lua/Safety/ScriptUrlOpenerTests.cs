/*
 * Floods the link opener from Lua and counts what reaches a RecordingUrlOpener behind it.
 * WithOpener has to install the recorder before Manager.Init, because Init puts a ScriptUrlOpener
 * in front of the opener it finds. The script's allowance comes back when a test advances the
 * engine's real time.
 */
using Embervale.Client.Tests.Media;
using Embervale.Engine;
using LuaManager;
using HostFixture = Embervale.Client.Tests.LuaBridge.LuaFixture;

namespace Embervale.Client.Tests.Lua.Safety;

/// <summary>Scripts hand only a few links a second to the desktop; the host's own links are never held back.</summary>
public sealed class ScriptUrlOpenerTests
{
    private static HostFixture WithOpener(RecordingUrlOpener opener)
    {
        var lua = new HostFixture(init: false);
        lua.Engine.Runtime.GetOrAddSystem<ApplicationServices>().UrlOpener = opener;
        lua.Manager.Init();
        return lua;
    }

    /// <summary>
    /// The limit must hold for direct calls, for calls from a coroutine and for mailto links under
    /// pcall.
    /// </summary>
    [Theory]
    [InlineData("for i = 1, 10000 do Engine.Application.OpenUrl('https://flood.test/' .. i) end")]
    [InlineData("local co = coroutine.wrap(function() for i = 1, 10000 do Engine.Application.OpenUrl('https://flood.test/' .. i) end end) co()")]
    [InlineData("for i = 1, 10000 do pcall(Engine.Application.OpenUrl, 'mailto:someone@flood.test') end")]
    public void AFloodFromAScriptOpensAFewLinksASecondWithOneWarning(string flood)
    {
        var opener = new RecordingUrlOpener();
        using var lua = WithOpener(opener);

        lua.Run(flood);
        Assert.Equal(LuaLimits.DefaultOpenerCallsPerSecond, opener.Opened.Count);
        Assert.Single(lua.Logged, m => m.Contains("links a second"));

        // No time has passed, so the second flood opens nothing and adds no warning.
        lua.Run(flood);
        Assert.Equal(LuaLimits.DefaultOpenerCallsPerSecond, opener.Opened.Count);

        // One second restores the full allowance, which brings the total to twice the limit, and
        // the next refusal is logged again.
        lua.Engine.AdvanceRealTime(1.0);
        lua.Run(flood);
        Assert.Equal(2 * LuaLimits.DefaultOpenerCallsPerSecond, opener.Opened.Count);
        Assert.Equal(2, lua.Logged.Count(m => m.Contains("links a second")));
    }

    [Fact]
    public void TheHostsOwnLinksAreNotCounted()
    {
        var opener = new RecordingUrlOpener();
        using var lua = WithOpener(opener);
        // The script uses up its allowance first, so the 20 host links below would fail if they
        // shared it.
        lua.Run("for i = 1, 100 do Engine.Application.OpenUrl('https://flood.test/' .. i) end");

        for (var i = 0; i < 20; i++)
        {
            Assert.True(Application.OpenUrl("https://host.test/" + i));
        }
        Assert.Equal(LuaLimits.DefaultOpenerCallsPerSecond + 20, opener.Opened.Count);
    }

    [Fact]
    public void AnotherInitKeepsOneLimitInFrontOfTheOpener()
    {
        var opener = new RecordingUrlOpener();
        using var lua = WithOpener(opener);
        lua.Manager.Init();
        var installed = Assert.IsType<ScriptUrlOpener>(lua.Engine.Runtime.GetOrAddSystem<ApplicationServices>().UrlOpener);
        // The recorder must sit directly behind the limiter; a second Init that wrapped the first
        // limiter would show a ScriptUrlOpener here.
        Assert.Same(opener, installed.Inner);
        lua.Run("for i = 1, 100 do Engine.Application.OpenUrl('https://flood.test/' .. i) end");
        Assert.Equal(LuaLimits.DefaultOpenerCallsPerSecond, opener.Opened.Count);
    }
}
