using System.Globalization;

namespace Managers;

/// <summary>
/// Watches the Lua bridge's live host references by kind: a kind whose count rose at each of the last
/// <see cref="GrowthUpdates"/> updates and stands above where it started is a potential leak, counted by how
/// far above it is.
/// </summary>
public sealed class LuaLeakCheck
{
    public const int GrowthUpdates = 3;

    private readonly ILuaMemoryProbe _probe;
    private readonly Dictionary<string, Entry> _kinds = new(StringComparer.Ordinal);

    public LuaLeakCheck(ILuaMemoryProbe probe)
    {
        _probe = probe;
        foreach (var (kind, count) in probe.LiveReferences())
        {
            _kinds[kind] = new Entry(count, count, 0);
        }
    }

    /// <summary>References above their start, over the kinds that keep growing.</summary>
    public int PotentialLeakCount { get; private set; }

    public void Update()
    {
        var now = _probe.LiveReferences();
        foreach (var (kind, count) in now)
        {
            var entry = _kinds.TryGetValue(kind, out var known) ? known : new Entry(0, 0, 0);
            _kinds[kind] = entry with { Last = count, Streak = count > entry.Last ? entry.Streak + 1 : 0 };
        }

        foreach (var kind in _kinds.Keys.ToList())
        {
            if (!now.ContainsKey(kind))
            {
                _kinds[kind] = _kinds[kind] with { Last = 0, Streak = 0 };
            }
        }

        PotentialLeakCount = Leaks().Sum(l => l.Value.Last - l.Value.Start);
    }

    /// <summary>The growing kinds, most grown first, at most <paramref name="limit"/>, as "kind: start -> now (+n)".</summary>
    public IReadOnlyList<string> Report(int limit) =>
        Leaks()
            .OrderByDescending(l => l.Value.Last - l.Value.Start)
            .ThenBy(l => l.Key, StringComparer.Ordinal)
            .Take(limit)
            .Select(l => string.Format(CultureInfo.InvariantCulture, "{0}: {1} -> {2} (+{3})", l.Key, l.Value.Start, l.Value.Last, l.Value.Last - l.Value.Start))
            .ToList();

    private IEnumerable<KeyValuePair<string, Entry>> Leaks() =>
        _kinds.Where(k => k.Value.Streak >= GrowthUpdates && k.Value.Last > k.Value.Start);

    private readonly record struct Entry(int Start, int Last, int Streak);
}
