/*
 * Turns a request body into FormFields in three steps: ReadBodyAsync collects the bytes within a
 * limit, Parse splits them into pairs, and Decode undoes the escapes of each key and value. Each
 * step throws a RequestRejectedException at the first problem, so a caller gets a whole form or
 * none.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Embervale.DevServer.Http;

/// <summary>
/// Reads a URL-encoded form body strictly: bounded size, valid percent escapes, UTF-8 only, no repeated keys.
/// Anything else is refused with a 4xx before a handler sees it.
/// </summary>
internal static class FormReader
{
    public const int MaxFields = 64;
    /// <summary>
    /// Throws on invalid bytes, where the default decoder would put in replacement characters and
    /// let two different inputs become the same text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static async Task<FormFields> ReadAsync(HttpRequest request, int maxBytes)
    {
        // Refuses a declared oversize before reading anything. A missing length compares as false,
        // so a chunked body passes here and is bounded in ReadBodyAsync.
        if (request.ContentLength > maxBytes)
        {
            throw new RequestRejectedException(413, $"The form is larger than {maxBytes} bytes.");
        }

        var body = await ReadBodyAsync(request, maxBytes);
        // An empty body needs no content type and becomes a form without fields; the handler then
        // refuses it for whatever it requires.
        if (body.Length > 0)
        {
            RequireFormContentType(request.ContentType);
        }

        return new FormFields(Parse(body));
    }

    /// <summary>Splits and decodes a form body; public to the assembly for the tests of odd encodings.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Parse(ReadOnlySpan<byte> body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (!body.IsEmpty)
        {
            // Splitting works on the raw bytes, before decoding, so an escaped "%26" or "%3D"
            // stays inside its value. "a=1&&b" gives a with "1" and b with an empty value; the
            // empty pair between them is skipped.
            var end = body.IndexOf((byte)'&');
            var pair = end < 0 ? body : body[..end];
            body = end < 0 ? ReadOnlySpan<byte>.Empty : body[(end + 1)..];
            if (pair.IsEmpty)
            {
                continue;
            }

            var equals = pair.IndexOf((byte)'=');
            var key = Decode(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Decode(pair[(equals + 1)..]);
            if (key.Length == 0)
            {
                throw new RequestRejectedException(400, "The form has a field without a name.");
            }

            // Compared after decoding, so "a=1&%61=2" counts as a repeat. FormFields relies on
            // this, as its dictionary would throw on a duplicate key.
            if (!seen.Add(key))
            {
                throw new RequestRejectedException(400, $"The form repeats the field \"{key}\".");
            }

            // Tested before adding, so 64 fields pass and the next one is refused.
            if (fields.Count == MaxFields)
            {
                throw new RequestRejectedException(413, $"The form has more than {MaxFields} fields.");
            }

            fields.Add(new KeyValuePair<string, string>(key, value));
        }
        return fields;
    }

    private static void RequireFormContentType(string? contentType)
    {
        if (contentType != null && MediaTypeHeaderValue.TryParse(contentType, out var media)
            && media.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
            && (!media.Charset.HasValue || media.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)))
        {
            return;
        }

        throw new RequestRejectedException(415, "Send the form as application/x-www-form-urlencoded in UTF-8.");
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request, int maxBytes)
    {
        // One byte more than expected leaves room for the read that reports the end, and for
        // seeing that a body is too long. The cast cannot overflow, because ReadAsync has already
        // refused lengths above maxBytes.
        var buffer = new byte[Math.Min(maxBytes + 1, request.ContentLength is { } length ? (int)length + 1 : 4096)];
        var total = 0;
        while (true)
        {
            // The buffer must have space before each read, since a read into no space returns 0
            // and would look like the end. With maxBytes 10000 it grows from 4096 to 8192 to
            // 10001; once that is full, the body is too large.
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    throw new RequestRejectedException(413, $"The form is larger than {maxBytes} bytes.");
                }

                Array.Resize(ref buffer, Math.Min(maxBytes + 1, buffer.Length * 2));
            }
            int read;
            try
            {
                read = await request.Body.ReadAsync(buffer.AsMemory(total), request.HttpContext.RequestAborted);
            }
            catch (IOException) when (!request.HttpContext.RequestAborted.IsCancellationRequested)
            {
                // The framing of the body itself is broken, such as a chunk size too large to count.
                throw new RequestRejectedException(400, "The request body could not be read.");
            }
            if (read == 0)
            {
                break;
            }

            total += read;
        }
        if (total > maxBytes)
        {
            throw new RequestRejectedException(413, $"The form is larger than {maxBytes} bytes.");
        }

        return buffer[..total];
    }

    private static string Decode(ReadOnlySpan<byte> raw)
    {
        // Each step writes one byte for one or three read, so the raw length is always enough.
        var bytes = new byte[raw.Length];
        var count = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var b = raw[i];
            if (b == (byte)'+')
            {
                bytes[count++] = (byte)' ';
            }
            else if (b == (byte)'%')
            {
                // Both digits must lie inside this key or value: "%41" has them, "%4" does not.
                // For "%2B" the result is 2 * 16 + 11 = 43, a literal plus sign that is not turned
                // into a space.
                if (i + 2 >= raw.Length || HexValue(raw[i + 1]) < 0 || HexValue(raw[i + 2]) < 0)
                {
                    throw new RequestRejectedException(400, "The form has a broken percent escape.");
                }

                bytes[count++] = (byte)(HexValue(raw[i + 1]) * 16 + HexValue(raw[i + 2]));
                i += 2;
            }
            else
            {
                bytes[count++] = b;
            }
        }
        // Decoded only once all bytes are collected, because one character may span several
        // escapes, as in "%C3%A9".
        try
        {
            return StrictUtf8.GetString(bytes, 0, count);
        }
        catch (DecoderFallbackException)
        {
            throw new RequestRejectedException(400, "The form is not valid UTF-8.");
        }
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
