using System.Numerics;
using Common;
using Embervale.Engine;
using Embervale.Engine.Input;
using Embervale.Engine.UI;

namespace Managers;

/// <summary>
/// The run-time statistics overlay: frame rate, memory, frame timings and Lua memory in a panel at the top left,
/// drawn over everything. Hidden until switched on with <see cref="ToggleKey"/> or by a script
/// (<see cref="SetVisible"/>, <see cref="Toggle"/>); its trackers only run while it shows.
/// </summary>
public sealed class DebugOverlay : MonoSingletonBase<DebugOverlay>
{
    public const KeyCode ToggleKey = KeyCode.F3;
    public const int SortingOrder = 32000;

    public SceneObject? panel;

    public bool Visible => panel is { ActiveSelf: true };

    /// <summary>Builds the overlay (hidden) on an object kept across scenes.</summary>
    public static DebugOverlay Create()
    {
        var root = new SceneObject("DebugOverlay", rectTransform: true);
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var panel = new SceneObject("Panel", rectTransform: true);
        Place(panel.RectTransform!, root.RectTransform!, new Vector2(8, -8), new Vector2(380, 232));
        panel.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        panel.SetActive(false);
        var overlay = root.AddComponent<DebugOverlay>();
        overlay.panel = panel;
        var fps = AddLine(panel, "FPS", 0, 24);
        fps.AddComponent<FPSCounter>().text = fps.GetComponent<Text>();
        var memory = AddLine(panel, "Memory", 28, 60);
        memory.AddComponent<MemoryTracker>().textArea = memory.GetComponent<Text>();
        var cpu = AddLine(panel, "CPU", 92, 80);
        cpu.AddComponent<CPUTracker>().content = cpu.GetComponent<Text>();
        var lua = AddLine(panel, "Lua", 176, 44);
        lua.AddComponent<LeakTracker>().textArea = lua.GetComponent<Text>();
        return overlay;
    }

    public void SetVisible(bool visible) => panel?.SetActive(visible);

    public void Toggle() => SetVisible(!Visible);

    protected override void Update()
    {
        if (Input.Current.GetKeyDown(ToggleKey))
        {
            Toggle();
        }
    }

    private static SceneObject AddLine(SceneObject panel, string name, float top, float height)
    {
        var line = new SceneObject(name, rectTransform: true);
        Place(line.RectTransform!, panel.RectTransform!, new Vector2(8, -4 - top), new Vector2(364, height));
        var text = line.AddComponent<Text>();
        text.FontSize = 14;
        text.Color = Color.White;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        return line;
    }

    private static void Place(RectTransform rect, RectTransform parent, Vector2 topLeft, Vector2 size)
    {
        rect.SetParent(parent, worldPositionStays: false);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = size;
        rect.AnchoredPosition = topLeft;
    }
}
