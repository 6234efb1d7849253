/*
 * Stands in for the pools' bundle loading with templates held in memory. LoadBundles and
 * LoadBundle both go through Start, which records the load and finishes it at once or leaves it
 * for CompleteAll. Finish looks the load up in Bundles by its description and completes or fails
 * it.
 */
using Embervale.Engine;
using Embervale.Engine.Templates;
using Managers;

namespace Embervale.Client.Tests.Pools;

/// <summary>Template bundles in memory: loads complete when the test says so; instance releases are counted.</summary>
internal sealed class FakePoolContent : IPoolContent
{
    /// <summary>
    /// One key holds a list of bundles, each a list of objects. Keys are case-sensitive.
    /// </summary>
    public Dictionary<string, List<IReadOnlyList<EngineObject>>> Bundles { get; } = new(StringComparer.Ordinal);

    public List<PoolBundleLoad> Loads { get; } = new();

    public int InstancesReleased { get; private set; }

    /// <summary>When false, loads wait for <see cref="CompleteAll"/>.</summary>
    public bool CompleteAtOnce { get; set; } = true;

    public static Template Template(string name) =>
        Embervale.Engine.Templates.Template.FromJson($$"""{ "id": 1, "name": "{{name}}", "children": [ { "id": 2, "name": "Part" } ] }""", name + ".json");

    /// <summary>
    /// Each call adds one more bundle under the key instead of extending the last one.
    /// </summary>
    public FakePoolContent Add(string key, params string[] templates)
    {
        if (!Bundles.TryGetValue(key, out var list))
        {
            Bundles[key] = list = new();
        }

        list.Add(templates.Select(t => (EngineObject)Template(t)).ToList());
        return this;
    }

    public PoolBundleLoad LoadBundles(string key) => Start(key);

    public PoolBundleLoad LoadBundle(string address) => Start(address);

    public void ReleaseInstance(SceneObject instance)
    {
        InstancesReleased++;
        EngineObject.Destroy(instance);
    }

    public void CompleteAll()
    {
        // The list is copied because finishing a load may start another, which would change Loads
        // during the loop.
        foreach (var load in Loads.Where(l => !l.IsDone && !l.IsReleased).ToList())
        {
            Finish(load);
        }
    }

    private PoolBundleLoad Start(string key)
    {
        var load = new PoolBundleLoad(key, wait: Finish);
        Loads.Add(load);
        if (CompleteAtOnce)
        {
            Finish(load);
        }

        return load;
    }

    private void Finish(PoolBundleLoad load)
    {
        // The lookup happens on completion, so a bundle added while the load was waiting is still
        // found.
        if (Bundles.TryGetValue(load.Description, out var bundles))
        {
            load.Complete(bundles);
        }
        else
        {
            load.Fail("no bundle at " + load.Description);
        }
    }
}
