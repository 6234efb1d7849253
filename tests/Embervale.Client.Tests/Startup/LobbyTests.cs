/*
 * Drives the lobby through its real controls and checks what each press leaves behind: visible
 * texts, stored settings, a restart or a changed login. Every test first calls Start, which runs
 * the whole start sequence against the fixture's server, then finds controls by their path below
 * the Lua-created lobby object. Effects that need network replies or a restart are awaited by
 * stepping frames, the others are asserted at once.
 */
using Embervale.Engine;
using Embervale.Engine.UI;
using Managers;

namespace Embervale.Client.Tests.Startup;

public sealed class LobbyTests : StartupFixture
{
    private SceneObject Lobby => LuaManager.LuaManager.Instance.luaMonoPrefab!;

    /// <summary>
    /// Paths are relative to the lobby root and must match the scene object names exactly, so
    /// renaming or moving a control in the lobby breaks the lookups here.
    /// </summary>
    private T Find<T>(string path) where T : Component => Lobby.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

    private void Start()
    {
        LoadStartScene();
        StepUntilGame();
        Host.StepFrames(2);
    }

    [Fact]
    public void TheLobbyShowsThePlayerAndTheStartScreensAreGone()
    {
        Start();

        var login = Game.LastLoginData!;
        Assert.True(Lobby.Transform.Find("Content")!.SceneObject.ActiveSelf);
        Assert.Equal("Player " + login.UserId, Find<Text>("Content/TopBar/PlayerId").Value);
        Assert.StartsWith("District: ", Find<Text>("Content/TopBar/District").Value);
        Assert.Null(GameStarter.InstanceOrNull);
        Assert.Null(SceneObject.Find("SplashScreen"));
    }

    [Fact]
    public void VolumesAreKeptInPersistentSettings()
    {
        Start();
        Find<Button>("Content/TopBar/SettingsBtn").Press();
        Assert.True(Lobby.Transform.Find("Content/Settings")!.SceneObject.ActiveSelf);

        Find<Slider>("Content/Settings/Panel/MusicSlider").Value = 0.8f;
        Find<Slider>("Content/Settings/Panel/EffectsSlider").Value = 0.1f;

        Assert.Equal(0.8f, PersistentSettings.GetFloat(Settings.MusicVolKey), 3);
        Assert.Equal(0.1f, PersistentSettings.GetFloat(Settings.EffectVolKey), 3);
    }

    [Fact]
    public void TheLanguageButtonStoresTheLanguageAndRestarts()
    {
        Start();
        Find<Button>("Content/TopBar/SettingsBtn").Press();

        Find<Button>("Content/Settings/Panel/LangFrench").Press();
        // Start already left the game loaded, so IsGameLoaded alone could pass before the restart,
        // and the count alone could pass before the reload has finished. Both are needed.
        StepUntil(() => Game.RestartCount == 1 && Game.IsGameLoaded());

        // The setting holds the language as a number: 14 is read back as French once the restart
        // is done.
        Assert.Equal(14, PersistentSettings.GetInt(Settings.LanguageKey));
        Assert.Equal(SystemLanguage.French, LocalizationManager.Instance.GetCurrentLanguage());
    }

    [Fact]
    public void LoggingOutShowsTheLoginWindowOnTheNextStart()
    {
        Start();
        Find<Button>("Content/TopBar/AccountBtn").Press();
        Find<Button>("Content/Account/Panel/LogoutBtn").Press();
        Assert.Contains("Signed out", Find<Text>("Content/Account/Panel/AccountStatus").Value);
        // StopHost saves the persistent settings before disposing the engine, which is how the
        // sign-out reaches the next host on the same data folder.
        StopHost();

        StartHost();
        LoadStartScene();
        StepUntil(() => GameStarter.InstanceOrNull?.CurrentLoginWindow is not null);

        Assert.False(Game.IsGameLoaded());
    }

    [Fact]
    public void BindingTheGuestToGoogleReportsSuccessInTheAccountPanel()
    {
        Start();
        Find<Button>("Content/TopBar/AccountBtn").Press();
        Find<Button>("Content/Account/Panel/BindBtn").Press();

        // Waits for either outcome, so a failed binding ends the wait and shows its message in the
        // assertion below instead of using up the frames.
        StepUntil(() => Find<Text>("Content/Account/Panel/AccountStatus").Value.Contains("Google account", StringComparison.Ordinal)
            || Find<Text>("Content/Account/Panel/AccountStatus").Value.StartsWith("Binding failed", StringComparison.Ordinal));

        Assert.Contains("now kept with your Google account", Find<Text>("Content/Account/Panel/AccountStatus").Value);
    }

    [Fact]
    public void TheLogWindowShowsTheLogWhileOpen()
    {
        Start();
        Find<Button>("Content/TopBar/LogBtn").Press();

        global::LogUtil.Instance.Warning("a line for the log window");
        Host.StepFrames(2);

        Assert.Contains("a line for the log window", Find<Text>("Content/Log/Panel/LogArea/LogText").Value);
    }
}
