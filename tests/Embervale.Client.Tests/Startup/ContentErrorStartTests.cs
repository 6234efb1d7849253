/*
 * Breaks the game's code bundle during the preload and checks that the start halts at a popup
 * offering retry or quit. FaultyScripts wraps the real chunk source and applies the chosen fault
 * until the test sets it to "none", so a retry can then succeed. A separate test checks that both
 * content error reporters drop their oldest entries.
 */
using Embervale.Engine;
using LuaManager;
using Managers;

namespace Embervale.Client.Tests.Startup;

public sealed class ContentErrorStartTests : StartupFixture
{
    private readonly FaultyScripts _scripts;

    public ContentErrorStartTests()
    {
        _scripts = new FaultyScripts(Scripts());
        // Installed in the constructor, before a test loads the start scene, so the preload reads
        // its code bundle through the wrapper.
        World.Context.LuaChunkSource = _scripts;
    }

    [Theory]
    [InlineData("missing-bundle", "retry")]
    [InlineData("broken-chunk", "retry")]
    [InlineData("missing-bundle", "quit")]
    [InlineData("broken-chunk", "quit")]
    public void AContentErrorInThePreloadStopsAtARetryOrQuitPopupInsteadOfEnteringTheGame(string fault, string choice)
    {
        // Has to be set before the scene loads, because the source looks at it when the code
        // bundle is requested.
        _scripts.Fault = fault;
        LoadStartScene();
        StepUntil(() => GameStarter.InstanceOrNull?.generalPopupWindow?.IsShown == true);
        var starter = Starter;
        var popup = starter.generalPopupWindow!;
        // Frames go by: the start stays at the popup and never becomes a game without its scripts.
        Host.StepFrames(30);

        Assert.NotEqual(GameState.Game, Game.GameState);
        Assert.False(LuaManager.LuaManager.Instance.ScriptsStarted);
        Assert.NotNull(LuaManager.LuaManager.Instance.LastContentError);
        Assert.Equal(LocalizationManager.Instance.GetLocalizedText("content_error").Replace("<br>", "\n"), popup.messageText!.Value);
        // A "#" marks a text key without a translation, so this fails if the message is missing
        // from the language data.
        Assert.DoesNotContain("#", popup.messageText.Value);
        Assert.True(popup.leftBtn!.ActiveSelf);
        Assert.Equal(LocalizationManager.Instance.GetLocalizedText("quit"), popup.leftBtnText!.Value);
        Assert.Equal(LocalizationManager.Instance.GetLocalizedText("retry"), popup.rightBtnText!.Value);
        // The same starter object shows that nothing relaunched the game behind the popup.
        Assert.Same(starter, GameStarter.InstanceOrNull);

        if (choice == "quit")
        {
            popup.OnClick_LeftBtn();
            Assert.True(World.Runtime.QuitRequested);
            return;
        }

        // Retry once the fault is gone: the content is cleared so it is fetched again, and the start reaches the game.
        _scripts.Fault = "none";
        popup.OnClick_RightBtn();
        // Waits for the restart to be counted as well as for the game to load, so the load seen
        // belongs to the new run.
        StepUntil(() => Game.RestartCount == 1 && Game.IsGameLoaded());

        Assert.Contains("ClearCache", Content.Calls);
        Assert.True(LuaManager.LuaManager.Instance.ScriptsStarted);
        Assert.False(World.Runtime.QuitRequested);
    }

    [Fact]
    public void TheReportersKeepOnlyTheLatestErrors()
    {
        var popup = new StartupContentErrorReporter(() => { }, () => { });
        var logging = new LoggingContentErrorReporter();
        for (var i = 0; i < 100; i++)
        {
            popup.ReportContentError(new LuaScriptError("m" + i, "broken"));
            logging.ReportContentError(new LuaScriptError("m" + i, "broken"));
        }

        Assert.Equal(StartupContentErrorReporter.KeptErrors, popup.Recent.Count);
        Assert.Equal(LoggingContentErrorReporter.KeptErrors, logging.Errors.Count);
        Assert.Equal("m99", popup.Recent.Last().Module);
        Assert.Equal("m99", logging.Errors[^1].Module);
        // The oldest entry left is 100 minus the limit: a limit of 10 would keep m90 to m99.
        Assert.Equal("m" + (100 - StartupContentErrorReporter.KeptErrors), popup.Recent.First().Module);
    }
}
