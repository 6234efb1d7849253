using System.Text.Json.Nodes;
using Embervale.Engine;
using Embervale.Engine.UI;
using Embervale.Testing;
using Managers;

namespace Embervale.Client.Tests.Startup;

/// <summary>The lobby's tabs, its texts in each language, the referral QR code and a broken panel template.</summary>
public sealed class LobbyPanelTests : StartupFixture
{
    private SceneObject Lobby => LuaManager.LuaManager.Instance.luaMonoPrefab!;

    private T Find<T>(string path) where T : Component => Lobby.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

    private string TextAt(string path) => Find<Text>(path).Value;

    private void Start()
    {
        LoadStartScene();
        StepUntilGame();
        Host.StepFrames(3);
    }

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
        Start();
        Find<Button>("Content/TopBar/SettingsBtn").Press();
        Find<Button>("Content/Settings/Panel/" + button).Press();
        StepUntil(() => Game.RestartCount == 1 && Game.IsGameLoaded());
        Host.StepFrames(3);

        Assert.Equal(heroes, TextAt("Content/TabBar/HeroesTab/Label"));
        Assert.Equal(stages, TextAt("Content/TabBar/StagesTab/Label"));
        Assert.Equal(play, TextAt("Content/PlayBtn/Label"));
        Assert.StartsWith(player, TextAt("Content/TopBar/PlayerId"));
        var names = Lobby.GetComponentsInChildren<Text>().Where(t => t.SceneObject.Name == "Name").Select(t => t.Value);
        Assert.Contains(firstHero, names);
        // No text of the lobby shows a key the bundles lack.
        Assert.DoesNotContain(Lobby.GetComponentsInChildren<Text>(includeInactive: true), t => t.Value.StartsWith('#'));
    }

    [Fact]
    public void TheTabsShowOnePanelAtATimeAndTheChosenStageGivesPlayItsStage()
    {
        Start();
        var host = Lobby.Transform.Find("Content/PanelHost")!;
        string Shown() => string.Join(",", Enumerable.Range(0, host.ChildCount).Select(host.GetChild).Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name));
        Assert.Equal("LobbyHeroes", Shown());

        Find<Toggle>("Content/TabBar/StagesTab").IsOn = true;
        Host.StepFrames(2);
        Assert.Equal("LobbyStages", Shown());
        var lua = LuaManager.LuaManager.Instance.luaEnv!;
        string Chosen()
        {
            Assert.True(lua.DoString("chosenStage = require('LobbyText').Get(app.lobby:ChosenStage().key)", "test"));
            return (string)lua.GetGlobal("chosenStage")!;
        }

        Assert.StartsWith("Ember Road", TextAt("Content/PanelHost/LobbyStages/Info"));
        Assert.Equal("Ember Road", Chosen());
        Lobby.Transform.Find("Content/PanelHost/LobbyStages/NextBtn")!.SceneObject.GetComponent<Button>()!.Press();
        Host.StepFrames(60);
        // The stage named under the carousel is the one Play starts.
        var info = TextAt("Content/PanelHost/LobbyStages/Info");
        Assert.DoesNotContain("Ember Road", info);
        Assert.StartsWith(Chosen(), info);

        Find<Toggle>("Content/TabBar/ShopTab").IsOn = true;
        Host.StepFrames(2);
        Assert.Equal("LobbyShop", Shown());
        Assert.False(Find<Toggle>("Content/TabBar/HeroesTab").IsOn);
    }

    [Fact]
    public void TheAccountPanelShowsTheReferralLinkAsAQrCodeThatDecodesBackToIt()
    {
        Start();
        Find<Button>("Content/TopBar/AccountBtn").Press();
        Host.StepFrames(2);

        var link = "https://play.embervale.example/invite?ref=" + Game.LastLoginData!.UserId;
        Assert.Contains(link, TextAt("Content/Account/Panel/ReferralText"));
        var texture = Find<RawImage>("Content/Account/Panel/ReferralFrame/ReferralQr").Texture;
        Assert.NotNull(texture);
        using var folder = new TempFolder("lobby-qr");
        var png = folder.Combine("referral.png");
        File.WriteAllBytes(png, texture.EncodePng());
        Assert.Equal(link, ExternalTools.DecodeQr(png));
    }

    [Fact]
    public void APanelTemplateWithoutItsListContentGivesOneErrorNamingItAndTheRestOfTheLobbyWorks()
    {
        using var templates = new TempFolder("lobby-templates");
        CopyTemplates(templates.Path);
        var file = Path.Combine(templates.Path, "UIPrefabs", "LobbyHeroes.template.json");
        var heroes = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var roster = heroes["children"]!.AsArray().Single(c => (string?)c!["name"] == "Roster")!;
        var list = roster["components"]!.AsArray().Single(c => ((string?)c!["type"])!.EndsWith("RecyclingListView", StringComparison.Ordinal))!;
        list["fields"]!.AsObject().Remove("content");
        var children = roster["children"]!.AsArray();
        children.Remove(children.Single(c => (string?)c!["name"] == "Content"));
        File.WriteAllText(file, heroes.ToJsonString());
        World.Context.DevelopmentTemplateFolder = templates.Path;
        using var log = new LogCapture();

        Start();

        // One error names the template (the list view adds its own note once); nothing repeats frame after frame.
        Host.StepFrames(30);
        Assert.Single(log.Errors, e => e.Contains("LobbyHeroes", StringComparison.Ordinal));
        Assert.Single(log.Errors, e => e.Contains("\"Roster\"", StringComparison.Ordinal));
        Assert.Equal(0, Lobby.GetComponentsInChildren<RecyclingListView>(includeInactive: true).Single().LiveCellCount);
        Find<Toggle>("Content/TabBar/StagesTab").IsOn = true;
        Host.StepFrames(2);
        Assert.NotEqual(string.Empty, TextAt("Content/PanelHost/LobbyStages/Info"));
    }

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
