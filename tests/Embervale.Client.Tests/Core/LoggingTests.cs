/*
 * Covers the log path from LogUtil's level filter through the engine's message event to the
 * handler that queues, colours and reports entries. The LogUtil tests listen to EngineLog
 * directly, while the handler tests mostly call HandleLog themselves and read the queue back as
 * one string. Error reports go to a recording sender placed in the world's context, so nothing
 * leaves the process.
 */
using Embervale.Client.Core;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Managers;

namespace Embervale.Client.Tests.Core;

public sealed class LoggingTests : IDisposable
{
    private readonly ClientTestWorld _world = new();
    private readonly RecordingSender _sender = new();

    /// <summary>
    /// The sender is put in place before a test creates its handler, so every report is captured.
    /// </summary>
    public LoggingTests() => _world.Context.LogReportSender = _sender;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each letter stands for one message that gets through, in the order logged: INFO drops only
    /// D, and NONE drops all four.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.DEBUG, "DIWE")]
    [InlineData(LogLevel.INFO, "IWE")]
    [InlineData(LogLevel.WARNING, "WE")]
    [InlineData(LogLevel.ERROR, "E")]
    [InlineData(LogLevel.NONE, "")]
    public void LevelFilterLetsThroughWhatReachesTheLevel(LogLevel level, string written)
    {
        var log = NewLogUtil(level);
        var seen = new List<string>();
        void OnLog(string m, string s, LogKind k) => seen.Add(m);
        EngineLog.MessageReceived += OnLog;
        try
        {
            log.Debug("D");
            log.Info("I");
            log.Warning("W");
            log.Error("E");
        }
        finally
        {
            // The event is static, so a listener left behind would go on hearing messages from
            // later tests; finally removes it even when logging throws.
            EngineLog.MessageReceived -= OnLog;
        }

        Assert.Equal(written.Select(c => $"<color=white>{c}</color>"), seen);
    }

    [Fact]
    public void FormatsAreUncolouredAndBadFormatsDoNotThrow()
    {
        var log = NewLogUtil(LogLevel.DEBUG);
        var seen = new List<string>();
        void OnLog(string m, string s, LogKind k) => seen.Add(m);
        EngineLog.MessageReceived += OnLog;
        try
        {
            log.InfoFormat("{0} + {1}", 1, 2);
            // The unclosed brace makes this format invalid. The expected result is the raw format
            // followed by a space and the argument, so the message is not lost.
            log.ErrorFormat("broken {0", 7);
        }
        finally
        {
            EngineLog.MessageReceived -= OnLog;
        }

        Assert.Equal(new[] { "1 + 2", "broken {0 7" }, seen);
    }

    [Fact]
    public void QueueKeepsTheLastHundredEntriesWithStackTraces()
    {
        var handler = NewHandler();
        // Each error queues two entries, its message and its stack trace. Sixty errors make 120
        // entries; the cap of 100 drops the oldest 20, which are errors 0 to 9, so the text starts
        // at error 10. Reports are not capped: all 60 are sent.
        for (var i = 0; i < 60; i++)
        {
            handler.HandleLog($"error {i}", $"stack {i}", LogKind.Error);
        }

        Assert.Equal(100, handler.Count);
        var lines = handler.GetLogString();
        Assert.StartsWith("<color=red>error 10</color>\n\nstack 10", lines);
        Assert.EndsWith("<color=red>error 59</color>\n\nstack 59", lines);
        Assert.Equal(60, _sender.Forms.Count);
        Assert.Equal("Error", _sender.Forms[0]["LEVEL"]);
        Assert.Equal("stack 0", _sender.Forms[0]["Stack_Trace"]);
        Assert.Contains("/inputs/", _sender.Urls[0]);
    }

    [Fact]
    public void PlainMessagesAreUncolouredUnreportedAndScriptsAreCalledOnlyWhenDisplaying()
    {
        var handler = NewHandler();
        var scripts = new RecordingScriptManagers();
        _world.Context.ScriptManagers = scripts;

        handler.HandleLog("hello", string.Empty, LogKind.Log);
        handler.HandleLog("careful", string.Empty, LogKind.Warning);
        Assert.Equal("hello\n<color=yellow>careful</color>", handler.GetLogString());
        Assert.Empty(_sender.Forms);
        Assert.Empty(scripts.Calls);

        // The switch is static and therefore shared by all handlers; Cleanup below turns it off
        // again and empties the queue.
        LogOutputHandler.DisplayLog = true;
        handler.HandleLog("shown", string.Empty, LogKind.Log);
        Assert.Equal(("logManager", "OnHandleLog"), (scripts.Calls[0].Manager, scripts.Calls[0].Function));
        Assert.Equal(handler.GetLogString(), scripts.Calls[0].Args[0]);

        handler.Cleanup();
        Assert.False(LogOutputHandler.DisplayLog);
        Assert.Equal(string.Empty, handler.GetLogString());
    }

    [Fact]
    public void EngineLogReachesTheHandlerWhileEnabled()
    {
        var handler = NewHandler();
        // No explicit hook-up is needed: adding the component is enough to receive engine
        // messages, and disabling it stops them.
        EngineLog.Warning("from the engine");
        Assert.Contains("from the engine", handler.GetLogString());
        handler.Enabled = false;
        EngineLog.Warning("not heard");
        Assert.DoesNotContain("not heard", handler.GetLogString());
    }

    private static LogOutputHandler NewHandler() => new SceneObject("log").AddComponent<LogOutputHandler>();

    private static LogUtil NewLogUtil(LogLevel level) => new(level);

    private sealed class RecordingSender : ILogReportSender
    {
        public List<Dictionary<string, string>> Forms { get; } = new();

        public List<string> Urls { get; } = new();

        /// <summary>
        /// Keeps the report instead of sending it, after checking the three-second timeout.
        /// ToDictionary throws if a form repeats a field name.
        /// </summary>
        public void Send(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout)
        {
            Assert.Equal(TimeSpan.FromSeconds(3), timeout);
            Urls.Add(url);
            Forms.Add(form.ToDictionary(p => p.Key, p => p.Value));
        }
    }
}
