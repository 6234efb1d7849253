using LuaManager;

namespace Embervale.Client.Tests.LuaExports;

public sealed class ScriptingSurfaceTests
{
    [Fact]
    public void EveryPromisedNameIsReachableFromLuaUnlessHeldBack()
    {
        var held = ScriptingSurface.Read(ScriptingSurface.HoldsPath, withReason: true).Select(h => h.Key).ToHashSet();
        var missing = ScriptingSurface.Read(ScriptingSurface.ListPath, withReason: false)
            .Where(e => !held.Contains(e.Key))
            .Select(e => ScriptingSurface.Missing(LuaExportRegistry.Default, e))
            .OfType<string>()
            .ToList();

        Assert.True(missing.Count == 0, $"{missing.Count} promised names are not reachable from Lua (export them, or hold them back with a reason):\n" + string.Join("\n", missing));
    }

    [Fact]
    public void EveryHeldNameIsListedOnceAndReallyNotReachable()
    {
        var listed = ScriptingSurface.Read(ScriptingSurface.ListPath, withReason: false).Select(e => e.Key).ToHashSet();
        var holds = ScriptingSurface.Read(ScriptingSurface.HoldsPath, withReason: true);
        var problems = holds.Where(h => !listed.Contains(h.Key)).Select(h => $"line {h.Line}: {h} is held but not in surface.tsv")
            .Concat(holds.GroupBy(h => h.Key).Where(g => g.Count() > 1).Select(g => $"{g.First()} is held twice"))
            .Concat(holds.Where(h => ScriptingSurface.Missing(LuaExportRegistry.Default, h) is null).Select(h => $"line {h.Line}: {h} is held back but exported; drop the hold"))
            .ToList();

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void NoPromisedNameIsListedTwice()
    {
        var twice = ScriptingSurface.Read(ScriptingSurface.ListPath, withReason: false).GroupBy(e => e.Key).Where(g => g.Count() > 1)
            .Select(g => $"{g.Key} on lines {string.Join(", ", g.Select(e => e.Line))}").ToList();

        Assert.True(twice.Count == 0, string.Join("\n", twice));
    }
}
