/*
 * Turns the JSON root of an analytics request into an installation id and a list of IngestItem
 * records. Parse checks the envelope, then Item checks each element and picks the fields its kind
 * needs, with Parameters and WriteValue rebuilding an event's parameters as fresh JSON text. A
 * failed rule throws ServiceRejectedException, which leaves Parse before it returns a list, and
 * this is what keeps a batch whole. Nothing is stored here and no state is shared between calls.
 */
using System.Text;
using System.Text.Json;

namespace Embervale.DevServer.Services;

/// <summary>
/// A batch of analytics items, checked whole before anything is stored: one bad item refuses the batch, so a
/// batch is never stored in part.
/// <code>{"installationId":"…","events":[{"id":"…","kind":"event","name":"ui_interact","time":1700000000000,
///   "params":{"level":{"l":3},"ratio":{"d":0.5},"where":{"s":"shop"}}}, {"id":"…","kind":"userProperty","name":"vip","value":"2","time":…}]}</code>
/// </summary>
internal static class AnalyticsBatch
{
    public const int MaxBodyBytes = 512 * 1024;
    public const int MaxItems = 500;
    public const int MaxParameters = 25;
    public const int MaxTextLength = 1024;
    public const int MaxItemBytes = 8 * 1024;

    /// <summary>
    /// Returns the items in the order they were sent. Ids are checked for shape only, so two items
    /// with the same id both come back and the caller has to deal with them.
    /// </summary>
    public static (string Installation, IReadOnlyList<IngestItem> Items) Parse(JsonElement root)
    {
        ServiceBody.Object(root, "The batch");
        // The reason "invalid_name" does more than label a refusal: it makes CheckedText also
        // require the shape of an identifier.
        var installation = ServiceBody.RequiredText(root, "installationId", ServiceNames.MaxIdLength, "invalid_name");
        if (!root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
        {
            throw ServiceBody.Malformed("\"events\" must be an array.");
        }

        var count = events.GetArrayLength();
        if (count is 0)
        {
            throw ServiceBody.Malformed("\"events\" is empty.");
        }

        // Tested before the loop so that an overlong batch is refused without reading its items;
        // 500 items pass, 501 do not.
        if (count > MaxItems)
        {
            throw new ServiceRejectedException(413, "too_many", $"A batch holds at most {MaxItems} events.");
        }

        var items = new List<IngestItem>(count);
        foreach (var element in events.EnumerateArray())
        {
            items.Add(Item(element));
        }

        return (installation, items);
    }

    private static IngestItem Item(JsonElement element)
    {
        ServiceBody.Object(element, "An event");
        // The raw text is the element as it was sent, so spaces and escapes inside it count
        // towards the limit too.
        if (element.GetRawText().Length > MaxItemBytes)
        {
            throw new ServiceRejectedException(413, "oversized", $"An event is over {MaxItemBytes} bytes.");
        }

        var id = ServiceBody.RequiredText(element, "id", ServiceNames.MaxIdLength, "invalid_name");
        // The longest known kind, "userProperty", has 12 characters. An unknown kind of up to 16
        // reaches the switch and is malformed, while a longer one is already refused here as
        // oversized.
        var kind = ServiceBody.RequiredText(element, "kind", 16);
        if (!element.TryGetProperty("time", out var timeElement) || !timeElement.TryGetInt64(out var time) || time < 0)
        {
            throw ServiceBody.Malformed("\"time\" must be a whole number of milliseconds.");
        }

        // Only events carry parameters; the other kinds store "{}". A user id has no name of its
        // own and gets the fixed "user_id". For both user kinds a missing or null value becomes a
        // null Value, not a refusal.
        return kind switch
        {
            IngestItem.EventKind => new IngestItem(id, kind, Name(element), null, Parameters(element), time),
            IngestItem.UserPropertyKind => new IngestItem(id, kind, Name(element), ServiceBody.OptionalText(element, "value", 100), "{}", time),
            IngestItem.UserIdKind => new IngestItem(id, kind, "user_id", ServiceBody.OptionalText(element, "value", 256), "{}", time),
            _ => throw ServiceBody.Malformed("\"kind\" is event, userProperty or userId."),
        };
    }

    private static string Name(JsonElement element)
    {
        // Two checks run in turn: RequiredText applies the looser identifier rule, then
        // IsValidName the stricter one. "2fast" and "ui-click" pass the first and fail the second,
        // and a name of 41 characters is refused as oversized before either.
        var name = ServiceBody.RequiredText(element, "name", ServiceNames.MaxNameLength, "invalid_name");
        return ServiceNames.IsValidName(name)
            ? name
            : throw new ServiceRejectedException(400, "invalid_name", "A name is a letter, then letters, digits or \"_\" (at most 40).");
    }

    /// <summary>The parameters re-written in one canonical form, each {"s": text} | {"l": integer} | {"d": number}.</summary>
    private static string Parameters(JsonElement element)
    {
        if (!element.TryGetProperty("params", out var parameters) || parameters.ValueKind == JsonValueKind.Null)
        {
            return "{}";
        }

        ServiceBody.Object(parameters, "\"params\"");
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the buffer is read;
        // reading earlier could miss text the writer still holds.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            var count = 0;
            foreach (var parameter in parameters.EnumerateObject())
            {
                // Counts before comparing, so the 25th parameter is written and the 26th refuses
                // the event.
                if (++count > MaxParameters)
                {
                    throw new ServiceRejectedException(413, "too_many", $"An event has at most {MaxParameters} parameters.");
                }

                ServiceBody.CheckedText(parameter.Name, "parameter name", ServiceNames.MaxNameLength, "invalid_name");
                if (!ServiceNames.IsValidName(parameter.Name))
                {
                    throw new ServiceRejectedException(400, "invalid_name", "A parameter name is a letter, then letters, digits or \"_\".");
                }

                writer.WritePropertyName(parameter.Name);
                WriteValue(writer, parameter.Value);
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter writer, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new ServiceRejectedException(400, "invalid_value", "A parameter is {\"s\": text}, {\"l\": integer} or {\"d\": number}.");
        }

        // Stepping the enumerator twice proves there is exactly one member: {} stops at the first
        // step, {"l":3,"d":3} at the second.
        using var members = value.EnumerateObject();
        if (!members.MoveNext())
        {
            throw new ServiceRejectedException(400, "invalid_value", "A parameter has no value.");
        }

        var member = members.Current;
        if (members.MoveNext())
        {
            throw new ServiceRejectedException(400, "invalid_value", "A parameter has one value.");
        }

        writer.WriteStartObject();
        // A known letter whose guard fails drops to the default case: {"l":3.5} is refused because
        // 3.5 is no whole number. A literal such as 1e999 reads as infinity, which JSON cannot
        // express, so "d" takes finite numbers only.
        switch (member.Name)
        {
            case "s" when member.Value.ValueKind == JsonValueKind.String:
                writer.WriteString("s", ServiceBody.CheckedText(member.Value.GetString()!, "parameter value", MaxTextLength, "invalid_value"));
                break;
            case "l" when member.Value.TryGetInt64(out var whole):
                writer.WriteNumber("l", whole);
                break;
            case "d" when member.Value.ValueKind == JsonValueKind.Number && double.IsFinite(member.Value.GetDouble()):
                writer.WriteNumber("d", member.Value.GetDouble());
                break;
            default:
                throw new ServiceRejectedException(400, "invalid_value", "A parameter is {\"s\": text}, {\"l\": integer} or {\"d\": number}.");
        }

        writer.WriteEndObject();
    }
}
