/*
 * Tests that the graphics switch, called from Lua, changes the quality level, the target frame
 * rate and the stored setting together, and that Init restores the stored choice. The last theory
 * covers the members that scripts cannot write or see.
 */
using Embervale.Client.Tests.LuaBridge;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Managers;

namespace Embervale.Client.Tests.LuaExports;

public sealed class QualityLuaExportTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("Managers.QualityManager.Instance:ToggleHighGraphic(true)", true)]
    [InlineData("Managers.QualityManager.Instance:ToggleHighGraphic(false)", false)]
    public void TheGraphicsSwitchAppliesAndStoresTheLevel(string chunk, bool high)
    {
        _lua.Run(chunk);
        Assert.Equal(high, _lua.Eval("Managers.QualityManager.Instance.IsHighGraphic"));
        Assert.Equal(high ? 1 : 0, QualitySettings.Level);
        Assert.Equal(high ? Settings.FrameRateHigh : Settings.FrameRateLow, Time.TargetFrameRate);
        Assert.Equal(high ? 1 : 0, PersistentSettings.GetInt(Settings.GraphicKey));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void InitFromAScriptTakesTheStoredChoice(int stored, bool high)
    {
        // Toggling stores its own value, so the wanted one is written afterwards. The manager then
        // holds the opposite of the stored choice, and the test passes only if Init really reads
        // the setting.
        QualityManager.Instance.ToggleHighGraphic(!high);
        PersistentSettings.SetInt(Settings.GraphicKey, stored);
        _lua.Run("Managers.QualityManager.Instance:Init()");
        Assert.Equal(high, QualityManager.Instance.IsHighGraphic);
    }

    /// <summary>
    /// IsHighGraphic changes only through ToggleHighGraphic or Init, which keep the level, frame
    /// rate and stored value in step.
    /// </summary>
    [Theory]
    [InlineData("Managers.QualityManager.Instance.IsHighGraphic = true", "property 'IsHighGraphic' of Managers.QualityManager is read-only")]
    [InlineData("return Managers.QualityManager.Instance.QualityChanged", "'QualityChanged' is not a member of Managers.QualityManager")]
    public void UnlistedMembersStayOutOfReach(string chunk, string message)
    {
        Assert.Contains(message, _lua.Fails(chunk));
    }
}
