/*
 * Boots a headless engine with a screen canvas and a Lua host, then runs the caller's script text
 * in it. The constructor does the set-up in order; afterwards Table reads globals the scripts left
 * behind, while At, Rect and CellTemplate build scene objects. Dispose steps the engine through
 * the Lua host's cleanup before closing it.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Templates;
using Embervale.Engine.UI;
using LuaManager;
using Host = LuaManager.LuaManager;

namespace Embervale.Bench.UI;

/// <summary>A headless engine with a screen canvas and a started Lua host, for widgets whose cells scripts fill.</summary>
internal sealed class ScriptedUIWorld : IDisposable
{
    private readonly Host _lua;

    public ScriptedUIWorld(string scripts)
    {
        ComponentRegistry.RegisterAssembly(typeof(LuaBehaviour).Assembly);
        Host = HeadlessHost.Start();
        try
        {
            Host.Runtime.AddSystem(new LogUtil(LogLevel.ERROR));
            UISystem.Current.SetScreenSize(new Vector2(1280, 720));
            Canvas = new SceneObject("Canvas", rectTransform: true).AddComponent<Canvas>();
            _ = EventSystem.Current;
            _lua = new SceneObject("Managers").AddComponent<Host>();
            _lua.Init();
            // Init has to come first, because luaEnv is dereferenced here without a null check.
            if (!_lua.luaEnv!.DoString(scripts, "bench"))
            {
                throw new InvalidOperationException("The benchmark's scripts failed to run.");
            }
        }
        catch
        {
            // A constructor that throws gives the caller nothing to dispose, so the engine is
            // closed here.
            Host.Dispose();
            throw;
        }
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public LuaTable Table(string global) => _lua.luaEnv!.GetGlobalTable(global) ?? throw new InvalidOperationException("no Lua table " + global);

    /// <summary>A rectangle anchored at the canvas's bottom left with its own bottom left at <paramref name="min"/>.</summary>
    public RectTransform At(string name, Vector2 min, Vector2 size, Transform? parent = null) => Rect(parent ?? Canvas.Transform, name, size, min, Vector2.Zero);

    public static RectTransform Rect(Transform parent, string name, Vector2 size, Vector2 position, Vector2 anchor)
    {
        var rt = new SceneObject(name, rectTransform: true).RectTransform!;
        rt.SetParent(parent, worldPositionStays: false);
        // With one value for both anchors and the pivot, position is the offset between matching
        // points: zero measures from the parent's bottom left to the rectangle's own.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>An inactive cell template whose Lua behaviour runs <paramref name="module"/>.</summary>
    public static SceneObject CellTemplate(string name, string module, Vector2 size)
    {
        var template = new SceneObject(name, rectTransform: true);
        // Deactivated before the behaviour is added, so moduleName is set before the template or a
        // copy is activated.
        template.SetActive(false);
        template.RectTransform!.SizeDelta = size;
        template.AddComponent<LuaBehaviour>().moduleName = module;
        return template;
    }

    public void Dispose()
    {
        try
        {
            using var scope = Host.Enter();
            if (_lua.luaEnv is not null)
            {
                var cleanup = Host.StartSequence(_lua.Cleanup());
                // The cleanup is a sequence and advances only as the engine steps; the limit keeps
                // a stuck one from hanging Dispose.
                Host.StepUntil(() => cleanup.IsDone, 100);
            }
        }
        finally
        {
            Host.Dispose();
        }
    }
}
