/*
 * Checks how settings persist to disk, using a headless host whose data folder serves as the
 * store's directory. The tests set values through the static PersistentSettings calls, then save,
 * break or damage the file, and load again to see what comes back. xUnit builds a new instance for
 * each test, so each one starts its own host, and Dispose ends it afterwards.
 */
using Embervale.Engine;

namespace Embervale.Engine.Tests.Platform;

public sealed class PersistentSettingsTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    private string Folder => _host.DataFolder;

    private PersistentSettingsStore Store => _host.Runtime.GetOrAddSystem<PersistentSettingsStore>();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ValuesSurviveAReloadAndTypesStayApart()
    {
        PersistentSettings.SetInt("graphic", 2);
        PersistentSettings.SetFloat("musicVolume", 0.3f);
        PersistentSettings.SetString("KEY_LANG", "French");
        PersistentSettings.Save();

        PersistentSettings.Load(Folder);
        Assert.Equal(2, PersistentSettings.GetInt("graphic"));
        Assert.Equal(0.3f, PersistentSettings.GetFloat("musicVolume"));
        Assert.Equal("French", PersistentSettings.GetString("KEY_LANG"));
        // The key holds a float, so an int lookup misses and returns the default 7 instead of
        // converting 0.3 to 0.
        Assert.Equal(7, PersistentSettings.GetInt("musicVolume", 7));
        Assert.False(PersistentSettings.HasKey("missing"));
    }

    [Fact]
    public void CrashInTheMiddleOfAWriteLeavesTheGoodFile()
    {
        PersistentSettings.SetString("LoginType", "GUEST");
        PersistentSettings.Save();
        var good = File.ReadAllText(PersistentSettings.FilePath);

        PersistentSettings.SetString("LoginType", "FACEBOOK");
        // The injected exception strikes during the write and must reach the caller of Save.
        Store.WriteFaultInjector = _ => throw new IOException("power cut");
        Assert.Throws<IOException>(PersistentSettings.Save);

        Assert.Equal(good, File.ReadAllText(PersistentSettings.FilePath));
        Store.WriteFaultInjector = null;
        // Reloading replaces the unsaved FACEBOOK held in memory, so the next lookup shows what
        // the disk kept.
        PersistentSettings.Load(Folder);
        Assert.Equal("GUEST", PersistentSettings.GetString("LoginType"));
    }

    [Fact]
    public void CorruptFileIsKeptAsideAndDefaultsAreUsed()
    {
        File.WriteAllText(Path.Combine(Folder, "settings.json"), "{ \"values\": { half");
        var errors = new List<string>();
        void OnLog(string m, string s, LogKind k) => errors.Add(m);
        EngineLog.MessageReceived += OnLog;
        try
        {
            PersistentSettings.Load(Folder);
        }
        finally
        {
            // Unsubscribing in finally removes the handler even when Load throws.
            EngineLog.MessageReceived -= OnLog;
        }

        Assert.Equal("none", PersistentSettings.GetString("LoginType", "none"));
        Assert.True(File.Exists(Path.Combine(Folder, "settings.json.corrupt")));
        Assert.Contains(errors, e => e.Contains("settings.json") && e.Contains(".corrupt"));
    }
}
