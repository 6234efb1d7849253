/*
 * Gathers context for crash reports (user id, custom keys, recent log lines) and writes it with
 * each error as one JSON record to a durable queue. RecordException only maps an exception to
 * RecordError, which builds the record under the lock and appends it after leaving it. Clip
 * shortens the error's own texts and Mend replaces broken surrogates in them. The lock guards the
 * context and the collection switch, so the setters may be called from other threads while a
 * report is written.
 */
using System.Buffers;
using System.Text.Json;

namespace Embervale.Client.Services;

/// <summary>
/// Crash reports to the development server (POST /services/crash), each persisted in the data folder's crash
/// queue before it is sent and sent again until the server has it; the server stores each report id once.
/// </summary>
public sealed class DevCrashReporter : ICrashReporter, IDisposable
{
    public const int KeptLogLines = 64;
    public const int MaxCustomKeys = 64;
    private readonly Lock _lock = new();
    private readonly DurableQueue _queue;
    private readonly string _installationId;
    private readonly Queue<string> _logs = new();
    /// <summary>
    /// Ordinal order makes the keys appear in the same sequence in each report, whatever order they
    /// were set in.
    /// </summary>
    private readonly SortedDictionary<string, string> _keys = new(StringComparer.Ordinal);
    private string _userId = "";
    private bool _enabled = true;

    public DevCrashReporter(DurableQueue queue, string installationId)
    {
        _queue = queue;
        _installationId = installationId;
    }

    public DurableQueue Queue => _queue;

    public bool CollectionEnabled
    {
        get
        {
            lock (_lock)
            {
                return _enabled;
            }
        }

        set
        {
            lock (_lock)
            {
                _enabled = value;
            }
        }
    }

    public void SetUserId(string userId)
    {
        lock (_lock)
        {
            _userId = userId ?? "";
        }
    }

    public void SetCustomKey(string key, string value)
    {
        lock (_lock)
        {
            // Once 64 keys are held, a new key is ignored, but an existing one can still get a new
            // value.
            if (_keys.Count < MaxCustomKeys || _keys.ContainsKey(key))
            {
                _keys[key] = value ?? "";
            }
        }
    }

    public void Log(string message)
    {
        lock (_lock)
        {
            _logs.Enqueue(message ?? "");
            // Drops the oldest lines first: after a 65th message, the first is gone and 64 remain.
            while (_logs.Count > KeptLogLines)
            {
                _logs.Dequeue();
            }
        }
    }

    /// <summary>
    /// The type name serves as the kind. An exception that was never thrown has no stack trace, so
    /// an empty text stands in.
    /// </summary>
    public void RecordException(Exception exception) =>
        RecordError(exception.GetType().FullName ?? exception.GetType().Name, exception.Message, exception.StackTrace ?? "", exception.Source ?? "", false);

    public void RecordError(string kind, string message, string stackTrace, string module, bool fatal)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        lock (_lock)
        {
            // With collection off the error is dropped, not held back until collection is switched
            // on again.
            if (!_enabled)
            {
                return;
            }

            // The writer is disposed at the end of the lock block, which flushes its last bytes
            // into the buffer. Reading WrittenSpan inside the block without a flush would give an
            // incomplete record.
            using var writer = new Utf8JsonWriter(buffer);
            writer.WriteStartObject();
            // The id is made once, when the error is recorded, so a repeated send carries the same
            // id and the server can recognise it.
            writer.WriteString("id", Guid.NewGuid().ToString("N"));
            writer.WriteString("installationId", _installationId);
            writer.WriteBoolean("fatal", fatal);
            // The limits count UTF-16 characters, not bytes: a message keeps at most 61440 of
            // them.
            writer.WriteString("kind", Clip(kind, 256));
            writer.WriteString("message", Clip(message, 60 * 1024));
            writer.WriteString("stackTrace", Clip(stackTrace, 120 * 1024));
            writer.WriteString("module", Clip(module, 512));
            writer.WriteString("userId", _userId);
            writer.WriteNumber("time", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            writer.WriteStartObject("customKeys");
            foreach (var (key, value) in _keys)
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
            writer.WriteStartArray("logs");
            foreach (var line in _logs)
            {
                writer.WriteStringValue(line);
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        // Appended outside the lock, so threads that log or set keys do not wait for the queue.
        _queue.Append(buffer.WrittenSpan);
    }

    /// <summary>
    /// The reporter owns the queue it was given, so nothing else should use that queue after this.
    /// </summary>
    public void Dispose() => _queue.Dispose();

    // Texts are cut rather than refused, and a cut never splits a surrogate pair.
    private static string Clip(string? text, int max)
    {
        text ??= "";
        if (text.Length <= max)
        {
            return AnalyticsRules.IsWellFormed(text) ? text : string.Create(text.Length, text, Mend);
        }

        // If the last kept character is the first half of a pair, it is left out too: with max 4
        // and a high surrogate at index 3, the cut is at 3. The second Clip call then takes the
        // short branch, which ends the recursion and mends the rest.
        var end = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return Clip(text[..end], max);
    }

    /// <summary>
    /// Keeps the length: a proper pair is copied whole and a lone surrogate becomes U+FFFD, so "a",
    /// lone high, "b" turns into "a", U+FFFD, "b".
    /// </summary>
    private static void Mend(Span<char> target, string source)
    {
        for (var i = 0; i < source.Length; i++)
        {
            var c = source[i];
            if (char.IsHighSurrogate(c) && i + 1 < source.Length && char.IsLowSurrogate(source[i + 1]))
            {
                target[i] = c;
                target[i + 1] = source[i + 1];
                i++;
            }
            else
            {
                target[i] = char.IsSurrogate(c) ? '\uFFFD' : c;
            }
        }
    }
}
