namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// Loads a model's buffers: the binary chunk of the container, base64 data URIs, or files named relative to the
/// model, fetched through the caller's resolver. A URI that names a scheme, an absolute path or a parent folder is
/// refused: a model only ever reads files beside it.
/// </summary>
internal static class GltfBuffers
{
    private const string DataPrefix = "data:";

    public static ReadOnlyMemory<byte>[] Load(GltfDocument doc, ReadOnlyMemory<byte>? bin, Func<string, byte[]?>? resolve)
    {
        var list = doc.List("buffers");
        var buffers = new ReadOnlyMemory<byte>[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var place = $"buffers[{i}]";
            var buffer = list[i];
            doc.RequireObject(buffer, place);
            var length = doc.Int(buffer, "byteLength", place, min: 1);
            var uri = doc.OptionalString(buffer, "uri", place);
            var data = uri is null ? FromContainer(doc, i, bin, place) : FromUri(doc, uri, resolve, place + ".uri");
            if (data.Length < length)
            {
                throw doc.Fail(place, $"holds {data.Length} bytes, fewer than its byteLength {length}.");
            }

            buffers[i] = data[..length];
        }

        return buffers;
    }

    /// <summary>Whether <paramref name="uri"/> is a plain relative file name that stays beside the model.</summary>
    public static bool IsSafeRelative(string uri) =>
        uri.Length > 0
        && !uri.Contains(':')
        && !uri.Contains('\\')
        && !uri.StartsWith('/')
        && uri.Split('/').All(part => part.Length > 0 && part != "." && part != "..");

    private static ReadOnlyMemory<byte> FromContainer(GltfDocument doc, int index, ReadOnlyMemory<byte>? bin, string place)
    {
        if (index != 0 || bin is null)
        {
            throw doc.Fail(place, index == 0
                ? "has no uri and the file has no binary chunk."
                : "has no uri; only the first buffer may be the container's binary chunk.");
        }

        return bin.Value;
    }

    private static ReadOnlyMemory<byte> FromUri(GltfDocument doc, string uri, Func<string, byte[]?>? resolve, string place)
    {
        if (uri.StartsWith(DataPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var comma = uri.IndexOf(',');
            if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
            {
                throw doc.Fail(place, "a data URI must be base64 (\"data:application/octet-stream;base64,...\").");
            }

            try
            {
                return Convert.FromBase64String(uri[(comma + 1)..]);
            }
            catch (FormatException)
            {
                throw doc.Fail(place, "the data URI is not valid base64.");
            }
        }

        var relative = Uri.UnescapeDataString(uri);
        if (!IsSafeRelative(relative))
        {
            throw doc.Fail(place, $"\"{uri}\" is not a file beside the model; only relative names without \"..\" are read.");
        }

        var bytes = resolve?.Invoke(relative);
        return bytes ?? throw doc.Fail(place, $"the buffer file \"{relative}\" was not found.");
    }
}
