using BenchmarkDotNet.Attributes;
using Embervale.Contracts.Content;
using Embervale.Engine;
using Embervale.Engine.Assets;

namespace Embervale.Bench.Core;

/// <summary>
/// Scene-graph and catalog operations across sizes; a flat per-item cost (within 2x from 1k to 50k) means no
/// operation searches a list. Each scene-graph benchmark runs a batch of operations (reported per operation)
/// against a structure already holding N items. Roots: a scene of N roots gets 1,000 more and destroys them oldest
/// first. Reparent: the 1,000 oldest of N children move to another parent and back (to the end); an index read
/// after removals (GetChild, GetSiblingIndex) pays one pass that closes every hole since the last read. Intersection:
/// the assets carrying two labels in a catalog of N entries (divide the mean by N for the cost per entry).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class SceneGraphScalingBenchmarks
{
    private EngineRuntime _runtime = null!;
    private Transform _left = null!;
    private Transform _right = null!;
    private readonly List<Transform> _children = [];
    private const int Batch = 1_000;

    private readonly List<SceneObject> _roots = [];
    private readonly Transform[] _moving = new Transform[Batch];
    private int _next;
    private string _root = "";
    private AssetSystem _assets = null!;

    [Params(1_000, 10_000, 50_000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = EngineRuntime.Create();
        using var scope = _runtime.Enter();
        _left = new SceneObject("left").Transform;
        _right = new SceneObject("right").Transform;
        _children.Clear();
        _roots.Clear();
        _next = 0;
        for (var i = 0; i < N; i++)
        {
            var child = new SceneObject("c" + i).Transform;
            child.SetParent(_left, false);
            _children.Add(child);
            new SceneObject("standing root");
        }
        _assets = CatalogOfSize(N);
    }

    [Benchmark(OperationsPerInvoke = 2 * Batch)]
    public int AddAndDestroyRoot()
    {
        using var scope = _runtime.Enter();
        _roots.Clear();
        for (var i = 0; i < Batch; i++)
        {
            _roots.Add(new SceneObject("r"));
        }
        foreach (var root in _roots)
        {
            EngineObject.DestroyImmediate(root);
        }
        return _roots.Count;
    }

    [Benchmark(OperationsPerInvoke = 2 * Batch)]
    public int ReparentOldestChild()
    {
        using var scope = _runtime.Enter();
        // The children go back to the end in the order they left, so the next batch of the creation order is
        // always the oldest now; taking them from the list made at set-up keeps index reads out of the measure.
        for (var i = 0; i < Batch; i++)
        {
            _moving[i] = _children[(_next + i) % N];
        }
        _next = (_next + Batch) % N;
        foreach (var child in _moving)
        {
            child.SetParent(_right, false);
        }
        foreach (var child in _moving)
        {
            child.SetParent(_left, false);
        }
        return _left.ChildCount;
    }

    [Benchmark]
    public int LabelIntersectionOfWholeCatalog() => _assets.Locate(["all", "even"], MergeMode.Intersection).Count;

    [GlobalCleanup]
    public void Cleanup()
    {
        _assets.Dispose();
        _runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>An asset system initialised from a stored catalog of <paramref name="entries"/> entries, no server.</summary>
    private AssetSystem CatalogOfSize(int entries)
    {
        _root = Path.Combine(Path.GetTempPath(), "embervale-bench-graph-" + Guid.NewGuid().ToString("N"));
        var keys = CatalogSignature.CreateKeyPair();
        var hash = new string('a', 64);
        var pack = new CatalogPack("pack", $"pack_{hash}.pack", 1000, hash, []);
        var list = Enumerable.Range(0, entries)
            .Select(i => new CatalogEntry($"Assets/Item{i}", i % 2 == 0 ? ["all", "even"] : ["all", "odd"], "Text", "pack", $"Item{i}"))
            .ToList();
        var bytes = CatalogWriter.Serialize(new ContentCatalog(1, "bench", [pack], list));
        const string Remote = "http://127.0.0.1:9/content/Android/1";
        var assets = new AssetSystem(new AssetSystemOptions
        {
            DataFolder = _root,
            CatalogPublicKey = keys.PublicKey,
            PostToMainThread = action => action(),
        });
        new CatalogStore(assets.CacheFolder, Remote).Save(bytes, CatalogSignature.Sign(bytes, keys.PrivateKey));
        var init = assets.InitializeAsync(Remote);
        init.WaitForCompletion();
        if (init.Status != AssetStatus.Succeeded)
        {
            throw new InvalidOperationException(init.OperationException?.Message);
        }
        return assets;
    }
}
