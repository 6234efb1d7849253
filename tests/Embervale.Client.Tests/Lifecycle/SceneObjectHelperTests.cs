/*
 * Exercises the scene-object, button and rectangle helpers, plus small conversion utilities,
 * against a running headless engine. The host starts in a field initializer, then the constructor
 * adds a Lua manager and loads script modules that write their lifecycle steps into the Lua table
 * Probe.log. Tests act through the C# helpers and read that log back with Log(), or check the
 * returned Lua tables by their name field. xUnit builds a new instance for each case, so host, Lua
 * state and log start fresh.
 */
using System.Numerics;
using Common;
using Embervale.Engine;
using Embervale.Engine.UI;
using LuaManager;

namespace Embervale.Client.Tests.Lifecycle;

public sealed class SceneObjectHelperTests : IDisposable
{
    /// <summary>
    /// Only A and B exist here; tests that ask for C rely on it being absent. An instance's Init
    /// registers three actions through its com field, and its name field lets a test tell which
    /// module a returned table came from.
    /// </summary>
    private const string Modules = """
        Probe = { log = {} }
        local function module(name)
          local m = {}
          m.new = function(self)
            local instance = { name = name }
            instance.Init = function(this)
              this.com:RegisterAction("Awake", function() Probe.log[#Probe.log + 1] = name .. ".Awake" end)
              this.com:RegisterAction("OnEnable", function() Probe.log[#Probe.log + 1] = name .. ".OnEnable" end)
              this.com:RegisterAction("Start", function() Probe.log[#Probe.log + 1] = name .. ".Start" end)
            end
            return instance
          end
          return m
        end
        A = module("A")
        B = module("B")
        """;

    /// <summary>
    /// Field initializers run before the constructor body, so the host is already up when the
    /// constructor creates its first SceneObject.
    /// </summary>
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly LuaManager.LuaManager _lua;

    public SceneObjectHelperTests()
    {
        _lua = new SceneObject("Managers").AddComponent<LuaManager.LuaManager>();
        _lua.Init();
        _lua.DoString(Modules);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The join happens in Lua, so one string crosses into C#. An empty log gives an empty string,
    /// not null, which the inactive-object test depends on.
    /// </summary>
    private string Log()
    {
        _lua.DoString("Probe.joined = table.concat(Probe.log, ',')");
        using var probe = _lua.luaEnv!.GetGlobalTable("Probe")!;
        return (string)probe.Get("joined")!;
    }

    /// <summary>
    /// The three steps must already be logged when AddLuaComponent returns, before a frame has run.
    /// The three frames afterwards would expose a step that the frame loop runs a second time.
    /// </summary>
    [Fact]
    public void AddingALuaComponentToAnActiveObjectRunsItsStepsOnceEach()
    {
        var obj = new SceneObject("Hero");

        var table = obj.AddLuaComponent("A");
        Assert.NotNull(table);
        Assert.Equal("A.Awake,A.OnEnable,A.Start", Log());

        _host.StepFrames(3);
        Assert.Equal("A.Awake,A.OnEnable,A.Start", Log());
    }

    /// <summary>
    /// An inactive object still yields its Lua table, but none of the lifecycle steps run. The last
    /// assertion calls the extension method on a null object and expects null, not an exception.
    /// </summary>
    [Fact]
    public void AddingALuaComponentToAnInactiveObjectOnlyBindsIt()
    {
        var obj = new SceneObject("Hero");
        obj.SetActive(false);

        Assert.NotNull(obj.AddLuaComponent("B"));
        Assert.Equal(string.Empty, Log());
        Assert.Null(((SceneObject?)null).AddLuaComponent("B"));
    }

    /// <summary>
    /// The components are attached as B, then A, so finding A for the names A, B shows that the
    /// name order decides and not the component order. A name without a component is passed over
    /// (C, B gives B), and no match at all gives null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "B" }, "A")]
    [InlineData(new[] { "B", "A" }, "B")]
    [InlineData(new[] { "C", "B" }, "B")]
    [InlineData(new[] { "C" }, null)]
    public void AnyLuaComponentFollowsTheOrderOfTheNames(string[] names, string? found)
    {
        var obj = new SceneObject("Hero");
        obj.SetActive(false);
        obj.AddComponent<LuaBehaviour>().moduleName = "B";
        obj.AddComponent<LuaBehaviour>().moduleName = "A";

        using var table = obj.GetAnyLuaComponent(names);

        Assert.Equal(found, table?.Get("name"));
    }

    /// <summary>
    /// The child is inactive, so it is skipped when the first argument is false and found when it
    /// is true. The collected list comes back as B, A although the names were given as A, B: the
    /// root's component precedes the child's.
    /// </summary>
    [Fact]
    public void ComponentsInChildrenAndParentsAreFoundAndBound()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        child.SetActive(false);
        child.AddComponent<LuaBehaviour>().moduleName = "A";
        root.AddComponent<LuaBehaviour>().moduleName = "B";

        Assert.Null(root.GetLuaComponentInChildren(false, "A"));
        Assert.Equal("A", root.GetLuaComponentInChildren(true, "A")?.Get("name"));
        Assert.Equal("B", child.GetLuaComponentInParent("B")?.Get("name"));
        Assert.Equal(["B", "A"], root.GetAllLuaComponentInChildren(true, "A", "B")!.Select(t => (string)t.Get("name")!));
        Assert.Null(((SceneObject?)null).GetAllLuaComponentInChildren(true, "A"));
    }

    /// <summary>
    /// One listener is persistent, bound by target and method name, and the other is added at run
    /// time. RemoveAllListener must silence both, so the click counter is checked as well as the
    /// runtime count.
    /// </summary>
    [Fact]
    public void AButtonWithAllListenersRemovedCallsNothingNotEvenItsTemplateListeners()
    {
        var obj = new SceneObject("Button", rectTransform: true);
        var button = obj.AddComponent<Button>();
        var target = obj.AddComponent<ClickCounter>();
        button.onClick.AddPersistentListener(target, nameof(ClickCounter.Count));
        var runtime = 0;
        button.AddOnClickListener(() => runtime++);

        button.RemoveAllListener();
        button.onClick.Invoke();

        Assert.Equal(0, runtime);
        Assert.Equal(0, target.Clicks);
        Assert.Equal(0, button.onClick.RuntimeListenerCount);
    }

    // Offsets are relative to the anchors: with both anchors at the parent's corner a right inset is a negative x.
    [Theory]
    [InlineData("SetWidth", 300f, 0f, 0f, 300f, 100f)]
    [InlineData("SetLeft", 10f, 10f, 0f, 100f, 100f)]
    [InlineData("SetRight", 10f, 0f, 0f, -10f, 100f)]
    [InlineData("SetTop", 10f, 0f, 0f, 100f, -10f)]
    [InlineData("SetBottom", 10f, 0f, 10f, 100f, 100f)]
    public void RectangleInsetsMoveOneEdge(string operation, float value, float minX, float minY, float maxX, float maxY)
    {
        // Zero anchors and pivot make the offsets equal the rectangle's corners, here (0,0) and
        // (100,100). Setting the right inset to 10 then moves only the maximum x, to -10, and
        // leaves the minimum at 0.
        var rect = new SceneObject("Panel", rectTransform: true).RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(100, 100);
        // The helper is static, hence the null target. It is looked up by its name in the test
        // data, so renaming a helper breaks this at run time and not at compile time.
        typeof(RectTransformExtension).GetMethod(operation)!.Invoke(null, [rect, value]);

        Assert.Equal(new Vector2(minX, minY), rect.OffsetMin);
        Assert.Equal(new Vector2(maxX, maxY), rect.OffsetMax);
    }

    [Theory]
    [InlineData(0L, 0.0)]
    [InlineData(1_048_576L, 1.0)]
    [InlineData(5_242_880L, 5.0)]
    [InlineData(1_572_864L, 1.5)]
    public void BytesBecomeMegabytes(long bytes, double megabytes)
    {
        Assert.Equal(megabytes, GameUtils.ConvertBytesToMegabytes(bytes));
        // The way back takes a whole number of megabytes, so a fraction can't make the round trip:
        // 1.5 would be cast to 1 and give 1,048,576 instead of 1,572,864.
        if (megabytes % 1 == 0)
        {
            Assert.Equal(bytes, GameUtils.ConvertMegabytesToBytes((long)megabytes));
        }
    }

    /// <summary>
    /// The last case uses a no-break space and an em space, so removal has to cover Unicode
    /// whitespace and not just the ASCII characters.
    /// </summary>
    [Theory]
    [InlineData(" a b\tc\n", "abc")]
    [InlineData("", "")]
    [InlineData("\u00a0x\u2003y", "xy")]
    public void WhitespaceIsRemoved(string text, string cleaned) => Assert.Equal(cleaned, GameUtils.RemoveWhitespace(text));

    /// <summary>
    /// The clock fields are read as if they were UTC whatever the kind says. The Local case expects
    /// 08:00 to count as 08:00 UTC, so the result doesn't depend on the time zone of the machine.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc, 0)]
    [InlineData(2026, 12, 23, 8, 0, 0, DateTimeKind.Local, 1798012800)]
    [InlineData(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified, 946684800)]
    public void UnixSecondsIgnoreTheTimeZone(int y, int mo, int d, int h, int mi, int s, DateTimeKind kind, int seconds)
        => Assert.Equal(seconds, MLFExtension.GetUnixTimeSec(new DateTime(y, mo, d, h, mi, s, kind)));

    /// <summary>
    /// A null becomes an empty string and keeps its place, so positions in the result still match
    /// the input.
    /// </summary>
    [Fact]
    public void TextFormsOfAbsentValuesAreEmpty()
        => Assert.Equal(["1", "", "x"], MLFExtension.ConvertObjectsToStrings([1, null, "x"]));

    /// <summary>
    /// The callback must not run while it is being registered. Three frames are stepped so that one
    /// repeating every frame would give 3 instead of 1.
    /// </summary>
    [Fact]
    public void TheEndOfFrameCallbackRunsOnceAfterTheFrame()
    {
        var helper = new SceneObject("Helper").AddComponent<CoroutineHelper>();
        var calls = 0;
        helper.WaitForEndOfFrame(() => calls++);
        Assert.Equal(0, calls);

        _host.StepFrames(3);

        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Target of the persistent listener in the button test, which refers to Count by name.
    /// </summary>
    public sealed class ClickCounter : Behaviour
    {
        public int Clicks;

        public void Count() => Clicks++;
    }
}
