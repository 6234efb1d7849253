/*
 * Exercises asset loading, sharing and release against content that is packed to disk, served over
 * loopback HTTP and read back by an AssetSystem. The constructor writes one pack holding samples
 * of many asset kinds; each test then calls Started, loads by address through handles or blocking
 * calls, and checks results and reference counts. xUnit builds a new instance per test case, so
 * counts start from zero and test order does not matter.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Embervale.Engine.Assets;
using Embervale.Engine.Audio;
using Embervale.Engine.Graphics;
using Embervale.Engine.Templates;

namespace Embervale.Engine.Tests.Assets;

public sealed class AssetLoadTests : IDisposable
{
    private const string TemplateJson = """{ "name": "Hero", "transform": { "position": [0, 0, 0] }, "children": [ { "name": "Body" } ] }""";

    /// <summary>
    /// A PNG signature and header giving 64 by 32, with no pixel data after it. TextureAsset can
    /// still report the size, while a load as Texture2D ends up with the missing-texture pixels.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 64, 0, 0, 0, 32, 8, 6, 0, 0, 0];

    private readonly AssetTestContext _context = new();

    public AssetLoadTests()
    {
        // The WAV header takes 44 bytes and the samples 8000. One channel of 16 bits at 8000
        // samples a second uses 16000 bytes a second, so the clip lasts 8000 / 16000 = 0.5
        // seconds.
        var wav = new byte[44 + 8000];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(wav, 0);
        // The RIFF size leaves out the first 8 bytes: 44 + 8000 - 8 = 36 + 8000.
        BitConverter.GetBytes(36 + 8000).CopyTo(wav, 4);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(wav, 8);
        BitConverter.GetBytes(16).CopyTo(wav, 16);
        BitConverter.GetBytes((short)1).CopyTo(wav, 20);
        BitConverter.GetBytes((short)1).CopyTo(wav, 22);
        BitConverter.GetBytes(8000).CopyTo(wav, 24);
        BitConverter.GetBytes(16000).CopyTo(wav, 28);
        BitConverter.GetBytes((short)2).CopyTo(wav, 32);
        BitConverter.GetBytes((short)16).CopyTo(wav, 34);
        Encoding.ASCII.GetBytes("data").CopyTo(wav, 36);
        BitConverter.GetBytes(8000).CopyTo(wav, 40);

        var bundle = TestBundle.Bundle("LuaFilesContainer", "TextBundle", "Text",
            [("Main", "return 1"u8.ToArray()), ("Util", "return 2"u8.ToArray())], out var members, "built-in");
        // Labels are test data too: a test counts the assets that carry built-in or login. Broken
        // and Odd have no label, which keeps their failing loads out of that test.
        TestBundle.Write(_context.BundleFolder, 1,
            new TestBundle.Pack("core", [],
                [bundle, .. members,
                 TestBundle.Text("Readme", "text body", "built-in"),
                 new TestBundle.Asset("LanguageSetting.asset", "Settings", ["login"], """{ "defaultLanguage": "English", "version": 3 }"""u8.ToArray()),
                 new TestBundle.Asset("Prefabs/Hero", "Template", ["built-in", "heroes"], Encoding.UTF8.GetBytes(TemplateJson)),
                 new TestBundle.Asset("Prefabs/Sky", "Template", [], """{ "name": "SkyRoot", "components": [ { "type": "SkyView", "fields": { "sky": { "asset": "Textures/Sky" }, "banner": { "asset": "Textures/Banner" } } } ] }"""u8.ToArray()),
                 new TestBundle.Asset("Textures/Sky", "Texture", ["login"], Png),
                 new TestBundle.Asset("Sfx/click.ogg", "AudioClip", ["built-in"], wav),
                 new TestBundle.Asset("FallbackFont", "Font", ["login"], new byte[300]),
                 new TestBundle.Asset("Textures/Banner", "Texture", [], Banner().EncodePng()),
                 new TestBundle.Asset("Fonts/Body", "Font", [], Font.Default.Data),
                 TestBundle.Blob("Blob", 1000, 5),
                 new TestBundle.Asset("Broken", "Settings", [], "{ not json"u8.ToArray()),
                 new TestBundle.Asset("Odd", "Shader", [], [1, 2, 3])]));
    }

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// The one red pixel sits in a corner of a 3 by 2 image, so a decode that flips the image would
    /// move it away from (2, 1).
    /// </summary>
    private static Texture2D Banner()
    {
        var banner = new Texture2D(3, 2, "Banner");
        banner.SetPixel(2, 1, new Color(1f, 0f, 0f, 1f));
        return banner;
    }

    /// <summary>
    /// The theories carry the asset type as a Type value, so the generic load is closed at run
    /// time. LoadTyped is found by name, and an overload of it would make GetMethod ambiguous. An
    /// exception thrown by the load call itself would arrive wrapped in TargetInvocationException.
    /// </summary>
    private static AssetHandle LoadAs(AssetSystem assets, string address, Type type) =>
        (AssetHandle)typeof(AssetLoadTests).GetMethod(nameof(LoadTyped), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(type).Invoke(null, [assets, address])!;

    private static AssetHandle LoadTyped<T>(AssetSystem assets, string address) => assets.LoadAssetAsync<T>(address);

    public static IEnumerable<object[]> TypedLoads() =>
    [
        ["Readme", typeof(TextAsset)],
        ["LanguageSetting.asset", typeof(JsonAsset)],
        ["LanguageSetting.asset", typeof(TestLanguageSetting)],
        ["Prefabs/Hero", typeof(Template)],
        ["Textures/Sky", typeof(TextureAsset)],
        ["Sfx/click.ogg", typeof(AudioClipAsset)],
        ["FallbackFont", typeof(FontAsset)],
        ["Textures/Sky", typeof(Texture2D)],
        ["Textures/Banner", typeof(Texture2D)],
        ["Sfx/click.ogg", typeof(AudioClip)],
        ["FallbackFont", typeof(Font)],
        ["Fonts/Body", typeof(Font)],
        ["Blob", typeof(byte[])],
        ["LuaFilesContainer", typeof(ContentBundle)],
    ];

    /// <summary>
    /// Each row has its own context, so one load must give a count of 1 and one release must leave
    /// nothing loaded. Release clears Result, which is why the type is checked first.
    /// </summary>
    [Theory]
    [MemberData(nameof(TypedLoads))]
    public void EachKindLoadsAsItsTypeAndOneReleaseUnloadsIt(string address, Type type)
    {
        var assets = _context.Started();
        var handle = LoadAs(assets, address, type);
        _context.Wait(handle);

        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        Assert.IsType(type, handle.Result);
        Assert.Equal(1, assets.ReferenceCount(address));
        handle.Release();
        Assert.False(handle.IsValid);
        Assert.Null(handle.Result);
        Assert.Equal(0, assets.LoadedAssetCount);
    }

    /// <summary>
    /// Blocking loads return the object and no handle, so a reference is given back by passing the
    /// object itself to Release.
    /// </summary>
    [Fact]
    public void DecodedAssetsCarryTheirContent()
    {
        var assets = _context.Started();
        var bundle = assets.LoadAssetBlocking<ContentBundle>("LuaFilesContainer")!;
        Assert.Equal(["Main", "Util"], bundle.Names);
        Assert.Equal("return 2", bundle.AssetsOf<TextAsset>().Last().Text);
        Assert.Equal("Util", bundle.AssetsOf<TextAsset>().Last().Name);

        var setting = assets.LoadAssetBlocking<TestLanguageSetting>("LanguageSetting.asset")!;
        Assert.Equal(("English", 3, "LanguageSetting"), (setting.defaultLanguage, setting.version, setting.Name));
        var texture = assets.LoadAssetBlocking<TextureAsset>("Textures/Sky")!;
        Assert.Equal((64, 32), (texture.Width, texture.Height));
        var clip = assets.LoadAssetBlocking<AudioClipAsset>("Sfx/click.ogg")!;
        Assert.Equal((1, 8000, 0.5), (clip.Channels, clip.SampleRate, clip.LengthSeconds));

        foreach (var asset in new object[] { bundle, setting, texture, clip })
        {
            Assert.True(assets.Release(asset));
        }
        Assert.Equal(0, assets.LoadedAssetCount);
        Assert.False(assets.Release(texture));
    }

    /// <summary>
    /// Two loads by handle and one blocking load give one object and a count of 3. The count then
    /// falls 3, 2, 1, 0, and the asset stays loaded until the last reference goes.
    /// </summary>
    [Fact]
    public void LoadsOfTheSameAddressShareOneObjectAndEveryLoadIsGivenBackOnce()
    {
        var assets = _context.Started();
        var first = assets.LoadAssetAsync<TextAsset>("Readme");
        var second = assets.LoadAssetAsync<TextAsset>("Readme");
        _context.Wait(first);
        _context.Wait(second);
        var blocking = assets.LoadAssetBlocking<TextAsset>("Readme");

        Assert.Same(first.Result, second.Result);
        Assert.Same(first.Result, blocking);
        Assert.Equal(3, assets.ReferenceCount("Readme"));
        first.Release();
        // Releasing the same handle again must not count, or it would take another load's
        // reference.
        first.Release();
        Assert.Equal(2, assets.ReferenceCount("Readme"));
        Assert.True(assets.Release(blocking));
        Assert.True(assets.IsLoaded("Readme"));
        second.Release();
        Assert.Equal(0, assets.LoadedAssetCount);
    }

    /// <summary>
    /// The rows fail for different reasons: a type that does not fit the asset, an unknown address,
    /// JSON that does not parse, and a kind without a decoder. Odd is requested as object so that
    /// no type mismatch can be reported instead. The handle is not released here, yet the count
    /// must be 0.
    /// </summary>
    [Theory]
    [InlineData("Readme", typeof(Template), "not a Template")]
    [InlineData("Nowhere", typeof(TextAsset), "No asset has the address 'Nowhere'")]
    [InlineData("Broken", typeof(JsonAsset), "could not be decoded")]
    [InlineData("Odd", typeof(object), "no decoder handles")]
    public void AFailedLoadSaysWhyAndHoldsNothing(string address, Type type, string expected)
    {
        var assets = _context.Started();
        var handle = LoadAs(assets, address, type);
        _context.Wait(handle);

        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Null(handle.Result);
        Assert.Contains(expected, handle.OperationException!.Message);
        Assert.Equal(0, assets.LoadedAssetCount);
        Assert.Contains(_context.Log, l => l.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void AHandleReleasedBeforeItsLoadEndsCallsNothingBackAndLoadsNothing()
    {
        var assets = _context.Started();
        var called = 0;
        var handle = assets.LoadAssetAsync<TextAsset>("Readme");
        handle.OnCompleted(_ => called++);
        handle.Release();
        // The handle is already released, so the test waits on the underlying work instead. Three
        // more frames then give a wrongly kept callback the chance to run before the count is
        // checked.
        _context.Host.StepUntil(() => handle.Operation!.Work!.IsCompleted, maxFrames: 1000, realSleepMs: 1);
        _context.Host.StepFrames(3);

        Assert.Equal(0, called);
        Assert.Equal(0, assets.LoadedAssetCount);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void CallbacksAndSequencesResumeOnTheMainThread()
    {
        var assets = _context.Started();
        var handle = assets.LoadAssetAsync<TextAsset>("Readme");
        int? callbackThread = null;
        handle.OnCompleted(_ => callbackThread = Environment.CurrentManagedThreadId);
        string? seen = null;
        _context.Host.StartSequence(Await(handle, text => seen = text));
        _context.Wait(handle);
        // Wait stops as soon as the handle is done, so extra frames let the sequence resume.
        _context.Host.StepFrames(2);

        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
        Assert.Equal("text body", seen);
        handle.Release();
    }

    /// <summary>
    /// Yielding the handle suspends the sequence until the load is done. Result is read without a
    /// null check, so the load must have succeeded and the handle must not be released yet.
    /// </summary>
    private static IEnumerator Await(AssetHandle<TextAsset> handle, Action<string> done)
    {
        yield return handle;
        done(handle.Result!.Text);
    }

    /// <summary>
    /// World keeps the given position whatever the parent, so hero stays at (1, 2, 3) under a
    /// parent at (10, 0, 0). Under takes a local position, so the second instance lands at 10 + 1 =
    /// 11 on x. Each instance holds one reference to the template.
    /// </summary>
    [Fact]
    public void InstancesHoldTheirTemplateUntilReleasedByInstance()
    {
        var assets = _context.Started();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var handle = assets.InstantiateAsync("Prefabs/Hero", InstantiationParameters.World(new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform));
        _context.Wait(handle);
        var hero = Assert.IsType<SceneObject>(handle.Result);
        var blocking = (SceneObject)assets.InstantiateBlocking("Prefabs/Hero", InstantiationParameters.Under(parent, new Vector3(1, 0, 0)))!;

        Assert.Equal("Hero", hero.Name);
        Assert.Same(parent.Transform, hero.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.Position);
        Assert.Equal(new Vector3(11, 0, 0), blocking.Transform.Position);
        Assert.NotNull(hero.Transform.Find("Body"));
        Assert.Equal(2, assets.ReferenceCount("Prefabs/Hero"));
        Assert.Equal(2, assets.TrackedInstanceCount);

        Assert.True(assets.ReleaseInstance(hero));
        Assert.False(EngineObject.IsAlive(hero));
        // False means there is no tracked instance to release: hero is already gone, and parent
        // was not made by the asset system.
        Assert.False(assets.ReleaseInstance(hero));
        Assert.False(assets.ReleaseInstance(parent));
        Assert.Equal(1, assets.ReferenceCount("Prefabs/Hero"));

        // Destroying an instance directly bypasses ReleaseInstance, so its template reference is
        // given back by the UnloadUnused sweep, which returns 1.
        EngineObject.DestroyImmediate(blocking);
        Assert.Equal(1, assets.UnloadUnused());
        Assert.Equal(0, assets.LoadedAssetCount);
        Assert.Equal(0, assets.TrackedInstanceCount);
    }

    [Fact]
    public void MediaLoadAsTheEngineTypesByDefaultAndAsTheirPackedBytesWhenAskedApart()
    {
        var assets = _context.Started();
        var texture = Assert.IsType<Texture2D>(assets.LoadAssetBlocking<object>("Textures/Banner"));
        Assert.Same(texture, assets.LoadAssetBlocking<Texture2D>("Textures/Banner"));
        Assert.Equal(("Banner", new Color(1f, 0f, 0f, 1f)), (texture.Name, texture.GetPixel(2, 1)));
        var encoded = assets.LoadAssetBlocking<TextureAsset>("Textures/Banner")!;
        Assert.Equal((3, 2), (encoded.Width, encoded.Height));
        // The count belongs to the address, not the type: two Texture2D references and one
        // TextureAsset reference make 3, across two different objects.
        Assert.Equal(3, assets.ReferenceCount("Textures/Banner"));

        var clip = assets.LoadAssetBlocking<AudioClip>("Sfx/click.ogg")!;
        Assert.Equal((8000, 1, 0.5f), (clip.Frequency, clip.Channels, clip.Length));
        var font = assets.LoadAssetBlocking<Font>("Fonts/Body")!;
        Assert.Equal(Font.Default.UnitsPerEm, font.UnitsPerEm);

        foreach (var asset in new object[] { texture, texture, encoded, clip, font })
        {
            Assert.True(assets.Release(asset));
        }
        Assert.Equal(0, assets.LoadedAssetCount);
    }

    /// <summary>
    /// The loaded texture has the pixels of the shared Missing texture but is a separate object,
    /// and the font is likewise not Font.Default, so each is released like a normal asset.
    /// </summary>
    [Fact]
    public void BrokenImagesAndFontsShowTheStandInsAsObjectsOfTheirOwn()
    {
        var assets = _context.Started();
        var sky = assets.LoadAssetBlocking<Texture2D>("Textures/Sky")!;
        var font = assets.LoadAssetBlocking<Font>("FallbackFont")!;

        Assert.NotSame(Texture2D.Missing, sky);
        Assert.Equal(Texture2D.Missing.Pixels, sky.Pixels);
        Assert.NotSame(Font.Default, font);
        Assert.True(assets.Release(sky));
        Assert.True(assets.Release(font));
        Assert.Equal(0, assets.LoadedAssetCount);
    }

    [Fact]
    public void AnInstanceHoldsTheAssetsItsTemplateReferencesUntilItIsReleased()
    {
        // The template JSON names its component as SkyView, so the type is registered before
        // anything is instantiated.
        ComponentRegistry.Register(typeof(SkyView));
        var assets = _context.Started();
        var instance = (SceneObject)assets.InstantiateBlocking("Prefabs/Sky", InstantiationParameters.Under(null))!;

        var sky = instance.GetComponent<SkyView>()!.sky;
        Assert.NotNull(sky);
        Assert.Equal(64, sky.Width);
        Assert.Equal(1, assets.ReferenceCount("Textures/Sky"));
        var banner = instance.GetComponent<SkyView>()!.banner;
        Assert.Equal((3, 2, new Color(1f, 0f, 0f, 1f)), (banner!.Width, banner.Height, banner.GetPixel(2, 1)));
        Assert.Equal(1, assets.ReferenceCount("Textures/Banner"));
        // The test loaded no texture itself, so this one release must drop the template and both
        // textures.
        Assert.True(assets.ReleaseInstance(instance));
        Assert.Equal(0, assets.LoadedAssetCount);
    }

    [Fact]
    public void LoadingEverythingUnderAKeyAndReleasingItOnceLeavesNothingLoaded()
    {
        var assets = _context.Started();
        var all = assets.LoadAssetsAsync<object>(["built-in", "login"], MergeMode.Union);
        var templates = assets.LoadAssetsAsync<Template>(["built-in"], MergeMode.UseFirst);
        _context.Wait(all);
        _context.Wait(templates);

        Assert.Equal(AssetStatus.Succeeded, all.Status);
        // built-in matches LuaFilesContainer, Readme, Prefabs/Hero and Sfx/click.ogg, and login
        // matches LanguageSetting.asset, Textures/Sky and FallbackFont: 4 + 3 = 7.
        Assert.Equal(7, all.Result!.Count);
        Assert.Equal("Hero", Assert.Single(templates.Result!).Name);
        Assert.Equal(2, assets.ReferenceCount("Prefabs/Hero"));
        all.Release();
        templates.Release();
        Assert.Equal(0, assets.LoadedAssetCount);
    }
}
