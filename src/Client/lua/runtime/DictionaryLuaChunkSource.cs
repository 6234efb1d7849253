using System.Text;

namespace LuaManager;

/// <summary>Text bundles held in memory, by address: for tests, tools and the built-in fallback.</summary>
public sealed class DictionaryLuaChunkSource : ILuaChunkSource
{
    private readonly Dictionary<string, List<LuaChunk>> _bundles = new(StringComparer.Ordinal);

    /// <summary>Every address asked for, in order.</summary>
    public List<string> Requested { get; } = new();

    /// <summary>Addresses released after loading.</summary>
    public List<string> Released { get; } = new();

    public DictionaryLuaChunkSource Add(string address, string name, string source) => Add(address, name, Encoding.UTF8.GetBytes(source));

    public DictionaryLuaChunkSource Add(string address, string name, byte[] bytes)
    {
        if (!_bundles.TryGetValue(address, out var chunks))
        {
            _bundles[address] = chunks = new List<LuaChunk>();
        }

        chunks.Add(new LuaChunk(name, bytes));
        return this;
    }

    /// <summary>An empty bundle at <paramref name="address"/> (it loads, with no chunks).</summary>
    public DictionaryLuaChunkSource AddEmpty(string address)
    {
        _bundles.TryAdd(address, new List<LuaChunk>());
        return this;
    }

    public LuaChunkLoad Load(string address)
    {
        Requested.Add(address);
        var load = new LuaChunkLoad(address, () => Released.Add(address));
        if (_bundles.TryGetValue(address, out var chunks))
        {
            load.Complete(chunks.ToList());
        }
        else
        {
            load.Fail($"No text bundle at \"{address}\".");
        }

        return load;
    }
}
