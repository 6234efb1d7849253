using System.Text;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace Managers;

/// <summary>
/// Shows the Lua state's memory and, while a leak check runs, its count of potential leaks: the check is
/// updated every 30th frame and its report (at most ten kinds) logged at debug level every 180th.
/// </summary>
public sealed class LeakTracker : Behaviour
{
    public const int UpdateEvery = 30;
    public const int ReportEvery = 180;
    public const int ReportLimit = 10;

    public Text? textArea;

    private readonly StringBuilder _text = new();
    private ILuaMemoryProbe? _luaEnv;
    private LuaLeakCheck? _data;
    private int _memoryCheckCounter;

    public string Shown { get; private set; } = string.Empty;

    public LuaLeakCheck? Check => _data;

    protected override void Start()
    {
        _luaEnv = (Runtime ?? EngineRuntime.Require("Leak tracker")).GetOrAddSystem<DiagnosticsSeams>().LuaMemory;
        _data = _luaEnv is null ? null : new LuaLeakCheck(_luaEnv);
    }

    protected override void Update()
    {
        _memoryCheckCounter++;
        if (_data is not null && _memoryCheckCounter % UpdateEvery == 0)
        {
            _data.Update();
        }

        if (_data is not null && _memoryCheckCounter % ReportEvery == 0 && _data.Report(ReportLimit) is { Count: > 0 } report)
        {
            LogUtil.Instance.Debug("Lua potential leaks:\n" + string.Join("\n", report));
        }

        _text.Clear();
        _text.Append("Lua Used Memory: ").AppendLine(_luaEnv is null ? "n/a" : MemoryText.Format((float)(_luaEnv.UsedKilobytes / 1024)));
        if (_data is not null)
        {
            _text.Append("Potential Leak Count: ").Append(_data.PotentialLeakCount).AppendLine();
        }

        Shown = _text.ToString();
        if (textArea is not null)
        {
            textArea.Value = Shown;
        }
    }
}
