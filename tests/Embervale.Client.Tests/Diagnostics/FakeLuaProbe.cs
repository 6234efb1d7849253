/*
 * Answers Lua memory queries from values set by a test: a kind never set reads as 0, and
 * LiveReferences returns a copy that later sets do not change.
 */
using Managers;

namespace Embervale.Client.Tests.Diagnostics;

/// <summary>Lua numbers a test sets.</summary>
internal sealed class FakeLuaProbe : ILuaMemoryProbe
{
    private readonly Dictionary<string, int> _references = new(StringComparer.Ordinal);

    public double UsedKilobytes { get; set; }

    public int this[string kind]
    {
        get => _references.GetValueOrDefault(kind);
        set => _references[kind] = value;
    }

    public IReadOnlyDictionary<string, int> LiveReferences() => new Dictionary<string, int>(_references);
}
