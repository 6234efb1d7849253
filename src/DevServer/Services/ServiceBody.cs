/*
 * Takes a request body from raw bytes to checked JSON and offers the field readers that parsers
 * such as AnalyticsBatch build on. ReadJsonAsync runs the steps in order: ReadAsync enforces the
 * size, the bytes are tested as UTF-8, the JSON is parsed, and CheckTexts walks the whole tree.
 * The field readers then apply each field's own length and shape through CheckedText. Refusals are
 * thrown as ServiceRejectedException with a status and a reason.
 */
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Embervale.DevServer.Services;

/// <summary>Reads a service request's JSON body within a size limit, refusing text that is not strict UTF-8.</summary>
internal static class ServiceBody
{
    /// <summary>
    /// The second argument makes the encoding throw on a lone surrogate; with the default it would
    /// be replaced silently and CheckedText would notice nothing.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// The caller owns the returned document and must dispose it. An empty body passes the UTF-8
    /// test but is no JSON, so it is refused as malformed.
    /// </summary>
    public static async Task<JsonDocument> ReadJsonAsync(HttpRequest request, int limit)
    {
        var bytes = await ReadAsync(request, limit);
        if (!Utf8.IsValid(bytes))
        {
            throw new ServiceRejectedException(400, "not_utf8", "The body is not UTF-8.");
        }

        JsonDocument document;
        try
        {
            // Nesting beyond 16 levels fails as a JsonException and is reported as malformed. The
            // limit also bounds the recursion of CheckTexts.
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            throw new ServiceRejectedException(400, "malformed", "The body is not JSON.");
        }

        try
        {
            CheckTexts(document.RootElement);
            return document;
        }
        catch
        {
            // On a refusal no caller receives the document, so it is released here before the
            // exception goes on.
            document.Dispose();
            throw;
        }
    }

    // An escape such as "\ud800" is valid JSON but no text; every name and text is read once here, so none
    // can fail later, half-way through storing.
    private static void CheckTexts(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    // No length limit applies at this stage, as the field is not known yet; the
                    // field readers set it later.
                    CheckedText(element.GetString()!, "text", int.MaxValue, "invalid_value");
                    break;
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        CheckedText(property.Name, "name", int.MaxValue, "invalid_value");
                        CheckTexts(property.Value);
                    }

                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                    {
                        CheckTexts(item);
                    }

                    break;
            }
        }
        catch (InvalidOperationException)
        {
            // GetString and the property name throw InvalidOperationException when an escape
            // cannot become text; this turns that into a 400.
            throw new ServiceRejectedException(400, "not_utf8", "A text in the body is not UTF-8.");
        }
    }

    public static async Task<byte[]> ReadAsync(HttpRequest request, int limit)
    {
        // ContentLength is null when the client declares no length, and null > limit is false, so
        // such a body goes on to the counting loop below.
        if (request.ContentLength > limit)
        {
            throw new ServiceRejectedException(413, "oversized", $"The body is over {limit} bytes.");
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            // Tested before the write, so the buffer never grows past the limit; a body of exactly
            // the limit is accepted.
            if (buffer.Length + read > limit)
            {
                throw new ServiceRejectedException(413, "oversized", $"The body is over {limit} bytes.");
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    /// <summary>The element as an object, or a refusal naming what was expected.</summary>
    public static JsonElement Object(JsonElement element, string what) =>
        element.ValueKind == JsonValueKind.Object ? element : throw Malformed($"{what} must be an object.");

    public static string RequiredText(JsonElement parent, string name, int maxLength, string reason = "invalid_value")
    {
        if (!parent.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            throw Malformed($"\"{name}\" must be a text.");
        }

        return CheckedText(value.GetString()!, name, maxLength, reason);
    }

    /// <summary>
    /// A missing field and a JSON null both give null, while an empty text comes back as "".
    /// </summary>
    public static string? OptionalText(JsonElement parent, string name, int maxLength)
    {
        if (!parent.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw Malformed($"\"{name}\" must be a text.");
        }

        return CheckedText(value.GetString()!, name, maxLength, "invalid_value");
    }

    /// <summary>A text within its length and free of lone surrogates (an escaped "\ud800" is no UTF-8 text either).</summary>
    public static string CheckedText(string text, string name, int maxLength, string reason)
    {
        if (text.Length > maxLength)
        {
            throw new ServiceRejectedException(413, "oversized", $"\"{name}\" is longer than {maxLength} characters.");
        }

        try
        {
            // The count is thrown away; the call is made only for the exception it raises on a
            // lone surrogate.
            StrictUtf8.GetByteCount(text);
        }
        catch (EncoderFallbackException)
        {
            throw new ServiceRejectedException(400, "not_utf8", $"\"{name}\" is not a UTF-8 text.");
        }

        // The reason doubles as a switch: "invalid_name" also demands 1 to 64 identifier
        // characters, so an empty text fails there but passes under "invalid_value".
        return reason == "invalid_name" && !ServiceNames.IsValidId(text)
            ? throw new ServiceRejectedException(400, reason, $"\"{name}\" is not a valid identifier.")
            : text;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside an
    /// expression or a switch arm.
    /// </summary>
    public static ServiceRejectedException Malformed(string message) => new(400, "malformed", message);
}
