using System.Collections;
using System.Globalization;
using Common;
using Embervale.Engine;
using Embervale.Engine.Diagnostics;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;
using LuaManager;
using Managers;

namespace Scenes.Test.MemoryCheck;

/// <summary>
/// The development scene's memory checker: reads the unit list from the game's Lua data in a Lua state of its
/// own, offers the obtainable units in a dropdown, and for a chosen unit records the memory in use before and
/// after instantiating its template, split into the texture and mesh bytes the engine counts for the model and
/// the rest. Between measurements it settles the heap and the asset system so one unit's leftovers do not
/// count for the next. A unit list that cannot be read shows error rows instead of stopping the scene.
/// </summary>
public sealed class MemoryChecker : Behaviour
{
    public const string Address = "UnitPrefabs/Unit{0}.prefab";
    public const string MemoryStr = "System: {0}\n Current Prefab: {1}";
    public const string BreakdownStr = "Texture: {0} \nMesh: {1} \nOthers(Animation): {2}";
    public const float MbConversion = MemoryText.MbConversion;

    public Dropdown? dropdown;
    public Text? memory;
    public Text? breakdown;
    public SceneObject? blocker;
    public SceneObject? inactiveRoot;
    public Button? unloadBtn;
    public MemoryCheckAuto? autoChecker;

    private readonly Dictionary<string, byte[]> _luaScripts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _localizations = new(StringComparer.Ordinal);
    private readonly List<string> _optionTexts = new();
    private readonly WaitForSeconds _wait1Sec = new(1f);
    private string? _measuringId;

    public event Action? OnCheckEnded;

    public event Action? OnUnloaded;

    /// <summary>Where the scripts, texts and templates come from (the game's content unless a test sets its own before the first frame).</summary>
    public IMemoryCheckContent Content { get; set; } = new AddressableMemoryCheckContent();

    public SceneObject? CurrentModel { get; private set; }

    public bool IsLoading { get; private set; }

    /// <summary>Whether the unit list has been read and the dropdown filled.</summary>
    public bool IsReady { get; private set; }

    public float RamBeforeLoad { get; private set; }

    public float RamAfterLoad { get; private set; }

    public float RamDiff { get; private set; }

    public float TextureMb { get; private set; }

    public float MeshMb { get; private set; }

    public float OtherMb { get; private set; }

    public string PrefabUsed { get; private set; } = string.Empty;

    public float LastMemoryMb { get; private set; }

    /// <summary>The dropdown's options: unit id, "_", the unit's English name.</summary>
    public IReadOnlyList<string> Options => _optionTexts;

    /// <summary>What the scene says it is doing, or the last error.</summary>
    public string Status { get; private set; } = string.Empty;

    /// <summary>The option text of a unit: its id, "_" and its name's text (nothing after "_" when the text is missing).</summary>
    public static string OptionText(UnitEntry unit, IReadOnlyDictionary<string, string> localizations) =>
        unit.Id + "_" + localizations.GetValueOrDefault(unit.NameKey, string.Empty);

    /// <summary>The unit id of an option: its text up to the first "_".</summary>
    public static string IdOf(string option)
    {
        var cut = option.IndexOf('_', StringComparison.Ordinal);
        return cut < 0 ? option : option[..cut];
    }

    public static string FormatSize(float megabytes) => string.Format(CultureInfo.InvariantCulture, "{0:F} MB", megabytes);

    public static string TemplateAddress(string id) => string.Format(CultureInfo.InvariantCulture, Address, id);

    /// <summary>The texture of the first mesh renderer's material and the mesh of the first renderer that has one, in bytes (CPU and uploaded copies).</summary>
    public static (long Texture, long Mesh) Breakdown(SceneObject model)
    {
        var renderers = model.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        long texture = 0, mesh = 0;
        if (renderers.Count > 0 && renderers[0].EffectiveMaterial.MainTexture is { } main)
        {
            texture = GraphicsMemory.CpuBytes(main) + GraphicsMemory.GpuBytes(main);
        }

        if (renderers.FirstOrDefault(r => r.Mesh is not null)?.Mesh is { } first)
        {
            mesh = GraphicsMemory.CpuBytes(first) + GraphicsMemory.GpuBytes(first);
        }

        return (texture, mesh);
    }

    public void StartChangeModel(string id)
    {
        StopAllSequences();
        StartSequence(ChangeModel(id));
    }

    public void UI_UnloadCurrent()
    {
        if (!EngineObject.IsAlive(CurrentModel))
        {
            return;
        }

        StopAllSequences();
        StartSequence(Unload());
    }

    protected override void Awake()
    {
        Show(breakdown, string.Empty);
        dropdown?.onValueChanged.AddListener(OnDropdownChanged);
        SetChoosing(true);
    }

    protected override void Start() => StartSequence(StartUp());

    protected override void Update()
    {
        LastMemoryMb = MemoryText.ToMegabytes(Statistics().Read().TotalUsedBytes);
        if (!IsLoading)
        {
            Show(memory, string.Format(CultureInfo.InvariantCulture, MemoryStr, FormatSize(LastMemoryMb), PrefabUsed));
        }
    }

    private IEnumerator StartUp()
    {
        Busy(true, "Loading All Lua Files");
        string? loadError = null;
        yield return Content.LoadLuaScripts(_luaScripts, error => loadError = error);
        var units = loadError is null
            ? UnitListReader.Read(_luaScripts)
            : new UnitListResult([], ["The game's scripts could not be loaded: " + loadError]);
        _luaScripts.Clear();
        yield return Content.LoadTexts(_localizations);

        Status = "Setting Up Dropdown";
        Show(memory, Status);
        _optionTexts.Clear();
        foreach (var unit in units.Units)
        {
            var text = OptionText(unit, _localizations);
            _optionTexts.Add(text);
            autoChecker?.AddRow(text, unit.Id);
        }

        foreach (var error in units.Errors)
        {
            LogUtil.Instance.Error("Memory check: " + error);
            autoChecker?.AddErrorRow(error);
        }

        if (dropdown is not null)
        {
            dropdown.ClearOptions();
            dropdown.AddOptions(_optionTexts);
        }

        yield return null;
        yield return Cleanup();
        IsReady = true;
        Busy(false, units.Errors.Count > 0 ? "Error: " + units.Errors[0] : string.Empty);
    }

    private void OnDropdownChanged(int index)
    {
        if (index >= 0 && index < _optionTexts.Count)
        {
            StartChangeModel(IdOf(_optionTexts[index]));
        }
    }

    private IEnumerator ChangeModel(string id)
    {
        Busy(true, "Loading");
        _measuringId = id;
        yield return Cleanup();
        yield return _wait1Sec;
        RamBeforeLoad = LastMemoryMb;
        yield return Cleanup();

        SceneObject? model = null;
        yield return Content.Instantiate(TemplateAddress(id), (inactiveRoot ?? SceneObject).Transform, instance => model = instance);
        CurrentModel = model;
        if (model is not null)
        {
            PrepareModel(model);
            yield return WaitForEndOfFrame.Instance;
            model.Transform.SetParent(null, worldPositionStays: true);
        }

        yield return Cleanup();
        yield return _wait1Sec;
        RamAfterLoad = LastMemoryMb;
        yield return Cleanup();

        if (model is null)
        {
            autoChecker?.FailRow(id, $"{TemplateAddress(id)} could not be instantiated");
            Busy(false, $"Error: {TemplateAddress(id)} could not be instantiated");
            OnCheckEnded?.Invoke();
            yield break;
        }

        RamDiff = RamAfterLoad - RamBeforeLoad;
        PrefabUsed = FormatSize(RamDiff);
        var (textureBytes, meshBytes) = Breakdown(model);
        TextureMb = textureBytes / 1024f / 1024f;
        MeshMb = meshBytes / 1024f / 1024f;
        OtherMb = RamDiff - TextureMb - MeshMb;
        Show(breakdown, string.Format(CultureInfo.InvariantCulture, BreakdownStr, FormatSize(TextureMb), FormatSize(MeshMb), FormatSize(OtherMb)));
        autoChecker?.UpdateRow(id, RamDiff, TextureMb, MeshMb, OtherMb);

        SetChoosing(false);
        Busy(false, string.Empty);
        OnCheckEnded?.Invoke();
    }

    private IEnumerator Unload()
    {
        Busy(true, "Unloading");
        yield return Cleanup();
        if (CurrentModel is { } model)
        {
            Content.Release(model);
            CurrentModel = null;
        }

        yield return Cleanup();
        yield return Cleanup();
        Busy(false, string.Empty);
        SetChoosing(true);
        Show(breakdown, string.Empty);
        RamDiff = 0;
        PrefabUsed = string.Empty;
        _measuringId = null;
        OnUnloaded?.Invoke();
    }

    /// <summary>Reclaims unreferenced objects twice around each of four unloads of unused assets.</summary>
    private IEnumerator Cleanup()
    {
        Collect();
        yield return Content.UnloadUnused();
        yield return Content.UnloadUnused();
        Collect();
        yield return Content.UnloadUnused();
        yield return Content.UnloadUnused();
    }

    /// <summary>The unit stands in its idle pose and no script of it runs: only its assets are measured.</summary>
    private static void PrepareModel(SceneObject model)
    {
        if (model.GetComponentInChildren<Embervale.Engine.Animation.MeshAnimationPlayer>(includeInactive: true) is { } animation
            && animation.Animations.FirstOrDefault(a => a.Name.Contains("idle", StringComparison.OrdinalIgnoreCase)) is { } idle)
        {
            animation.DefaultAnimationName = idle.Name;
        }

        foreach (var behaviour in model.GetComponentsInChildren<LuaBehaviour>(includeInactive: true))
        {
            EngineObject.Destroy(behaviour);
        }
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private IMemoryStatistics Statistics() => (Runtime ?? EngineRuntime.Require("Memory checker")).GetOrAddSystem<DiagnosticsSeams>().Memory;

    private void Busy(bool busy, string status)
    {
        IsLoading = busy;
        blocker?.SetActive(busy);
        Status = status;
        if (busy || status.Length > 0)
        {
            Show(memory, status);
        }
    }

    private void SetChoosing(bool choosing)
    {
        if (dropdown is not null)
        {
            dropdown.Interactable = choosing;
        }

        if (unloadBtn is not null)
        {
            unloadBtn.Interactable = !choosing;
        }
    }

    private static void Show(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
