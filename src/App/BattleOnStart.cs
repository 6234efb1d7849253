using System.Globalization;
using Managers;

namespace Embervale.App;

/// <summary>
/// Under --battle: once the game is loaded and the lobby shows, presses the lobby's Play with the given seed (or,
/// without a lobby, starts the battle flow itself), once. The seed is a parsed number, so only its digits reach
/// the scripts' text.
/// </summary>
public sealed class BattleOnStart : Embervale.Engine.IFrameSystem
{
    private const string StartedKey = "battleStartedFromCommandLine";

    private readonly int _seed;

    public BattleOnStart(int seed)
    {
        _seed = seed;
    }

    /// <summary>True once the battle was asked for.</summary>
    public bool Started { get; private set; }

    public void BeginFrame()
    {
        if (Started || GameManager.InstanceOrNull?.IsGameLoaded() != true || LuaManager.LuaManager.InstanceOrNull?.luaEnv is not { } lua)
        {
            return;
        }

        var seed = _seed.ToString(CultureInfo.InvariantCulture);
        var ran = lua.DoString(
            "local lobby = app.lobby\n" +
            "if lobby and lobby.IsShown and not lobby:IsShown() then return end\n" +
            $"app.battleSeed = {seed}\n" +
            $"if lobby and lobby.Play then lobby:Play() else require('BattleFlow').Start({{ seed = {seed} }}) end\n" +
            $"app.{StartedKey} = true",
            "BattleOnStart");
        // A script that fails has logged why; asking again every frame would only repeat it.
        using var app = lua.GetGlobalTable("app");
        Started = !ran || app?.Get(StartedKey) is true;
    }
}
