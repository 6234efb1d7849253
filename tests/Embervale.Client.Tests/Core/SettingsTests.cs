/*
 * Checks which server a build setting resolves to and what the static Settings tables answer. The
 * theory builds an APKSetting in memory and compares its effective type, name and login address,
 * and the facts read Settings directly. Because those tables are static and shared, the test that
 * swaps one must put it back. The test framework makes a new instance of the class for each case,
 * so each has its own ClientTestWorld, disposed afterwards.
 */
using Embervale.Client.Tests.Support;

namespace Embervale.Client.Tests.Core;

public sealed class SettingsTests : IDisposable
{
    private readonly ClientTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The redirect changes LIVE to STAGING but leaves DEV3 as it is, so the name and address must
    /// follow the effective type, not the configured one.
    /// </summary>
    [Theory]
    [InlineData(ServerType.LIVE, true, ServerType.STAGING, "Staging")]
    [InlineData(ServerType.LIVE, false, ServerType.LIVE, "Live")]
    [InlineData(ServerType.DEV3, true, ServerType.DEV3, "Dev3")]
    [InlineData(ServerType.DEV1, false, ServerType.DEV1, "Dev1")]
    [InlineData(ServerType.LOCAL, false, ServerType.LOCAL, "Local")]
    public void EffectiveServerTypeNameAndAddress(ServerType configured, bool redirect, ServerType effective, string name)
    {
        var setting = new APKSetting { serverType = configured, RedirectToStaging = redirect };
        Assert.Equal(effective, setting.GetServerType());
        Assert.Equal(name, setting.GetServerName());
        Assert.Equal(Settings.LoginServers[effective], setting.GetLoginServerAddress());
    }

    [Fact]
    public void EveryServerTypeHasALoginAddressAndNonLoopbackOnesAreHttps()
    {
        foreach (var type in Enum.GetValues<ServerType>())
        {
            var address = Settings.LoginServers[type];
            Assert.False(string.IsNullOrEmpty(address), $"{type} has no login address");
            // A loopback address may come with or without a scheme, and both forms are exempt from
            // the https rule.
            var loopback = address.StartsWith("127.0.0.1", StringComparison.Ordinal) || address.StartsWith("http://127.0.0.1", StringComparison.Ordinal);
            Assert.True(loopback || address.StartsWith("https://", StringComparison.Ordinal), $"{type}: {address}");
        }
    }

    [Fact]
    public void StoreUrlsForAnOperatorWithoutEntriesAreAnEmptyList()
    {
        // AppStoreUrls is static, so the finally block restores it even when an assertion fails;
        // the Android lookup further down also needs the real table back.
        var saved = Settings.AppStoreUrls;
        Settings.AppStoreUrls = new Dictionary<OPID, List<string>>();
        try
        {
            Assert.NotNull(Settings.GetAppStoreUrl(OPID.IOS_Global));
            Assert.Empty(Settings.GetAppStoreUrl(OPID.IOS_Global));
        }
        finally
        {
            Settings.AppStoreUrls = saved;
        }

        var android = Settings.GetAppStoreUrl(OPID.Android_Global);
        Assert.Equal("com.android.vending", android[0]);
        Assert.Contains("/store/apps/details?id=com.morvane.Embervale", android[1]);
    }

    [Fact]
    public void StaticValuesAndKeysAreThoseOfTheGame()
    {
        Assert.Equal("KEY_LANG", Settings.LanguageKey);
        Assert.Equal("DistrictData/{0}", Settings.LuaDataPath);
        Assert.Equal(0.3f, Settings.MusicVolume);
        Assert.Equal(32, Settings.VerifyKey.Length);
        Assert.False(string.IsNullOrEmpty(Settings.loginUserId));
    }
}
