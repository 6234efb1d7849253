/*
 * Writes each message to standard error as a bracketed label and the text, leaving out the stack
 * trace. StripTags is public and static because the rotating file sink cleans its lines with it
 * too.
 */
using System.Text.RegularExpressions;

namespace Embervale.Engine;

/// <summary>Writes to standard error without the console colour tags the development console understands.</summary>
public sealed partial class ConsoleLogSink : ILogSink
{
    public LogKind MinimumShown { get; init; } = LogKind.Log;

    public void Write(LogKind kind, string message, string stackTrace)
    {
        var label = kind switch
        {
            LogKind.Error => "error",
            LogKind.Assert => "assert",
            LogKind.Warning => "warning",
            LogKind.Exception => "exception",
            _ => "info",
        };
        Console.Error.WriteLine($"[{label}] {StripTags(message)}");
    }

    /// <summary>
    /// Text without '&lt;' skips the regex; "&lt;b&gt;Hi&lt;/b&gt;" gives "Hi", while a tag outside
    /// the pattern stays.
    /// </summary>
    public static string StripTags(string text) => text.Contains('<') ? TagPattern().Replace(text, string.Empty) : text;

    [GeneratedRegex("</?(color|b|i|size)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex TagPattern();
}
