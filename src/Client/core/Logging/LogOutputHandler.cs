/*
 * Subscribes to the engine's log while enabled and passes each message through HandleLog on the
 * main thread. There, errors and exceptions are first posted to the collector, then the text joins
 * a bounded queue, and the joined queue goes to the scripts' logManager if the display switch is
 * on. OnSingletonAwake fills the token and base address that the report address is built from;
 * with either empty, reporting is skipped while the queue keeps working.
 */
using Common;
using Embervale.Client.Core;
using Embervale.Engine;
using Managers;

/// <summary>
/// Listens to everything that reaches the engine's log: reports errors and exceptions to the log collector, keeps
/// the last <see cref="MAX_LOG"/> entries for display and, when <see cref="DisplayLog"/> is set, hands them to the
/// scripts' log window.
/// </summary>
public sealed class LogOutputHandler : MonoSingletonBase<LogOutputHandler>
{
    public const int MAX_LOG = 100;
    public static readonly TimeSpan ReportTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Whether new lines go to the scripts' log window (the current game's switch).</summary>
    public static bool DisplayLog
    {
        // Reading tolerates a missing runtime or system and yields false; writing creates the
        // system when it is absent.
        get => EngineRuntime.Current?.GetSystem<LogDisplay>()?.Enabled == true;
        set => EngineRuntime.Require("The log display").GetOrAddSystem<LogDisplay>().Enabled = value;
    }

    private readonly Queue<string> _logQueue = new();
    private string _customerToken = string.Empty;
    private string _collectorBase = string.Empty;
    private bool _listening;

    public string url = string.Empty;

    public string customerToken => _customerToken;

    public int Count => _logQueue.Count;

    /// <summary>
    /// Builds the address from the stored base and token, so it must run after OnSingletonAwake has
    /// filled them.
    /// </summary>
    public void UpdateTag(string tag) => url = $"{_collectorBase}/inputs/{_customerToken}/tag/{tag}";

    public string GetLogString() => string.Join("\n", _logQueue);

    public void Cleanup()
    {
        DisplayLog = false;
        _logQueue.Clear();
    }

    /// <summary>Handles one message of the engine's log (text, stack trace, kind).</summary>
    public void HandleLog(string text, string stackTrace, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception)
        {
            Report(text, stackTrace, kind);
        }

        // Asserts are coloured like errors here but are not reported above.
        _logQueue.Enqueue(kind switch
        {
            LogKind.Error or LogKind.Assert or LogKind.Exception => "<color=red>" + text + "</color>",
            LogKind.Warning => "<color=yellow>" + text + "</color>",
            _ => text,
        });
        // An error takes two entries, so with 100 held the queue grows to 102 and the loop below
        // drops the two oldest.
        if (kind is LogKind.Error or LogKind.Assert or LogKind.Exception)
        {
            _logQueue.Enqueue("\n" + stackTrace);
        }

        while (_logQueue.Count > MAX_LOG)
        {
            _logQueue.Dequeue();
        }

        if (DisplayLog)
        {
            GameContext.Current.ScriptManagers.Invoke("logManager", "OnHandleLog", GetLogString());
        }
    }

    protected override void OnSingletonAwake()
    {
        var config = BuildConfiguration.Current;
        _customerToken = config?.LogCustomerToken ?? string.Empty;
        _collectorBase = (config?.LogCollectorBase ?? string.Empty).TrimEnd('/');
        UpdateTag(Application.Identifier);
    }

    protected override void OnEnable()
    {
        // The flag keeps a repeated enable from subscribing twice, which would queue and report
        // each message twice.
        if (!_listening)
        {
            EngineLog.MessageReceived += OnMessage;
            _listening = true;
        }
    }

    protected override void OnDisable()
    {
        if (_listening)
        {
            EngineLog.MessageReceived -= OnMessage;
            _listening = false;
        }
    }

    private void OnMessage(string text, string stackTrace, LogKind kind)
    {
        if (MainThread.IsMainThread)
        {
            HandleLog(text, stackTrace, kind);
        }
        else
        {
            // The queue is not thread-safe, so a message from another thread is handled later on
            // the main thread and may land after newer ones.
            MainThread.Post(() => HandleLog(text, stackTrace, kind));
        }
    }

    private void Report(string text, string stackTrace, LogKind kind)
    {
        if (_customerToken.Length == 0 || _collectorBase.Length == 0)
        {
            return;
        }

        var form = new List<KeyValuePair<string, string>>
        {
            new("LEVEL", kind.ToString()),
            new("Message", text),
            new("Stack_Trace", stackTrace),
            new("Device_Model", DeviceInfo.Current.Model),
        };
        GameContext.Current.LogReportSender.Send(url, form, ReportTimeout);
    }
}
