using System.Globalization;
using Common;
using Embervale.Engine;

/// <summary>
/// The one logging facade: writes to the engine's log when the message's level reaches the build's level (read
/// once from the build settings), with an optional console colour ("&lt;color=white&gt;...&lt;/color&gt;").
/// </summary>
public sealed class LogUtil : SingletonBase<LogUtil>
{
    private readonly LogLevel _level;
    private readonly Dictionary<string, string> _watches = new(StringComparer.Ordinal);

    public LogUtil()
        : this(APKSetting.GetInstance()?.logLevel ?? LogLevel.WARNING)
    {
    }

    /// <summary>A facade with a chosen level (tests and tools).</summary>
    internal LogUtil(LogLevel level)
    {
        _level = level;
    }

    public LogLevel Level => _level;

    /// <summary>The named values given to <see cref="Watch"/> (the development console's watch list).</summary>
    public IReadOnlyDictionary<string, string> Watches => _watches;

    public void Debug(string message, string color = "white") => Write(LogLevel.DEBUG, Colored(message, color));

    public void DebugFormat(string format, params object?[] args) => Write(LogLevel.DEBUG, Format(format, args));

    public void Info(string message, string color = "white") => Write(LogLevel.INFO, Colored(message, color));

    public void InfoFormat(string format, params object?[] args) => Write(LogLevel.INFO, Format(format, args));

    public void Warning(string message, string color = "white") => Write(LogLevel.WARNING, Colored(message, color));

    public void WarningFormat(string format, params object?[] args) => Write(LogLevel.WARNING, Format(format, args));

    public void Error(string message, string color = "white") => Write(LogLevel.ERROR, Colored(message, color));

    public void ErrorFormat(string format, params object?[] args) => Write(LogLevel.ERROR, Format(format, args));

    public void Watch(string name, object? value)
    {
        if (_level <= LogLevel.DEBUG)
        {
            _watches[name] = value?.ToString() ?? "null";
        }
    }

    public void Log(string filter, object? value)
    {
        if (_level <= LogLevel.DEBUG)
        {
            EngineLog.Info($"[{filter}] {value}");
        }
    }

    public void LogFormat(string filter, string format, params object?[] args)
    {
        if (_level <= LogLevel.DEBUG)
        {
            EngineLog.Info($"[{filter}] {Format(format, args)}");
        }
    }

    /// <summary>Whether a message of <paramref name="level"/> would be written.</summary>
    public bool IsEnabled(LogLevel level) => level >= _level && _level != LogLevel.NONE;

    private void Write(LogLevel level, string text)
    {
        if (!IsEnabled(level))
        {
            return;
        }

        switch (level)
        {
            case LogLevel.ERROR:
                EngineLog.Error(text);
                break;
            case LogLevel.WARNING:
                EngineLog.Warning(text);
                break;
            default:
                EngineLog.Info(text);
                break;
        }
    }

    private static string Colored(string message, string color) => string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color, message);

    private static string Format(string format, object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A bad format from a script must not lose the message or throw out of logging.
            return args.Length == 0 ? format : format + " " + string.Join(", ", args);
        }
    }
}
