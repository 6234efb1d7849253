/*
 * Compares taking a unit from PoolManager and freeing it with instantiating the same template and
 * destroying the copy. Setup builds the template from generated JSON, hands it to the pool through
 * an in-memory IPoolContent, and steps the host until the preload has finished. Both benchmarks
 * then use that one template and leave no unit in use at the end of a call, so calls can repeat
 * without piling up objects.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Embervale.Client.Core;
using Embervale.Engine;
using Embervale.Engine.Audio;
using Embervale.Engine.Templates;
using Gameplay.Common.ObjectMapper;
using Managers;

namespace Embervale.Bench.Pools;

/// <summary>Taking a pooled copy and giving it back, against making a copy of the same template and destroying it.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    /// <summary>Nodes under the template's root; each has a placed transform and a source with set fields.</summary>
    [Params(3, 12)]
    public int Nodes { get; set; }

    private HeadlessHost? _host;
    private Template? _template;
    private PoolManager? _pools;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        AudioDevice.Use(new SilentAudioBackend());
        _template = Template.FromJson(TemplateJson(Nodes), "Unit.json");
        var content = new BenchPoolContent(_template);
        // The content source is in place before the PoolManager is created and its preload starts,
        // as the preload has to get its templates from there.
        GameContext.Of(_host.Runtime).PoolContent = content;
        _pools = new SceneObject("Managers").AddComponent<PoolManager>();
        var preload = _host.StartSequence(_pools.Preload());
        // The preload is a sequence that advances with the host's steps, so the host is stepped
        // here until it reports done.
        _host.StepUntil(() => preload.IsDone);
        // One get and free before measuring keeps the cost of the first use out of the results.
        var first = _pools.GetInstantiatedPoolAsset("Unit", Vector3.Zero, null, true, out _)!;
        _pools.FreeInstantiateAsset(first);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameObjectMapper.Clear();
        _host?.Dispose();
        AudioDevice.Shutdown();
    }

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        var copy = _template!.Instantiate();
        copy.Transform.Position = new Vector3(1, 0, 1);
        // Destroys the copy within the call, so its cost is measured and no copies wait for a
        // later frame.
        EngineObject.DestroyImmediate(copy);
    }

    [Benchmark]
    public void PoolGetAndFree()
    {
        var obj = _pools!.GetInstantiatedPoolAsset("Unit", new Vector3(1, 0, 1), null, true, out _)!;
        _pools.FreeInstantiateAsset(obj);
    }

    /// <summary>
    /// Ids must not clash within the template: the root and its source take 1 and 2, child i takes
    /// 10 + 2i and its source 11 + 2i, so child 2 has 14 and 15. With 3 nodes a unit carries 4
    /// audio sources, the root's included.
    /// </summary>
    private static string TemplateJson(int nodes)
    {
        const string Source = "{ \"type\": \"Embervale.Engine.Audio.AudioSource\", \"id\": ID, \"fields\": { \"_volume\": 0.5, \"_pitch\": 1.2, \"_loop\": true } }";
        var children = Enumerable.Range(0, nodes).Select(i =>
            $"{{ \"id\": {10 + (2 * i)}, \"name\": \"Part{i}\", \"transform\": {{ \"position\": [{i}, 1, 0], \"rotation\": [0, {i * 10}, 0], \"scale\": [1, 2, 1] }}, " +
            $"\"components\": [ {Source.Replace("ID", (11 + (2 * i)).ToString(System.Globalization.CultureInfo.InvariantCulture))} ] }}");
        return $"{{ \"id\": 1, \"name\": \"Unit\", \"components\": [ {Source.Replace("ID", "2")} ], \"children\": [ {string.Join(", ", children)} ] }}";
    }

    private sealed class BenchPoolContent(Template template) : IPoolContent
    {
        /// <summary>
        /// The load is already complete when it is returned and holds the one template whatever the
        /// key, so no file or bundle access enters the preload.
        /// </summary>
        public PoolBundleLoad LoadBundles(string key)
        {
            var load = new PoolBundleLoad(key);
            load.Complete([[template]]);
            return load;
        }

        public PoolBundleLoad LoadBundle(string address) => LoadBundles(address);

        public void ReleaseInstance(SceneObject instance) => EngineObject.Destroy(instance);
    }
}
