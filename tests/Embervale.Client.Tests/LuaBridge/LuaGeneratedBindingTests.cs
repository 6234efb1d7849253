using LuaManager;

namespace Embervale.Client.Tests.LuaBridge;

/// <summary>The member stubs the build writes from the export lists: which members they serve and that they agree with the bridge.</summary>
public sealed class LuaGeneratedBindingTests
{
    /// <summary>
    /// The only exported members compiled when a state starts, and why the build writes no stub for them. A new
    /// entry here means an export the build cannot serve: teach the generator or say why here.
    /// </summary>
    private static readonly string[] ExpectedCompiled =
    [
    ];

    [Fact]
    public void EveryExportedMemberIsServedByAGeneratedStubExceptTheListedOnes()
    {
        var compiled = LuaExportRegistry.Default.Classes.Values
            .SelectMany(export => LuaCompiledClass.For(export).Bodies.Compiled)
            .Distinct()
            .Select(key => $"{key} ({LuaGeneratedBindings.WhyNotGenerated(key) ?? "not found by the build"})")
            .Order(StringComparer.Ordinal)
            .ToArray();

        Assert.True(ExpectedCompiled.SequenceEqual(compiled), "compiled at run time:\n" + string.Join("\n", compiled));
    }
}
