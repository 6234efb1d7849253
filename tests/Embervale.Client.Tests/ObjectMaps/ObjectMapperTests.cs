/*
 * Holds the five object maps to one contract: adding an object returns a growing integer handle,
 * and that handle resolves to the object until it is removed, cleared or destroyed. Ops wraps each
 * map's static methods in the same set of delegates, so one theory body covers them all by name.
 * The maps are static and outlive a test, so they are cleared both before and after each one;
 * otherwise the first handle would not be 0.
 */
using Embervale.Client.Tests.Network;
using Embervale.Engine;
using Embervale.Engine.UI;
using Gameplay.Common.ObjectMapper;

namespace Embervale.Client.Tests.ObjectMaps;

public sealed class ObjectMapperTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly LogCapture _log = new();

    public ObjectMapperTests() => ClearAll();

    public void Dispose()
    {
        // Cleared while the host is still up, so no map keeps objects of a host that is gone.
        ClearAll();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>Each map's add, remove and resolve, and the start of its message for a handle that does not resolve.</summary>
    public static TheoryData<string> Maps => new() { "GameObject", "Image", "Text", "ParticleSystem", "ParticleColorSizeTemplate" };

    /// <summary>
    /// The name also has to be the start of the map's log message, because the tests build the
    /// expected text from it. The delegates cast to the map's own type, so they accept only objects
    /// from the matching Make. A name not listed falls through to the colour template map.
    /// </summary>
    private static (Func<EngineObject, int> Add, Action<int> Remove, Func<int, EngineObject?> Get, Action Clear, Func<EngineObject> Make) Ops(string map) => map switch
    {
        "GameObject" => (o => GameObjectMapper.AddObjectToGeneralMap((SceneObject)o), GameObjectMapper.RemoveObjectFromGeneralMap, GameObjectMapper.GetObjectByIndex, GameObjectMapper.Clear,
            () => new SceneObject("Fx")),
        "Image" => (o => ImageObjectMapper.AddImageToGeneralMap((Image)o), ImageObjectMapper.RemoveImageFromGeneralMap, ImageObjectMapper.GetImageByIndex, ImageObjectMapper.Clear,
            () => new SceneObject("Img", rectTransform: true).AddComponent<Image>()),
        "Text" => (o => TextObjectMapper.AddTextToGeneralMap((Text)o), TextObjectMapper.RemoveTextFromGeneralMap, TextObjectMapper.GetTextByIndex, TextObjectMapper.Clear,
            () => new SceneObject("Txt", rectTransform: true).AddComponent<Text>()),
        "ParticleSystem" => (o => ParticleSystemMapper.AddParticleSystemToGeneralMap((Embervale.Engine.Particles.ParticleSystem)o), ParticleSystemMapper.RemoveParticleSystemFromGeneralMap, ParticleSystemMapper.GetParticleSystemByIndex,
            ParticleSystemMapper.Clear, () => new SceneObject("Ps").AddComponent<Embervale.Engine.Particles.ParticleSystem>()),
        _ => (o => ColorTemplateMapper.AddColorTemplateToGeneralMap((global::Common.ParticleSystem.ParticleColorSizeTemplate)o), ColorTemplateMapper.RemoveColorTemplateFromGeneralMap, ColorTemplateMapper.GetColorTemplateByIndex,
            ColorTemplateMapper.Clear, () => new SceneObject("Tpl").AddComponent<global::Common.ParticleSystem.ParticleColorSizeTemplate>()),
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void HandlesOnlyGrowUntilClear(string map)
    {
        var (add, remove, get, clear, make) = Ops(map);
        EngineObject a = make(), b = make();

        Assert.Equal(0, add(a));
        // Adding the same object again gives a second handle instead of returning the first, and
        // each is removed on its own.
        Assert.Equal(1, add(a));
        Assert.Equal(2, add(b));
        remove(1);
        // Removing a handle that was never given out does nothing and does not disturb the count.
        remove(99);
        // Handle 1 is free by now, but the next one is 3: freed numbers are not reused, so a stale
        // handle cannot reach another object.
        Assert.Equal(3, add(b));
        Assert.Same(a, get(0));
        Assert.Same(b, get(3));

        Assert.Null(get(1));
        // Exactly one message, from the lookup just made; removing handle 1 earlier logged none.
        Assert.Equal(1, _log.Count(map + " Not Found With Index => 1"));

        clear();
        Assert.Null(get(0));
        // Clear starts the count again, so handle 0, which meant a before, now means b. Handles
        // must not be kept across a Clear.
        Assert.Equal(0, add(b));
        Assert.Same(b, get(0));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void ADestroyedObjectResolvesToAbsentWithoutAMessage(string map)
    {
        var (add, _, get, _, make) = Ops(map);
        var obj = make();
        var handle = add(obj);
        // A component is destroyed along with the scene object that carries it; a scene object is
        // destroyed directly.
        EngineObject.DestroyImmediate(obj is Component c ? c.SceneObject : obj);

        Assert.Null(get(handle));
        // The handle is still registered and only its object is gone, so this is not reported like
        // an unknown handle.
        Assert.False(_log.Has("Not Found With Index"));
    }

    [Fact]
    public void TheGeneralMapTakesTransformsAsTheirObjects()
    {
        var obj = new SceneObject("Shadow");
        var handle = GameObjectMapper.AddTransformToGeneralMap(obj.Transform);
        Assert.Same(obj, GameObjectMapper.GetObjectByIndex(handle));
        // Nothing is checked about its result; the test only needs it to run without throwing on a
        // filled map.
        GameObjectMapper.ProfileMap();
    }

    private static void ClearAll()
    {
        GameObjectMapper.Clear();
        ImageObjectMapper.Clear();
        TextObjectMapper.Clear();
        ParticleSystemMapper.Clear();
        ColorTemplateMapper.Clear();
    }
}
