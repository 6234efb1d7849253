using BenchmarkDotNet.Attributes;
using Morvane.Atlas;

namespace Embervale.Bench.ContentManagers;

/// <summary>
/// Finding each sprite of a 512-sprite atlas by name, reported per lookup (scripts ask for icons by name every
/// time a list row is filled). Baseline: a linear search of the atlas's sprite list.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class SpriteLookupBenchmarks
{
    private const int Sprites = 512;

    private SpriteAtlas _atlas = null!;
    private string[] _names = [];

    [GlobalSetup]
    public void Setup()
    {
        _atlas = new SpriteAtlas { Name = "Runtime_Icons" };
        for (var i = 0; i < Sprites; i++)
        {
            _atlas.sprites.Add(new AtlasSprite { name = "icon_item_" + i, x = i % 32 * 32, y = i / 32 * 32, width = 32, height = 32 });
        }

        // Copies of the names, so lookups compare characters rather than references.
        _names = _atlas.sprites.Select(s => new string(s.name.AsSpan())).ToArray();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Sprites)]
    public int LinearSearch()
    {
        var found = 0;
        foreach (var name in _names)
        {
            if (_atlas.sprites.FirstOrDefault(s => s.name == name) is not null)
            {
                found++;
            }
        }

        return found;
    }

    [Benchmark(OperationsPerInvoke = Sprites)]
    public int AtlasGetSprite()
    {
        var found = 0;
        foreach (var name in _names)
        {
            if (_atlas.GetSprite(name) is not null)
            {
                found++;
            }
        }

        return found;
    }
}
