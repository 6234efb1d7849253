/*
 * Checks that scripts can read the server type, version and patch bundle id but not assign them.
 * The constructor installs a known setting in the engine's game context and resets the static
 * bundle id, so each test starts from the same values. The tests pin the member lists, try writes
 * from Lua, and read back values set in C#.
 */
using Embervale.Client.Core;
using Embervale.Client.Tests.LuaBridge;
using Managers;
using static Embervale.Client.Tests.LuaExports.ExportedMembers;

namespace Embervale.Client.Tests.LuaExports;

/// <summary>What selects the servers and the content a build uses is read by scripts and never written by them.</summary>
public sealed class ReadOnlySettingsLuaExportTests : IDisposable
{
    private readonly LuaFixture _lua = new();
    private readonly APKSetting _setting = new() { serverType = ServerType.STAGING, version = "2.3.4.5" };

    public ReadOnlySettingsLuaExportTests()
    {
        // Scripts get their setting from APKSetting.GetInstance(), which finds this object through
        // the context of the running engine.
        GameContext.Of(_lua.Engine.Runtime).ApkSetting = _setting;
        PatchManager.HackBundleId = -1;
    }

    public void Dispose()
    {
        // HackBundleId is static and would carry over into other tests, so it is reset after each
        // test as well as before.
        PatchManager.HackBundleId = -1;
        _lua.Dispose();
    }

    /// <summary>
    /// For APKSetting, the names under Properties but not under ReadOnly, such as logLevel, stay
    /// writable from scripts.
    /// </summary>
    [Theory]
    [InlineData("APKSetting", ReadOnly, "serverType version")]
    [InlineData("APKSetting", Properties, "RedirectToStaging serverType logLevel opid version")]
    [InlineData("PatchManager", ClassReadOnly, "Instance HackBundleId")]
    [InlineData("Settings", ClassProperties,
        "S3Address RemoteLoadPath VerifyKey PreloadStepTrackerEnabled EditorMessageId DefaultData LuaDataPath LoginServers AppStoreUrls " +
        "LanguageKey MusicVolKey EffectVolKey MasterVolKey VibrationKey GraphicKey BuiltInLabel DownloadLabel LoginLabel")]
    public void TheSelectingSettingsAreReadOnly(string path, string kind, string listed) => AssertExactly(path, kind, listed);

    [Theory]
    [InlineData("APKSetting.GetInstance().serverType = ServerType.LIVE", "property 'serverType' of APKSetting is read-only")]
    [InlineData("APKSetting.GetInstance().version = '9.9.9.9'", "property 'version' of APKSetting is read-only")]
    [InlineData("PatchManager.HackBundleId = 7", "property 'HackBundleId' of PatchManager is read-only")]
    public void AScriptWriteIsRefusedAndChangesNothing(string chunk, string message)
    {
        Assert.Contains(message, _lua.Fails(chunk));
        // An error alone would not show that the write was stopped in time, so the C# values are
        // compared too.
        Assert.Equal(ServerType.STAGING, _setting.serverType);
        Assert.Equal("2.3.4.5", _setting.version);
        Assert.Equal(-1, PatchManager.HackBundleId);
    }

    [Fact]
    public void ScriptsStillReadWhatTheBuildSelected()
    {
        // Any value other than the reset -1 will do: it shows that the script reads the live
        // field, which C# may still write.
        PatchManager.HackBundleId = 12;
        Assert.Equal((long)ServerType.STAGING, _lua.Eval("APKSetting.GetInstance().serverType"));
        Assert.Equal("2.3.4.5", _lua.Eval("APKSetting.GetInstance().version"));
        Assert.Equal(12L, _lua.Eval("PatchManager.HackBundleId"));
    }
}
