using System.Diagnostics;
using Common;
using Embervale.Engine;
using Embervale.Engine.UI;
using Managers;
using Network;

namespace Embervale.App.Tests.EndToEnd;

/// <summary>
/// The program, headless, cold-starting against the development server and the built content while one part
/// fails: the content server, the login server or the scripts. Whatever fails, the player is never left at a
/// screen that waits without a word: each stop is a popup or the login window with a way on, and once the fault
/// is gone that way leads to the lobby.
/// </summary>
public sealed class FaultyColdStartTests
{
    // A generous bound on real time with nothing for the player to press (downloads and logins run meanwhile).
    private static readonly TimeSpan SilentLimit = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("content-server", "network_error|content_error")]
    [InlineData("login-server", "network_error")]
    [InlineData("scripts", "content_error")]
    public void EachFaultEndsInAWayOnAndTheLobbyOnceItIsGone(string fault, string expectedNotices) => StartWith(fault, expectedNotices);

    // Synchronous: the engine leaves its main-thread context on this thread, and awaiting here would resume on it.
    private static void StartWith(string fault, string expectedNotices)
    {
        var setup = Task.Run(BuiltContentSetup.StartAsync).GetAwaiter().GetResult();
        try
        {
            var (seen, texts) = ColdStart(setup, fault, expectedNotices.Split('|'));

            Assert.Contains(seen, s => texts.Contains(s));
            if (fault != "scripts")
            {
                Assert.True(setup.Proxy.FailedCount > 0, "the fault was never met");
            }
        }
        finally
        {
            Task.Run(async () => await setup.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    private static string LogTail(BuiltContentSetup setup)
    {
        var path = Path.Combine(setup.DataFolder, "logs", "embervale.log");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return string.Join("\n", reader.ReadToEnd().Split('\n').Where(l => !l.StartsWith("   at ", StringComparison.Ordinal)).TakeLast(60));
    }

    /// <summary>Runs one cold start with the fault on until the player has been told, then without it; returns what the player was shown.</summary>
    private static (List<string> Seen, List<string> Expected) ColdStart(BuiltContentSetup setup, string fault, string[] expectedKeys)
    {
        var contentPath = setup.ContentPath;
        setup.Proxy.Fails = fault switch
        {
            "content-server" => path => path.StartsWith(contentPath, StringComparison.Ordinal),
            "login-server" => path => path == "/login",
            _ => _ => false,
        };
        var seen = new List<string>();
        using var host = setup.Host("--headless", "--scene", "Start");
        host.Start();
        setup.Scripts!.Broken = fault == "scripts";
        var runtime = host.Runtime!;
        var silent = Stopwatch.StartNew();
        SceneObject? pressed = null;
        void Heal()
        {
            setup.Proxy.Fails = _ => false;
            setup.Scripts!.Broken = false;
        }

        while (!(GameManager.InstanceOrNull?.IsGameLoaded() == true && SceneObject.Find("Lobby") is not null))
        {
            Assert.False(runtime.QuitRequested, "the game quit; shown: " + string.Join(" / ", seen));
            // Frames of a steady 60 per second, so game-time waits and fixed steps come as they would.
            runtime.Step(1f / 60f);
            Thread.Sleep(1);
            var starter = GameStarter.InstanceOrNull;
            if (starter?.generalPopupWindow is { IsShown: true } popup)
            {
                seen.Add(popup.messageText!.Value);
                Assert.False(string.IsNullOrEmpty(popup.rightBtnText!.Value), "a popup without a way on: " + popup.messageText.Value);
                // The player has been told; the fault is gone by the time they answer.
                Heal();
                pressed = null;
                popup.OnClick_RightBtn();
                silent.Restart();
                continue;
            }

            if (starter?.CurrentLoginWindow is { } window && window != pressed && starter.generalPopupWindow?.IsShown != true)
            {
                pressed = window;
                seen.Add("login window");
                Heal();
                // The built-in window and the downloaded one name the guest button differently.
                var guest = window.Transform.Find("Panel/GuestButton") ?? window.Transform.Find("Panel/GuestBtn");
                guest!.SceneObject.GetComponent<Button>()!.Press();
                silent.Restart();
                continue;
            }

            if (silent.Elapsed > SilentLimit)
            {
                Assert.Fail($"The player waits without a word at \"{starter?.GetLoadingTitle()}\" ({GameManager.InstanceOrNull?.GameState}, restarts {GameManager.InstanceOrNull?.RestartCount}, start-up {starter?.StartupSequence?.IsDone}/{starter?.StartupSequence?.Error}); shown before: {string.Join(" / ", seen)}\n{LogTail(setup)}");
            }
        }

        Assert.True(LuaManager.LuaManager.Instance.ScriptsStarted);
        Assert.NotNull(GameManager.Instance.LastLoginData);
        for (var i = 0; i < 600 && NetworkHandler.InFlightCount > 0; i++)
        {
            runtime.Step(1f / 60f);
            Thread.Sleep(1);
        }

        var expected = expectedKeys.Select(k => LocalizationManager.Instance.GetLocalizedText(k).Replace("<br>", "\n", StringComparison.Ordinal)).ToList();
        return (seen, expected);
    }
}
