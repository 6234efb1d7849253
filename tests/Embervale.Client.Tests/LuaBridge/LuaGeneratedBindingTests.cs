using Embervale.Engine;
using Embervale.Engine.Assets;
using Embervale.Engine.UI;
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

    /// <summary>
    /// Script bodies over the exported members, each returning what it saw; run through the generated stubs and
    /// through bodies compiled at run time, every value and every error message must be the same.
    /// </summary>
    public static TheoryData<string> Calls => new()
    {
        // Constructor overloads, the value type's default value, an optional parameter, an equality operator.
        "return Engine.Vector3(1, 2, 3).y, Engine.Vector3(2).x, Engine.Vector3().z, Engine.Color(0.5, 0.25, 1).a",
        "return Engine.Vector3(1, 2, 3) == Engine.Vector3(1, 2, 3), Engine.Vector3(1, 2, 3) == Engine.Vector3(3, 2, 1)",
        // Operators (binary with mixed operands, unary), static operations, an instance operation of a value.
        "return (Engine.Vector3(1, 2, 3) * 2).z, (-Engine.Vector2(1, 2)).x, (Engine.Vector3(1, 2, 3) + Engine.Vector3.one):ToString()",
        "return Engine.Vector3.Dot(Engine.Vector3(1, 2, 3), Engine.Vector3(4, 5, 6)), Engine.Vector3.Lerp(Engine.Vector3.zero, Engine.Vector3(2, 4, 6), 0.5).y",
        // A value's field written through its own userdata only; a struct's read-only members.
        "local v = Engine.Vector3(1, 2, 3); local w = v; v.x = 5; return v.x, w.x, Engine.Color.red:ToHtml(), Engine.Color(1, 0, 0):WithAlpha(0.5).a",
        "Engine.Color.red.r = 1",
        // Boxed values: constructors with optional parts, enums as integers, operators, extensions.
        "local d = Engine.DateTime(2020, 1, 2); return d.DayOfWeek, d:AddDays(3).Day, d < Engine.DateTime(2021, 1, 1), Engine.DateTime(2020, 1, 2, 3, 4, 5):GetUnixTimeSec()",
        // Host lists: zero-based, operations with overloads, an index out of range, a wrong element type.
        "local l = Engine.IntList(); l:Add(3); l:Insert(0, 7); return l[0], l.Count, l:IndexOf(3), l:Contains(9), l:Remove(7), l.Count",
        "local l = Engine.IntList(); l:RemoveAt(5)",
        "local l = Engine.IntList(); l:Add('x')",
        "local f = Engine.Form(); f:Add(Engine.FormField('a', 'b')); return f[0].Key, f[0].Value, f.Count",
        "local m = Engine.Map(); m.x = 1; return m:ContainsKey('x'), m.Count, m:Remove('x'), m.Count",
        // Scene objects: properties, overloaded operations, a params array, destroyed objects as nil.
        "local o = Engine.SceneObject('n'); o.Tag = 'T'; return o.Name, o.Tag, o.ActiveSelf, o.Transform.ChildCount, o:GetAnyLuaComponent('A', 'B')",
        "local a, b = Engine.SceneObject('a'), Engine.SceneObject('b'); b.Transform:SetParent(a.Transform); b.Transform:SetParent(a.Transform, false); return a.Transform.ChildCount, b.Transform.Parent.SceneObject.Name, b.Transform:IsChildOf(a.Transform)",
        "local o = Engine.SceneObject('d'); Engine.Object.DestroyImmediate(o); return Engine.Object.IsAlive(o), o.IsDestroyed",
        "local t = Engine.SceneObject('p').Transform; t.LocalPosition = Engine.Vector3(1, 2, 3); t:Translate(Engine.Vector3(1, 0, 0)); return t.LocalPosition.x, t.Position.y",
        // An out parameter as an extra result, after the call's own.
        "local hit, info = Common.RaycastUtil.RaycastWithHitInfo(Engine.Ray(Engine.Vector3.zero, Engine.Vector3.up), 10, -1); return hit, info ~= nil",
        // A Lua function as a host delegate, an enum argument, a params array of any values.
        "local bus, seen = Common.EventBus.Instance, {}; local f = function(args) seen[#seen + 1] = args[0] end; bus:Subscribe(9002, f); bus:Publish(9002, 'x', 2); bus:UnSubscribe(9002, f); bus:Publish(9002, 'y'); return #seen, seen[1]",
        // Wrong types, counts and selves.
        "return Engine.Vector3.Dot(1, 2)",
        "return Engine.Vector3('x')",
        "return Engine.Color.ToHtml(5)",
        "return Engine.SceneObject('s'):CompareTag()",
        "local t = Engine.SceneObject('w').Transform; t.LocalPosition = 'up'",
        // Class properties: read, write, read-only.
        "local before = Engine.Time.TimeScale; Engine.Time.TimeScale = 0.5; local after = Engine.Time.TimeScale; Engine.Time.TimeScale = before; return after, Engine.Time.FrameCount >= 0",
        "Engine.Time.FrameCount = 3",
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void AGeneratedStubAndTheCompiledBodyGiveTheSameResultsAndErrors(string body)
    {
        using var host = HeadlessHost.Start();
        using var generated = LuaEnv.Create(_ => null, LuaExportRegistry.Default);
        using var compiled = LuaEnv.Create(_ => null, LuaExportRegistry.Discover(typeof(LuaEnv).Assembly, generatedBindings: false));

        var expected = Outcome(compiled, body);

        Assert.Equal(expected, Outcome(generated, body));
    }

    [Fact]
    public void ValuesOfAGenericExportOverAnyTypeArgumentTakeTheDefinitionsStubsAndBehaveAlike()
    {
        var events = LuaExportRegistry.Default.Classes[typeof(UIEvent<>)];
        var handles = LuaExportRegistry.Default.Classes[typeof(AssetHandle<>)];
        // Invoke reads a T: how depends on the type argument, so it alone is compiled for each closed type.
        Assert.Equal(["I:Embervale.Engine.UI.UIEvent`1<System.Int32>.Invoke(System.Int32)"], LuaCompiledClass.For(events, typeof(UIEvent<int>)).Bodies.Compiled);
        Assert.Empty(LuaCompiledClass.For(handles, typeof(AssetHandle<string>)).Bodies.Compiled);

        using var host = HeadlessHost.Start();
        using var generated = LuaEnv.Create(_ => null, LuaExportRegistry.Default);
        using var compiled = LuaEnv.Create(_ => null, LuaExportRegistry.Discover(typeof(LuaEnv).Assembly, generatedBindings: false));
        const string Body = "local seen; EV:AddListener(function(v) seen = v end); EV:Invoke(5); return seen, EV.RuntimeListenerCount, H.IsValid, H.IsDone, H.Status, H == H";
        foreach (var env in new[] { generated, compiled })
        {
            env.Bridge.PushAny(env.State.Handle, new UIEvent<int>());
            env.State.SetGlobal("EV");
            env.Bridge.PushAny(env.State.Handle, default(AssetHandle<string>));
            env.State.SetGlobal("H");
        }

        var expected = Outcome(compiled, Body);

        Assert.StartsWith("boolean true | number 5 | number 1", expected, StringComparison.Ordinal);
        Assert.Equal(expected, Outcome(generated, Body));
    }

    [Fact]
    public void TheCompiledPathIsReallyCompiledAndTheGeneratedOneIsNot()
    {
        var compiled = LuaExportRegistry.Discover(typeof(LuaEnv).Assembly, generatedBindings: false);
        var vector = compiled.Classes[typeof(System.Numerics.Vector3)];

        Assert.NotEmpty(LuaCompiledClass.For(vector).Bodies.Compiled);
        Assert.Empty(LuaCompiledClass.For(LuaExportRegistry.Default.Classes[typeof(System.Numerics.Vector3)]).Bodies.Compiled);
    }

    [Fact]
    public void TheBuildStoresTheSameStructsInsideTheirUserdataAsTheBridge()
    {
        var candidates = new[] { typeof(System.Numerics.Vector3).Assembly, typeof(Color).Assembly, typeof(LuaEnv).Assembly }
            .SelectMany(a => a.GetExportedTypes())
            .Where(t => t.IsValueType && !t.IsGenericTypeDefinition);

        var bridge = candidates.Where(LuaValues.IsValueKind).Select(t => t.FullName!).Order(StringComparer.Ordinal);

        Assert.Equal(bridge, LuaGeneratedBindings.ValueKinds().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TheBuildMakesTheExportListsDiscoveryWouldFindInTheSameOrder()
    {
        var found = LuaExportRegistry.FindExportLists(typeof(LuaEnv).Assembly).Select(l => l.GetType().FullName);

        Assert.Equal(found, LuaGeneratedBindings.ExportLists()?.Select(l => l.GetType().FullName));
    }

    // Every value the body returned (or its error), as text; addresses of userdata left out.
    private static string Outcome(LuaEnv env, string body)
    {
        var chunk = $$"""
            local results = table.pack(pcall(function() {{body}} end))
            local parts = {}
            for i = 1, results.n do
                parts[#parts + 1] = type(results[i]) .. ' ' .. (tostring(results[i]):gsub('0x%x+', 'address'))
            end
            __outcome = table.concat(parts, ' | ')
            """;
        Assert.True(env.DoString(chunk));
        return (string)env.GetGlobal("__outcome")!;
    }
}
