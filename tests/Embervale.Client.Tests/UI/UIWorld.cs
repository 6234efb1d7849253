/*
 * Gives UI tests a running engine without a window, which they drive frame by frame. The
 * constructor starts the host, then installs logging, screen size, simulated input and a canvas on
 * it. Rect and At build rectangles, Step advances frames, and Click feeds the simulated mouse. The
 * Lua state exists only after the first RunLua, which Eval calls itself, while Lua and Table need
 * it to have run already. Dispose ends the Lua state first, because its cleanup still needs a
 * stepping host.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Input;
using Embervale.Engine.UI;
using Embervale.Testing;
using LuaManager;
using Host = LuaManager.LuaManager;

namespace Embervale.Client.Tests.UI;

/// <summary>One test's UI world: a headless engine with a screen canvas, simulated input, captured logs and, when asked, a Lua state.</summary>
internal sealed class UIWorld : IDisposable
{
    /// <summary>
    /// Null until the first RunLua; this is also how Dispose knows whether there may be a Lua state
    /// to clean up.
    /// </summary>
    private SceneObject? _managers;

    public UIWorld(float width = 800, float height = 600)
    {
        Host = HeadlessHost.Start();
        try
        {
            Host.Runtime.AddSystem(new LogUtil(LogLevel.DEBUG));
            Log = new LogCapture();
            UISystem.Current.SetScreenSize(new Vector2(width, height));
            Input = new SimulatedInput();
            Embervale.Engine.Input.Input.Current.Source = Input;
            Canvas = new SceneObject("Canvas", rectTransform: true).AddComponent<Canvas>();
            _ = EventSystem.Current;
        }
        catch
        {
            // When a constructor throws, the caller gets no object to dispose, so the started host
            // has to be released here.
            Host.Dispose();
            throw;
        }
    }

    /// <summary>
    /// In expressions Host means this property. As a type argument, as in GetComponent&lt;Host&gt;,
    /// the same name means the alias for the Lua manager declared with the usings.
    /// </summary>
    public HeadlessHost Host { get; }

    public LogCapture Log { get; } = null!;

    public SimulatedInput Input { get; } = null!;

    public Canvas Canvas { get; } = null!;

    public EventSystem Events => EventSystem.Current;

    public LuaEnv Lua => _managers?.GetComponent<Host>()?.luaEnv ?? throw new InvalidOperationException("no Lua state");

    /// <summary>Starts the Lua host (once) and runs <paramref name="source"/> in it.</summary>
    public void RunLua(string source)
    {
        if (_managers is null)
        {
            _managers = new SceneObject("Managers");
            _managers.AddComponent<Host>().Init();
        }

        Assert.True(Lua.DoString(source, "test"), "the Lua chunk failed: " + string.Join("\n", Log.Texts));
    }

    public LuaTable Table(string global) => Lua.GetGlobalTable(global) ?? throw new InvalidOperationException("no Lua table " + global);

    public object? Eval(string expression)
    {
        // The text is pasted into an assignment, so it must be one Lua expression, not a
        // statement. Each call overwrites the global __result.
        RunLua("__result = (" + expression + ")");
        return Lua.GetGlobal("__result");
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 size, Vector2 position = default, Vector2? anchor = null, Vector2? pivot = null)
    {
        var obj = new SceneObject(name, rectTransform: true);
        var rt = obj.RectTransform!;
        rt.SetParent(parent, worldPositionStays: false);
        // With both anchors at one point the rectangle does not stretch with its parent, so
        // SizeDelta is its actual size.
        rt.AnchorMin = rt.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle whose bottom-left corner sits at screen point <paramref name="min"/>.</summary>
    public RectTransform At(string name, Vector2 min, Vector2 size, Transform? parent = null)
        => Rect(parent ?? Canvas.Transform, name, size, min, Vector2.Zero, Vector2.Zero);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
        }
    }

    public void Click(Vector2 at)
    {
        // Press and release each get a frame of their own; without the step between them, no frame
        // would see the button held down.
        Input.PressMouse(at);
        Step();
        Input.ReleaseMouse();
        Step();
    }

    public void Dispose()
    {
        try
        {
            if (_managers?.GetComponent<Host>() is { luaEnv: not null } lua)
            {
                // The cleanup is a sequence that advances only as the host steps, hence the loop
                // of up to 100 frames.
                var cleanup = Host.StartSequence(lua.Cleanup());
                Host.StepUntil(() => cleanup.IsDone, 100);
            }
        }
        finally
        {
            Log.Dispose();
            Host.Dispose();
        }
    }
}
