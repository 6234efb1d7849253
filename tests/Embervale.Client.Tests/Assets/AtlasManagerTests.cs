/*
 * Checks how the atlas manager counts references, finds a localized copy and answers atlas
 * requests from the engine. A runtime atlas is loaded by the first GetSprite and leaves once
 * ReleaseSprite has matched the sprites taken. A prefab atlas is registered by an AtlasLoader on a
 * template and leaves when its loaders have unloaded. Engine requests go through AtlasRequests,
 * and images name a sprite as atlas#sprite through AtlasSpriteSource.
 */
using Embervale.Engine;
using Managers;
using Morvane.Atlas;

namespace Embervale.Client.Tests.Assets;

public sealed class AtlasManagerTests : AssetManagersFixture
{
    private const string Items = "Atlases/Runtime_Items.spriteatlas";

    [Fact]
    public void ARuntimeAtlasStaysLoadedUntilTheLastSpriteIsGivenBack()
    {
        Assert.NotNull(Atlases.GetSprite("Runtime_Items", "sword"));
        var shield = Assert.IsType<Embervale.Engine.Graphics.Sprite>(Atlases.GetSprite("Runtime_Items", "shield"));
        Assert.Equal(("shield", new Embervale.Engine.RectF(32, 0, 32, 32), 128, 32), (shield.Name, shield.Rect, shield.Texture.Width, shield.Texture.Height));
        Assert.Equal(1, Assets.LoadedAssetCount);
        // Two sprites from one atlas share a single loaded asset but count as two references, so
        // the first release below only takes the count from 2 to 1.
        Assert.Equal(2, Atlases.LoadedRuntimeAtlas["Runtime_Items"].referenceCount);

        Atlases.ReleaseSprite("Runtime_Items");
        Assert.True(Assets.IsLoaded(Items));

        Atlases.ReleaseSprite("Runtime_Items");
        Assert.False(Assets.IsLoaded(Items));
        Assert.Empty(Atlases.LoadedRuntimeAtlas);
        Assert.Equal(0, Assets.LoadedAssetCount);
    }

    [Fact]
    public void AMissingSpriteIsLoggedAndStillCounted()
    {
        Assert.Null(Atlases.GetSprite("Runtime_Items", "nope"));

        Assert.True(Log.Has("Sprite Not Found, Atlas Runtime_Items, Sprite nope"));
        // The atlas itself did load, so the failed lookup still takes a reference, and a caller
        // owes a release even after getting null.
        Assert.Equal(1, Atlases.LoadedRuntimeAtlas["Runtime_Items"].referenceCount);
    }

    [Theory]
    [InlineData("", "sword")]
    [InlineData("Runtime_Items", "")]
    public void EmptyNamesAreRefused(string atlas, string sprite)
    {
        Assert.False(Atlases.TryGetSprite(atlas, sprite, out var found));

        Assert.Null(found);
        Assert.True(Log.Has("Empty Sprite Atlas or Sprite Name When Getting Sprite"));
        // An empty name on either side leaves no atlas entry behind, so nothing is owed back.
        Assert.Empty(Atlases.LoadedRuntimeAtlas);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "play_en")]
    [InlineData(SystemLanguage.French, "play_fr")]
    [InlineData(SystemLanguage.ChineseSimplified, "play_zh_Hans")]
    public void ALocalizedAtlasIsTheCopyOfTheCurrentLanguage(SystemLanguage language, string sprite)
    {
        // The sprite name differs per language: with French stored, play_fr must be found although
        // the atlas is asked for by its plain name, Localized_Icons.
        PersistentSettings.SetInt(Settings.LanguageKey, (int)language);
        LocalizationManager.Instance.UseLanguageSetting(new global::Localization.LanguageSetting
        {
            supportedLanguages = [SystemLanguage.English, SystemLanguage.French, SystemLanguage.ChineseSimplified],
        });

        Assert.NotNull(Atlases.GetSprite("Localized_Icons", sprite));
        Assert.True(Atlases.IsRuntimeAtlasLocalized("Localized_Icons"));
        Atlases.ReleaseSprite("Localized_Icons");
        Assert.Equal(0, Assets.LoadedAssetCount);
    }

    [Fact]
    public void AnAtlasWhoseOwnNameDiffersFailsAtOnceAndIsGivenBack()
    {
        var manifest = Path.Combine(SourceCopy, "manifest.json");
        var text = File.ReadAllText(manifest);
        // The label lets a lookup for Runtime_Odd succeed, while the address names the atlas
        // Runtime_Renamed; the sprites come from the ordinary Runtime_Items file, so the name is
        // what differs.
        var odd = "{ \"address\": \"Atlases/Other/Runtime_Renamed.spriteatlas\", \"type\": \"Settings\", \"pack\": \"atlases\", " +
                  "\"labels\": [\"Atlases/Runtime_Odd.spriteatlas\"], \"file\": \"atlases/Runtime_Items.json\" },\n";
        File.WriteAllText(manifest, text.Replace("\"assets\": [\n", "\"assets\": [\n    " + odd));
        // The edited manifest is built into content first, and the start checks run again in the
        // new process before the lookup.
        Build(1);
        NewProcess();
        Run(Patch.InitializeAsync());

        Assert.False(Atlases.TryGetSprite("Runtime_Odd", "sword", out _));

        Assert.True(Log.Has("Atlas [Runtime_Odd] loaded as [Runtime_Renamed]"));
        Assert.Empty(Atlases.LoadedRuntimeAtlas);
        Assert.Equal(0, Assets.LoadedAssetCount);
    }

    [Fact]
    public void AnEngineRequestForATemplateAtlasIsAnsweredWhenATemplateRegistersIt()
    {
        var atlas = new SpriteAtlas { Name = "LoginAtlas" };
        var answers = new List<SpriteAtlas>();
        AtlasRequests.Request("LoginAtlas", answers.Add);
        AtlasRequests.Request("LoginAtlas", answers.Add);
        Assert.Empty(answers);

        var first = NewLoader(atlas);
        var second = NewLoader(atlas);

        // Two requests for the same name made while it was missing yield one answer, and the
        // second loader adds a reference without answering again.
        Assert.Equal([atlas], answers);
        Assert.Equal(2, Atlases.LoadedPrefabAtlas["LoginAtlas"].referenceCount);
        // The atlas is registered by now, so this request is answered inside the call and brings
        // the answers to 2.
        AtlasRequests.Request("LoginAtlas", answers.Add);
        Assert.Equal(2, answers.Count);
        // Unloading the same loader twice takes off one reference only: the count goes from 2 to
        // 1, and the atlas stays until the second loader unloads.
        first.UnloadAtlas();
        first.UnloadAtlas();
        Assert.True(Atlases.LoadedPrefabAtlas.ContainsKey("LoginAtlas"));
        second.UnloadAtlas();
        Assert.False(Atlases.LoadedPrefabAtlas.ContainsKey("LoginAtlas"));
    }

    [Fact]
    public void TheLoginWindowRegistersItsAtlasWhileItLives()
    {
        var answers = new List<SpriteAtlas>();
        AtlasRequests.Request("Login_Window", answers.Add);

        // Creating the window brings its AtlasLoader to life, which registers the atlas and so
        // answers the request that was waiting.
        var window = Resources.InstantiateGameObjectBlocking("UIPrefabs/LoginWindow.prefab", null, System.Numerics.Vector3.Zero)!;

        var loaded = Assert.Single(answers);
        Assert.Equal("Login_Window", loaded.Name);
        Assert.Equal(new Embervale.Engine.RectF(0, 0, 48, 48), loaded.GetSprite("guest")!.Rect);
        Assert.Equal(192, loaded.Texture!.Width);
        Assert.Equal(1, Atlases.LoadedPrefabAtlas["Login_Window"].referenceCount);
        window.GetComponent<AtlasLoader>()!.UnloadAtlas();
        Resources.ReleaseInstance(window);
        Host.Step();
        Assert.Empty(Atlases.LoadedPrefabAtlas);
        Assert.Equal(0, Assets.LoadedAssetCount);
    }

    /// <summary>
    /// The prefix decides: Runtime_ and Localized_ names are refused with a message, Skip_ names
    /// get no answer and their log is not checked, and General_Common is answered as a prefab
    /// atlas.
    /// </summary>
    [Theory]
    [InlineData("Runtime_Items", false, "Auto-Loading Runtime or Localized Atlas Is Not Allowed =>Runtime_Items")]
    [InlineData("Localized_Icons", false, "Auto-Loading Runtime or Localized Atlas Is Not Allowed =>Localized_Icons")]
    [InlineData("General_Common", true, "Request Prefab Atlas =>General_Common")]
    [InlineData("Skip_Anything", false, null)]
    public void EngineRequestsAreAnsweredByPrefix(string name, bool answered, string? logged)
    {
        SpriteAtlas? answer = null;

        AtlasRequests.Request(name, a => answer = a);

        Assert.Equal(answered, answer is not null);
        if (logged is not null)
        {
            Assert.True(Log.Has(logged));
        }

        Assert.Empty(Atlases.LoadedRuntimeAtlas);
    }

    [Fact]
    public void TheTrackerListsTheLoadedRuntimeAtlases()
    {
        var view = new SceneObject("Tracker", rectTransform: true);
        var text = view.AddComponent<Embervale.Engine.UI.Text>();
        view.AddComponent<AtlasTracker>().content = text;
        Atlases.GetSprite("Runtime_Items", "gem");

        // The tracker rewrites its text as a frame runs, one atlas name to a line, so each change
        // needs a step before it shows.
        Host.Step();

        Assert.Equal("Runtime_Items\n", text.Value);
        Atlases.ReleaseSprite("Runtime_Items");
        Host.Step();
        Assert.Equal(string.Empty, text.Value);
    }

    [Fact]
    public void ClearGivesBackEveryRuntimeAtlas()
    {
        Atlases.GetSprite("Runtime_Items", "sword");
        Atlases.GetSprite("Runtime_Items", "gem");

        // Clear drops the atlas although two references are outstanding. It also stops the manager
        // from listening, so a request for General_Common, answered while the manager is set up,
        // now returns false.
        Atlases.Clear();

        Assert.Empty(Atlases.LoadedRuntimeAtlas);
        Assert.Equal(0, Assets.LoadedAssetCount);
        Assert.False(AtlasRequests.Request("General_Common", _ => { }));
    }

    [Fact]
    public void AnImageNamingAnAtlasSpriteGetsItWhenATemplateRegistersTheAtlas()
    {
        var atlas = new SpriteAtlas { Name = "LoginAtlas", sprites = [new AtlasSprite { name = "guest", width = 8, height = 8 }] };
        var image = new SceneObject("Icon", rectTransform: true).AddComponent<Embervale.Engine.UI.Image>();

        image.SpriteName = "LoginAtlas#guest";
        Assert.Null(image.Sprite);
        var loader = NewLoader(atlas);

        Assert.Equal("guest", image.Sprite?.Name);
        // With the atlas registered, an unknown sprite name empties the image instead of leaving
        // guest on it.
        image.SpriteName = "LoginAtlas#missing";
        Assert.Null(image.Sprite);
        loader.UnloadAtlas();
    }

    /// <summary>
    /// Both halves around the # are required: the first name has no separator, the second no atlas
    /// and the third no sprite. Refusal is a false return, without a callback.
    /// </summary>
    [Theory]
    [InlineData("LoginAtlas")]
    [InlineData("#guest")]
    [InlineData("LoginAtlas#")]
    public void ASpriteNameWithoutAtlasAndSpriteIsNotServed(string name)
    {
        Assert.False(AtlasSpriteSource.Instance.Request(name, _ => Assert.Fail("answered")));
    }

    [Fact]
    public void TheAtlasesServeImagesOnlyWhileTheManagerIsSetUp()
    {
        Assert.Same(AtlasSpriteSource.Instance, Embervale.Engine.UI.Image.SpriteSource);
        Atlases.Clear();
        Assert.Null(Embervale.Engine.UI.Image.SpriteSource);
    }

    private AtlasLoader NewLoader(SpriteAtlas atlas)
    {
        var template = new SceneObject("Window");
        // The object is inactive while the list is filled, so the loader already holds the atlas
        // when activation lets it register.
        template.SetActive(false);
        var loader = template.AddComponent<AtlasLoader>();
        loader.atlases.Add(atlas);
        template.SetActive(true);
        return loader;
    }
}
