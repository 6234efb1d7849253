/*
 * Plays the lobby as a user would, from the start scene on, and reads the results from its texts,
 * toggles and Lua state. Start has to run before Lobby, Find or TextAt, which look up the current
 * lobby by path. Anything that must affect the start itself, such as altered templates, a log
 * capture or a reporter, is set up before Start. Where the screen is not proof enough, a test runs
 * a Lua snippet that stores its answer in a global and reads that global back.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Embervale.Engine;
using Embervale.Engine.UI;
using Embervale.Testing;
using Managers;

namespace Embervale.Client.Tests.Startup;

/// <summary>The lobby's tabs, its texts in each language, the referral QR code and a broken panel template.</summary>
public sealed class LobbyPanelTests : StartupFixture
{
    /// <summary>
    /// Looked up anew at each use, because a language change restarts the game and builds another
    /// lobby; a stored reference would point at the old one.
    /// </summary>
    private SceneObject Lobby => LuaManager.LuaManager.Instance.luaMonoPrefab!;

    /// <summary>
    /// A wrong path fails here with a null reference, so a renamed template object shows up as an
    /// exception and not as a failed assert.
    /// </summary>
    private T Find<T>(string path) where T : Component => Lobby.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

    private string TextAt(string path) => Find<Text>(path).Value;

    /// <summary>
    /// The extra frames give the lobby time to fill its panels after the game counts as loaded.
    /// </summary>
    private void Start()
    {
        LoadStartScene();
        StepUntilGame();
        Host.StepFrames(3);
    }

    /// <summary>
    /// A fresh start shows English, so the last row checks that choosing the language already in
    /// use restarts the game too.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Languages => new()
    {
        // button, heroes tab, stages tab, play, player line prefix, first hero
        { "LangFrench", "Héros", "Étapes", "JOUER", "Joueur ", "Gardien des cendres I" },
        { "LangChinese", "英雄", "关卡", "开始", "玩家 ", "灰烬守卫 I" },
        { "LangEnglish", "Heroes", "Stages", "PLAY", "Player ", "Ash Warden I" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void SwitchingTheLanguageRestartsIntoALobbyInThatLanguage(string button, string heroes, string stages, string play, string player, string firstHero)
    {
        // Opened before the start, so errors from the first lobby, its teardown and the second
        // lobby are all captured.
        using var log = new LogCapture();
        Start();
        Find<Button>("Content/TopBar/SettingsBtn").Press();
        Find<Button>("Content/Settings/Panel/" + button).Press();
        // The game still counts as loaded just after the press, so the restart count is what tells
        // the new lobby from the old.
        StepUntil(() => Game.RestartCount == 1 && Game.IsGameLoaded());
        Host.StepFrames(3);

        Assert.Equal(heroes, TextAt("Content/TabBar/HeroesTab/Label"));
        Assert.Equal(stages, TextAt("Content/TabBar/StagesTab/Label"));
        Assert.Equal(play, TextAt("Content/PlayBtn/Label"));
        Assert.StartsWith(player, TextAt("Content/TopBar/PlayerId"));
        // Hero cells show their names in objects called "Name". Inactive cells are left out, so
        // the hero has to be on an active one.
        var names = Lobby.GetComponentsInChildren<Text>().Where(t => t.SceneObject.Name == "Name").Select(t => t.Value);
        Assert.Contains(firstHero, names);
        // No text of the lobby shows a key the bundles lack.
        Assert.DoesNotContain(Lobby.GetComponentsInChildren<Text>(includeInactive: true), t => t.Value.StartsWith('#'));
        // The old lobby went away without a script error.
        var scriptErrors = log.Errors.Where(e => e.Contains("Lua error", StringComparison.Ordinal)).ToList();
        Assert.True(scriptErrors.Count == 0, string.Join("\n", scriptErrors.Take(2)));
    }

    [Fact]
    public void TheTabsShowOnePanelAtATimeAndTheChosenStageGivesPlayItsStage()
    {
        Start();
        var host = Lobby.Transform.Find("Content/PanelHost")!;
        // Joins the names of the active panels, so two panels open together would give
        // "LobbyHeroes,LobbyStages" and fail the comparison.
        string Shown() => string.Join(",", Enumerable.Range(0, host.ChildCount).Select(host.GetChild).Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name));
        Assert.Equal("LobbyHeroes", Shown());

        Find<Toggle>("Content/TabBar/StagesTab").IsOn = true;
        Host.StepFrames(2);
        Assert.Equal("LobbyStages", Shown());
        var lua = LuaManager.LuaManager.Instance.luaEnv!;
        // Asks the Lua side which stage is chosen and turns its key into display text, so it can
        // be compared with the text on screen. DoString returns false when the script fails, hence
        // the assert around it.
        string Chosen()
        {
            Assert.True(lua.DoString("chosenStage = require('LobbyText').Get(app.lobby:ChosenStage().key)", "test"));
            return (string)lua.GetGlobal("chosenStage")!;
        }

        Assert.StartsWith("Ember Road", TextAt("Content/PanelHost/LobbyStages/Info"));
        Assert.Equal("Ember Road", Chosen());
        Lobby.Transform.Find("Content/PanelHost/LobbyStages/NextBtn")!.SceneObject.GetComponent<Button>()!.Press();
        // Gives the carousel time to reach the next stage before its text is read.
        Host.StepFrames(60);
        // The stage named under the carousel is the one Play starts.
        Assert.StartsWith("Ashen Ford — stage 2 of 8", TextAt("Content/PanelHost/LobbyStages/Info"));
        Assert.Equal("Ashen Ford", Chosen());

        Find<Toggle>("Content/TabBar/ShopTab").IsOn = true;
        Host.StepFrames(2);
        Assert.Equal("LobbyShop", Shown());
        // The earlier tab has to switch itself off, as the test turned on the others without
        // touching it.
        Assert.False(Find<Toggle>("Content/TabBar/HeroesTab").IsOn);
    }

    [Fact]
    public void TheAccountPanelShowsTheReferralLinkAsAQrCodeThatDecodesBackToIt()
    {
        Start();
        Find<Button>("Content/TopBar/AccountBtn").Press();
        Host.StepFrames(2);

        // Built from the id in the login response, so the text and the code are both checked
        // against the signed-in player.
        var link = "https://play.embervale.example/invite?ref=" + Game.LastLoginData!.UserId;
        Assert.Contains(link, TextAt("Content/Account/Panel/ReferralText"));
        var texture = Find<RawImage>("Content/Account/Panel/ReferralFrame/ReferralQr").Texture;
        Assert.NotNull(texture);
        using var folder = new TempFolder("lobby-qr");
        var png = folder.Combine("referral.png");
        // The decoder reads an image file, so the texture is written out as a PNG first. Decoding
        // it proves that the code can be read, which comparing pixels would not.
        File.WriteAllBytes(png, texture.EncodePng());
        Assert.Equal(link, ExternalTools.DecodeQr(png));
    }

    [Fact]
    public void APanelTemplateWithoutItsListContentGivesOneErrorNamingItAndTheRestOfTheLobbyWorks()
    {
        using var templates = new TempFolder("lobby-templates");
        // Works on a copy, so the repository's templates stay as they are.
        CopyTemplates(templates.Path);
        var file = Path.Combine(templates.Path, "UIPrefabs", "LobbyHeroes.template.json");
        // The templates may contain comments, which the JSON parser rejects by default.
        var heroes = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var roster = heroes["children"]!.AsArray().Single(c => (string?)c!["name"] == "Roster")!;
        var list = roster["components"]!.AsArray().Single(c => ((string?)c!["type"])!.EndsWith("RecyclingListView", StringComparison.Ordinal))!;
        // Both the list's reference to its content and the content object itself are removed.
        // Single throws if the template no longer has this shape, so the test cannot pass without
        // having broken anything.
        list["fields"]!.AsObject().Remove("content");
        var children = roster["children"]!.AsArray();
        children.Remove(children.Single(c => (string?)c!["name"] == "Content"));
        File.WriteAllText(file, heroes.ToJsonString());
        // Set before Start, because the lobby's templates are loaded during the start.
        World.Context.DevelopmentTemplateFolder = templates.Path;
        using var log = new LogCapture();

        Start();

        // One error names the template (the list view adds its own note once); nothing repeats frame after frame.
        Host.StepFrames(30);
        Assert.Single(log.Errors, e => e.Contains("LobbyHeroes", StringComparison.Ordinal));
        Assert.Single(log.Errors, e => e.Contains("\"Roster\"", StringComparison.Ordinal));
        // The list still exists but has made no cells, since it has no content object to put them
        // in.
        Assert.Equal(0, Lobby.GetComponentsInChildren<RecyclingListView>(includeInactive: true).Single().LiveCellCount);
        Find<Toggle>("Content/TabBar/StagesTab").IsOn = true;
        Host.StepFrames(2);
        Assert.NotEqual(string.Empty, TextAt("Content/PanelHost/LobbyStages/Info"));
    }

    [Fact]
    public void PopupsOpenOverAGreyedBlurredBackdropAndCloseWithTheirAnimationWithoutAScriptError()
    {
        using var log = new LogCapture();
        Start();
        var backdrop = Lobby.Transform.Find("Content/Background")!.SceneObject.GetComponent<global::Art.UI.UIAddon>()!;
        Assert.False(backdrop.Enabled);

        foreach (var (button, popup, close) in new[] { ("SettingsBtn", "Settings", "SettingsClose"), ("AccountBtn", "Account", "AccountClose"), ("LogBtn", "Log", "LogClose") })
        {
            Find<Button>("Content/TopBar/" + button).Press();
            // Forty frames cover the opening animation: the panel has to have reached its full
            // scale of one by then.
            Host.StepFrames(40);
            Assert.True(Lobby.Transform.Find("Content/" + popup)!.SceneObject.ActiveSelf);
            Assert.Equal(Vector3.One, Lobby.Transform.Find("Content/" + popup + "/Panel")!.LocalScale);
            Assert.True(backdrop.Enabled, popup + " opened without the backdrop effect");

            Find<Button>($"Content/{popup}/Panel/{close}").Press();
            // No frame has passed since the press, so the popup must still be active; hiding it at
            // once would cut off the closing animation.
            Assert.True(Lobby.Transform.Find("Content/" + popup)!.SceneObject.ActiveSelf, popup + " went before its closing animation");
            Host.StepFrames(40);
            Assert.False(Lobby.Transform.Find("Content/" + popup)!.SceneObject.ActiveSelf);
            Assert.False(backdrop.Enabled);
        }

        var scriptErrors = log.Errors.Where(e => e.Contains("Lua", StringComparison.Ordinal)).ToList();
        Assert.True(scriptErrors.Count == 0, string.Join("\n", scriptErrors.Take(2)));
    }

    [Fact]
    public void TheLogWindowOpensWithTheRecentLinesAndFollowsNewOnes()
    {
        Start();
        global::LogUtil.Instance.Warning("a line from before the window opened");
        Host.StepFrames(2);
        Find<Button>("Content/TopBar/LogBtn").Press();
        // Read without stepping a frame, so the window has to fill itself as it opens. The line
        // written later gets two frames to appear.
        Assert.Contains("a line from before the window opened", TextAt("Content/Log/Panel/LogArea/LogText"));

        global::LogUtil.Instance.Warning("a line while it is open");
        Host.StepFrames(2);
        Assert.Contains("a line while it is open", TextAt("Content/Log/Panel/LogArea/LogText"));
    }

    /// <summary>
    /// The spinner starts at level 1: 49 presses of plus give 50, and 45 of plus with 6 of minus
    /// give 1 + 45 - 6 = 40. The last two arguments of string.find mean "from the first character"
    /// and "plain text, not a pattern".
    /// </summary>
    public static TheoryData<string, string> RosterQueries => new()
    {
        // Lua steering the bar, the expected count as the data gives it
        { "h:SetSearch('frost')", "#filter(function(x) return string.find(string.lower(x.name), 'frost', 1, true) end)" },
        { "for i = 1, 49 do s:OnPlusClick() end", "#filter(function(x) return x.level >= 50 end)" },
        { "for i = 1, 45 do s:OnPlusClick() end; for i = 1, 6 do s:OnMinusClick() end; h:SetSearch('warden')", "#filter(function(x) return x.level >= 40 and string.find(string.lower(x.name), 'warden', 1, true) end)" },
    };

    [Theory]
    [MemberData(nameof(RosterQueries))]
    public void TheSearchAndTheLevelSpinnerNarrowTheRosterAndTheCountSaysHowFar(string steer, string expected)
    {
        Start();
        var lua = LuaManager.LuaManager.Instance.luaEnv!;
        // Steers the bar first, then counts the matches over the whole roster with a filter of its
        // own, so the lobby's filter is checked against the data and not against itself. In this
        // string only doubled braces are filled in; single ones are Lua tables.
        Assert.True(lua.DoString($$"""
            local h = app.lobby.heroes
            local s = h.spinner
            {{steer}}
            local function filter(keep)
              local n = {}
              for _, x in ipairs(h.heroes) do if keep(x) then n[#n + 1] = x end end
              return n
            end
            expectedCount = {{expected}}
            shownCount = #h.shown
            """, "test"));
        Host.StepFrames(2);

        var count = Convert.ToInt64(lua.GetGlobal("expectedCount"));
        // The roster has 300 heroes. Ruling out 0 and 300 keeps a query that matches nothing, or a
        // filter that does nothing, from passing.
        Assert.InRange(count, 1, 299);
        Assert.Equal(count, Convert.ToInt64(lua.GetGlobal("shownCount")));
        Assert.Equal($"{count} / 300", TextAt("Content/PanelHost/LobbyHeroes/Toolbar/Count"));
        Assert.Equal(count, Lobby.GetComponentsInChildren<RecyclingListView>().Single().TotalCount);
    }

    /// <summary>
    /// The first row types capitals with an accent, and the second a short word found in many
    /// names, 120 of the 300.
    /// </summary>
    [Theory]
    [InlineData("LangFrench", "ÉCLAIREUR", 15)]
    [InlineData("LangFrench", "du", 120)]
    [InlineData("LangChinese", "斥候", 15)]
    [InlineData("LangEnglish", "River", 15)]
    public void TypingInTheSearchFieldFindsHeroesByTheirNameInTheLanguageShown(string language, string typed, int expected)
    {
        Start();
        Find<Button>("Content/TopBar/SettingsBtn").Press();
        Find<Button>("Content/Settings/Panel/" + language).Press();
        StepUntil(() => Game.RestartCount == 1 && Game.IsGameLoaded());
        Host.StepFrames(3);

        // Fetched after the restart, since the earlier lobby's search bar is gone. Setting the
        // value and calling OnEndEditing stands for typing and leaving the field.
        var search = Lobby.GetComponentsInChildren<global::UI.Components.SearchBar>().Single();
        search.inputField!.Value = typed;
        search.OnEndEditing(typed);
        Host.StepFrames(2);

        Assert.Equal($"{expected} / 300", TextAt("Content/PanelHost/LobbyHeroes/Toolbar/Count"));
    }

    [Fact]
    public void TheSortButtonCyclesRankLevelAndNameAndOrdersTheRoster()
    {
        Start();
        var lua = LuaManager.LuaManager.Instance.luaEnv!;
        var sort = Find<Button>("Content/PanelHost/LobbyHeroes/Toolbar/SortBtn");
        var orders = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            sort.Press();
            // Compares neighbours: levels must not rise and names must not fall. "rank" is the
            // fallback when neither order holds, and "level" wins if both do.
            Assert.True(lua.DoString("""
                local shown = app.lobby.heroes.shown
                local byLevel, byName = true, true
                for i = 2, #shown do
                  byLevel = byLevel and shown[i - 1].level >= shown[i].level
                  byName = byName and shown[i - 1].name <= shown[i].name
                end
                sortedBy = byLevel and "level" or byName and "name" or "rank"
                """, "test"));
            orders.Add(TextAt("Content/PanelHost/LobbyHeroes/Toolbar/SortBtn/Label") + "=" + lua.GetGlobal("sortedBy"));
        }

        // The roster starts in rank order, so three presses go through level and name and come
        // back to rank. Each entry pairs the button's label with the order found, so a label out
        // of step with the list fails.
        Assert.Equal(["Sort: level=level", "Sort: name=name", "Sort: rank=rank"], orders);
    }

    [Fact]
    public void PlayStartsTheChosenStageWithItsSeedAndHidesTheLobbyUntilTheBattleIsLeft()
    {
        Start();
        var lua = LuaManager.LuaManager.Instance.luaEnv!;
        Find<Toggle>("Content/TabBar/StagesTab").IsOn = true;
        Host.StepFrames(2);
        Lobby.Transform.Find("Content/PanelHost/LobbyStages/NextBtn")!.SceneObject.GetComponent<Button>()!.Press();
        Host.StepFrames(30);
        // The battle itself needs the content's pools and models, which this world lacks: a stand-in flow with the
        // battle flow's calls shows what the lobby asks of it.
        Assert.True(lua.DoString("""
            app.lobby.flow = {
              Start = function(options)
                local handle = { seed = options.seed, stage = options.stage }
                function handle.Leave() app.lobby.flow.Leave() end
                app.lobby.flow.current = { handle = handle, onLeave = options.onLeave }
                return handle
              end,
              Leave = function()
                local current = app.lobby.flow.current
                app.lobby.flow.current = nil
                if current then current.onLeave(nil, current.handle) end
              end,
            }
            """, "test"));

        Find<Button>("Content/PlayBtn").Press();
        Host.StepFrames(2);
        Assert.True(lua.DoString("chosenSeed = app.lobby:ChosenStage().seed; battleSeed = app.lastBattle.seed", "test"));
        // The seed of the second stage, reached by the one press of Next. The fixed number shows
        // that the choice moved on; comparing the two globals alone would also pass with the first
        // stage's seed.
        Assert.Equal(31337L, Convert.ToInt64(lua.GetGlobal("chosenSeed")));
        Assert.Equal(Convert.ToInt64(lua.GetGlobal("chosenSeed")), Convert.ToInt64(lua.GetGlobal("battleSeed")));
        // The battle has its own Leave button and result screen: the whole lobby makes way for it.
        Assert.False(Lobby.Transform.Find("Content")!.SceneObject.ActiveSelf);

        Assert.True(lua.DoString("app.lastBattle.Leave()", "test"));
        Host.StepFrames(2);
        Assert.True(Lobby.Transform.Find("Content/PanelHost")!.SceneObject.ActiveSelf);
        Assert.Equal("PLAY", TextAt("Content/PlayBtn/Label"));
    }

    [Fact]
    public void TheTabsPlayAndShopButtonsReportEachInteractionOnce()
    {
        var reporter = new Embervale.Client.Tests.UI.RecordingReporter();
        // Set before Start, so a report sent while the lobby opens its first tab would be recorded
        // and break the expected list.
        global::UI.BI.InteractionReporting.Current.Reporter = reporter;
        Start();

        // The lobby choosing its first tab by itself is no interaction; the player's click on a tab is.
        EventSystem.Current.SimulateClick(Lobby.Transform.Find("Content/TabBar/ShopTab")!.SceneObject);
        Host.StepFrames(2);
        Assert.True(Find<Toggle>("Content/TabBar/ShopTab").IsOn);
        Lobby.Transform.Find("Content/PanelHost/LobbyShop/Offer2/BuyBtn")!.SceneObject.GetComponent<Button>()!.Press();
        Find<Button>("Content/TopBar/SettingsBtn").Press();

        // Compares the whole sequence, so a doubled, missing or reordered report fails.
        Assert.Equal(["lobby_tab_shop", "shop_buy_2", "lobby_settings"], reporter.Sent.Select(s => (string)s.Parameters["ui_name"]!));
        Assert.All(reporter.Sent, s => Assert.Equal("ui_interact", s.Name));
        Assert.Equal("The shop opens soon.", TextAt("Content/PanelHost/LobbyShop/Note"));
    }

    /// <summary>
    /// Keeps the subfolders, because templates are found by their relative path. File.Copy throws
    /// if the file exists, so the target has to start out empty.
    /// </summary>
    private static void CopyTemplates(string target)
    {
        var source = Path.Combine(RepositoryRoot(), "content", "templates");
        foreach (var file in Directory.GetFiles(source, "*.json", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}
