/*
 * Holds the default export registry to the promised names in surface.tsv, with surface-holds.tsv
 * naming the exceptions. The first three tests read those real lists and compare entries by Key,
 * that is path, kind and member, so reasons and line numbers play no part in matching. The last
 * two test the checker itself, using a small registry built around SurfaceProbe and a temporary
 * list file. A promised name thus has to be either exported or held, and a hold has to go once its
 * name is exported.
 */
using LuaManager;

namespace Embervale.Client.Tests.LuaExports;

public sealed class ScriptingSurfaceTests
{
    [Fact]
    public void EveryPromisedNameIsReachableFromLuaUnlessHeldBack()
    {
        var held = ScriptingSurface.Read(ScriptingSurface.HoldsPath, withReason: true).Select(h => h.Key).ToHashSet();
        // Missing gives null for a name that is offered, and OfType<string> drops those nulls,
        // leaving only the problem messages.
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
        // Three separate faults are gathered into one list so that a single run reports them all:
        // a hold without a matching promise, a repeated hold, and a hold whose name is reachable
        // after all. One entry can appear under more than one of them.
        var problems = holds.Where(h => !listed.Contains(h.Key)).Select(h => $"line {h.Line}: {h} is held but not in surface.tsv")
            .Concat(holds.GroupBy(h => h.Key).Where(g => g.Count() > 1).Select(g => $"{g.First()} is held twice"))
            .Concat(holds.Where(h => ScriptingSurface.Missing(LuaExportRegistry.Default, h) is null).Select(h => $"line {h.Line}: {h} is held back but exported; drop the hold"))
            .ToList();

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void NoPromisedNameIsListedTwice()
    {
        // The kind is part of the key, so the same member listed once as "property" and once as
        // "read-only" is not caught here.
        var twice = ScriptingSurface.Read(ScriptingSurface.ListPath, withReason: false).GroupBy(e => e.Key).Where(g => g.Count() > 1)
            .Select(g => $"{g.Key} on lines {string.Join(", ", g.Select(e => e.Line))}").ToList();

        Assert.True(twice.Count == 0, string.Join("\n", twice));
    }

    [Theory]
    [InlineData("Probe", "class", "-", null)]
    [InlineData("Probe", "operation", "Read", null)]
    [InlineData("Probe", "operation", "IsNull", null)]
    [InlineData("Probe", "operation", "Make", "offered as a class operation instead")]
    [InlineData("Probe", "operation", "Gone", "not exported")]
    [InlineData("Probe", "class-operation", "Make", null)]
    [InlineData("Probe", "class-operation", "Read", "offered as an object operation instead")]
    [InlineData("Probe", "property", "Value", null)]
    [InlineData("Probe", "property", "Count", null)]
    [InlineData("Probe", "property", "Fixed", "exported read-only, but scripts may write it")]
    [InlineData("Probe", "read-only", "Fixed", null)]
    [InlineData("Probe", "read-only", "Value", "scripts can write it, but it is read-only")]
    [InlineData("Probe", "read-only", "Gone", "not exported")]
    [InlineData("Other", "family", "others", "the class 'Other' is not exported")]
    public void TheCheckTellsHowANameFallsShort(string path, string kind, string member, string? problem)
    {
        // A fresh registry keeps the probe out of LuaExportRegistry.Default, which the other tests
        // read. Gone and Other are deliberately not registered, to reach the "not exported"
        // answers.
        var exports = new LuaExportRegistry();
        exports.Class<SurfaceProbe>("Probe").Methods("Read").StaticMethods("Make").Properties("Value").ReadOnly("Fixed").StaticProperties("Count");

        var found = ScriptingSurface.Missing(exports, new SurfaceEntry(path, kind, member, string.Empty, 1));

        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            // Messages begin with the entry's own text, so only the ending is compared.
            Assert.EndsWith(problem, found);
        }
    }

    /// <summary>
    /// The cases are, in order, too few cells, spaces in place of tabs, an unknown kind and a blank
    /// member.
    /// </summary>
    [Theory]
    [InlineData("Probe\toperation")]
    [InlineData("Probe operation Read")]
    [InlineData("Probe\tmethod\tRead")]
    [InlineData("Probe\toperation\t ")]
    public void AMalformedLineFailsNamingItsLine(string line)
    {
        using var folder = new TempFolder("surface");
        var path = folder.Combine("list.tsv");
        // The bad line comes fourth, after a comment, a blank line and a valid entry, which proves
        // that skipped lines are counted in the reported number.
        File.WriteAllLines(path, ["# a comment", "", "Probe\toperation\tRead", line]);

        var failure = Assert.Throws<FormatException>(() => ScriptingSurface.Read(path, withReason: false));

        Assert.StartsWith("list.tsv:4:", failure.Message);
    }
}
