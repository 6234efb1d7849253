/*
 * Stands in for both the asset loader and the memory reader of the memory check, so that loading a
 * unit moves the measured figures by a known amount. Instantiate builds a model and remembers it,
 * Release destroys it, and Read adds up the base, the tracked graphics memory and a fixed share
 * per live model. The loading methods are coroutines that yield once before doing their work, so
 * callers must step frames to get a result.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Scenes.Test.MemoryCheck;

namespace Embervale.Client.Tests.Diagnostics;

/// <summary>
/// Scripts, texts and unit templates made in memory: each unit's model has a texture and a mesh sized from
/// its id, so each unit costs a known number of bytes; every live model also costs <see cref="OtherBytes"/> of
/// "other" memory through <see cref="Read"/>.
/// </summary>
internal sealed class FakeMemoryCheckContent : IMemoryCheckContent, Managers.IMemoryStatistics
{
    public const long OtherBytes = 512 * 1024;
    public const long BaseBytes = 100L << 20;

    private readonly Dictionary<string, string> _scripts;
    private readonly Dictionary<string, string> _texts;
    /// <summary>
    /// Weak references let the count in Read see the models without keeping them in memory.
    /// </summary>
    private readonly List<WeakReference<SceneObject>> _live = new();

    public FakeMemoryCheckContent(Dictionary<string, string> scripts, Dictionary<string, string> texts)
    {
        _scripts = scripts;
        _texts = texts;
    }

    public List<string> Instantiated { get; } = new();

    public int Released { get; private set; }

    /// <summary>Ids whose template fails to instantiate.</summary>
    public HashSet<string> Failing { get; } = new();

    /// <summary>
    /// Only the last two digits of the id count: 1004 gives 32 + 4 * 16 = 96 pixels a side. Ids
    /// that differ by a multiple of 100 cost the same.
    /// </summary>
    public static int TextureSide(string id) => 32 + int.Parse(id) % 100 * 16;

    /// <summary>
    /// The factor 3 keeps the count a whole number of triangles: 1004 gives 3 * (50 + 80) = 390.
    /// The largest possible result, 6090, still fits the ushort indices.
    /// </summary>
    public static int MeshVertices(string id) => 3 * (50 + int.Parse(id) % 100 * 20);

    public IEnumerator LoadLuaScripts(Dictionary<string, byte[]> luaScripts, Action<string> failed)
    {
        yield return null;
        foreach (var (name, source) in _scripts)
        {
            luaScripts[name] = Encoding.UTF8.GetBytes(source);
        }
    }

    public IEnumerator LoadTexts(Dictionary<string, string> localizations)
    {
        yield return null;
        foreach (var (key, value) in _texts)
        {
            localizations[key] = value;
        }
    }

    public IEnumerator Instantiate(string address, Transform parent, Action<SceneObject?> done)
    {
        yield return null;
        // Recorded before the failure check, so a failed template is listed as well.
        Instantiated.Add(address);
        // Cuts the id out of the address: "UnitPrefabs/Unit1004.prefab" becomes "1004". An address
        // of another shape would give a wrong id.
        var id = address["UnitPrefabs/Unit".Length..^".prefab".Length];
        if (Failing.Contains(id))
        {
            done(null);
            yield break;
        }

        var model = new SceneObject("Unit" + id);
        model.Transform.SetParent(parent, worldPositionStays: false);
        var body = new SceneObject("Body");
        body.Transform.SetParent(model.Transform, worldPositionStays: false);
        var renderer = body.AddComponent<MeshRenderer>();
        var side = TextureSide(id);
        renderer.Texture = new Texture2D(side, side, "Skin" + id);
        var n = MeshVertices(id);
        renderer.Mesh = new Mesh("Body" + id, new Vector3[n], new Vector3[n], new Vector2[n], new ushort[n]);
        _live.Add(new WeakReference<SceneObject>(model));
        done(model);
    }

    public void Release(SceneObject instance)
    {
        Released++;
        EngineObject.Destroy(instance);
    }

    public IEnumerator UnloadUnused()
    {
        yield return null;
    }

    public Managers.MemoryFigures Read()
    {
        var graphics = Embervale.Engine.Diagnostics.GraphicsMemory.Current.Snapshot().TotalBytes;
        // A destroyed model stops counting at once, even if the garbage collector has not yet
        // reclaimed it.
        var models = _live.Count(w => w.TryGetTarget(out var model) && !model.IsDestroyed);
        var used = BaseBytes + graphics + models * OtherBytes;
        // The three figures are equal, so a measurement comes out the same whichever one it uses.
        return new Managers.MemoryFigures(used, used, used);
    }
}
