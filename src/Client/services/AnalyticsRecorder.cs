/*
 * Builds one JSON record at a time in a shared buffer and hands the finished bytes to the queue.
 * An event spans several calls: BeginEvent opens the record, AddParameter adds to it, and EndEvent
 * closes and queues it, unless CancelEvent drops it first. User properties and user ids are
 * written and queued within a single call. Both paths go through Start, which discards whatever
 * the buffer held, and Finish, so the calls of one event must not be interleaved with other
 * records or made from several threads at once.
 */
using System.Buffers;
using System.Text.Json;

namespace Embervale.Client.Services;

/// <summary>
/// The development analytics service: each event, user property and user id becomes one record with a fresh id,
/// written by a reused JSON writer into a reused buffer and appended to the durable queue, which sends it to the
/// development server's ingest. Logging an event allocates nothing once the buffers have grown.
/// </summary>
public sealed class AnalyticsRecorder : IAnalyticsService, IDisposable
{
    private readonly DurableQueue _queue;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly Utf8JsonWriter _writer;
    private readonly TimeProvider _clock;
    private bool _inEvent;
    /// <summary>
    /// Sticky until the next BeginEvent: one refused parameter makes later ones return false and
    /// EndEvent drop the whole event, so no event is queued with parameters missing.
    /// </summary>
    private bool _eventFailed;
    private int _parameters;

    public AnalyticsRecorder(DurableQueue queue, TimeProvider? clock = null)
    {
        _queue = queue;
        _clock = clock ?? TimeProvider.System;
        _writer = new Utf8JsonWriter(_buffer);
    }

    public DurableQueue Queue => _queue;

    /// <summary>
    /// Read when a record is started, not when it ends: an event already open when this turns false
    /// can still be queued.
    /// </summary>
    public bool CollectionEnabled { get; set; } = true;

    public TimeSpan SessionTimeout { get; set; } = TimeSpan.FromMinutes(30);

    public bool BeginEvent(string name)
    {
        // Cleared before the checks, so after a refused begin the following AddParameter and
        // EndEvent calls return false instead of continuing an earlier event.
        _inEvent = false;
        if (!CollectionEnabled)
        {
            return false;
        }

        if (!AnalyticsRules.IsValidName(name))
        {
            LogUtil.Instance.ErrorFormat("Analytics event name \"{0}\" is not a letter followed by letters, digits or _ (at most 40); not sent.", name);
            return false;
        }

        Start(IngestKinds.Event);
        _writer.WriteString("name"u8, name);
        // Left open for the parameters; EndEvent closes it.
        _writer.WriteStartObject("params"u8);
        _inEvent = true;
        _eventFailed = false;
        _parameters = 0;
        return true;
    }

    public bool AddParameter(string name, string value)
    {
        if (!Parameter(name))
        {
            return false;
        }

        if (value.Length > AnalyticsRules.MaxTextLength || !AnalyticsRules.IsWellFormed(value))
        {
            LogUtil.Instance.ErrorFormat("Analytics parameter {0} is over {1} characters or not a whole text; the event is not sent.", name, AnalyticsRules.MaxTextLength);
            _eventFailed = true;
            return false;
        }

        _writer.WriteStartObject(name);
        _writer.WriteString("s"u8, value);
        _writer.WriteEndObject();
        return true;
    }

    public bool AddParameter(string name, long value)
    {
        if (!Parameter(name))
        {
            return false;
        }

        // The inner key carries the value's type: "level" with 3 becomes "level":{"l":3}, while
        // text goes under "s" and a double under "d".
        _writer.WriteStartObject(name);
        _writer.WriteNumber("l"u8, value);
        _writer.WriteEndObject();
        return true;
    }

    public bool AddParameter(string name, double value)
    {
        if (!Parameter(name))
        {
            return false;
        }

        // JSON has no NaN or infinity, and the writer would throw on them.
        if (!double.IsFinite(value))
        {
            LogUtil.Instance.ErrorFormat("Analytics parameter {0} is not a finite number; the event is not sent.", name);
            _eventFailed = true;
            return false;
        }

        _writer.WriteStartObject(name);
        _writer.WriteNumber("d"u8, value);
        _writer.WriteEndObject();
        return true;
    }

    public bool EndEvent()
    {
        if (!_inEvent)
        {
            return false;
        }

        _inEvent = false;
        if (_eventFailed)
        {
            return false;
        }

        // Closes "params"; Finish then closes the record itself.
        _writer.WriteEndObject();
        return Finish();
    }

    /// <summary>
    /// The partial bytes stay in the buffer until the next Start resets it.
    /// </summary>
    public void CancelEvent() => _inEvent = false;

    public void SetUserProperty(string name, string? value)
    {
        if (!CollectionEnabled)
        {
            return;
        }

        if (!AnalyticsRules.IsValidName(name) || value is { Length: > AnalyticsRules.MaxUserPropertyLength } || (value is not null && !AnalyticsRules.IsWellFormed(value)))
        {
            LogUtil.Instance.ErrorFormat("User property \"{0}\" has a name or value the service does not take; not set.", name);
            return;
        }

        Start(IngestKinds.UserProperty);
        _writer.WriteString("name"u8, name);
        WriteNullable(value);
        Finish();
    }

    public void SetUserId(string? userId)
    {
        if (!CollectionEnabled)
        {
            return;
        }

        if (userId is { Length: > 256 } || (userId is not null && !AnalyticsRules.IsWellFormed(userId)))
        {
            LogUtil.Instance.Error("The analytics user id is over 256 characters or not a whole text; not set.");
            return;
        }

        Start(IngestKinds.UserId);
        WriteNullable(userId);
        Finish();
    }

    public void Dispose()
    {
        _writer.Dispose();
        _queue.Dispose();
    }

    private bool Parameter(string name)
    {
        if (!_inEvent || _eventFailed)
        {
            return false;
        }

        // The count rises only for a valid name, as || stops at a bad one. The parameter that
        // reaches MaxParameters is still accepted; the next one fails the event.
        if (!AnalyticsRules.IsValidName(name) || ++_parameters > AnalyticsRules.MaxParameters)
        {
            LogUtil.Instance.ErrorFormat("Analytics parameter \"{0}\" has a bad name or is one too many ({1} at most); the event is not sent.", name,
                AnalyticsRules.MaxParameters);
            _eventFailed = true;
            return false;
        }

        return true;
    }

    private void Start(ReadOnlySpan<byte> kind)
    {
        _buffer.ResetWrittenCount();
        // Also drops the nesting left by an unfinished event, which would otherwise make the next
        // root object invalid.
        _writer.Reset(_buffer);
        _writer.WriteStartObject();
        _writer.WriteString("id"u8, Guid.NewGuid());
        _writer.WriteString("kind"u8, kind);
        _writer.WriteNumber("time"u8, _clock.GetUtcNow().ToUnixTimeMilliseconds());
    }

    private void WriteNullable(string? value)
    {
        if (value is null)
        {
            _writer.WriteNull("value"u8);
        }
        else
        {
            _writer.WriteString("value"u8, value);
        }
    }

    private bool Finish()
    {
        _writer.WriteEndObject();
        // The writer holds bytes back until flushed, so without this WrittenSpan could miss the
        // record's end.
        _writer.Flush();
        return _queue.Append(_buffer.WrittenSpan);
    }
}
