using Embervale.Engine;

namespace Embervale.Engine.Tests.Platform;

public sealed class PersistentSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "embervale-settings-" + Guid.NewGuid().ToString("N"));

    public PersistentSettingsTests() => PersistentSettings.Load(_folder);

    public void Dispose()
    {
        PersistentSettings.WriteFaultInjector = null;
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void ValuesSurviveAReloadAndTypesStayApart()
    {
        PersistentSettings.SetInt("graphic", 2);
        PersistentSettings.SetFloat("musicVolume", 0.3f);
        PersistentSettings.SetString("KEY_LANG", "French");
        PersistentSettings.Save();

        PersistentSettings.Load(_folder);
        Assert.Equal(2, PersistentSettings.GetInt("graphic"));
        Assert.Equal(0.3f, PersistentSettings.GetFloat("musicVolume"));
        Assert.Equal("French", PersistentSettings.GetString("KEY_LANG"));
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
        PersistentSettings.WriteFaultInjector = _ => throw new IOException("power cut");
        Assert.Throws<IOException>(PersistentSettings.Save);

        Assert.Equal(good, File.ReadAllText(PersistentSettings.FilePath));
        PersistentSettings.WriteFaultInjector = null;
        PersistentSettings.Load(_folder);
        Assert.Equal("GUEST", PersistentSettings.GetString("LoginType"));
    }

    [Fact]
    public void CorruptFileIsKeptAsideAndDefaultsAreUsed()
    {
        File.WriteAllText(Path.Combine(_folder, "settings.json"), "{ \"values\": { half");
        var errors = new List<string>();
        void OnLog(string m, string s, LogKind k) => errors.Add(m);
        EngineLog.MessageReceived += OnLog;
        try
        {
            PersistentSettings.Load(_folder);
        }
        finally
        {
            EngineLog.MessageReceived -= OnLog;
        }

        Assert.Equal("none", PersistentSettings.GetString("LoginType", "none"));
        Assert.True(File.Exists(Path.Combine(_folder, "settings.json.corrupt")));
        Assert.Contains(errors, e => e.Contains("settings.json") && e.Contains(".corrupt"));
    }
}
