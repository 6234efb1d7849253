/*
 * Converts a bundle's member list to JSON bytes and back. Serialize and Parse must agree on the
 * property names memberType, folderPaths, assets, name and item, since nothing else ties the
 * written form to the read one. Parse finds properties by name, so their order is free, but the
 * order of the array elements is kept both ways.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Embervale.Contracts.Content;

/// <summary>
/// The pack item of a bundle asset: the kind of its members, the source folders it was built from, and its members
/// in order. The members' bytes are further items of the same pack.
/// </summary>
public sealed record BundleDocument(string MemberType, IReadOnlyList<string> FolderPaths, IReadOnlyList<BundleMember> Assets)
{
    public byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString("memberType", MemberType);
            writer.WriteStartArray("folderPaths");
            foreach (var folder in FolderPaths)
            {
                writer.WriteStringValue(folder);
            }
            writer.WriteEndArray();
            writer.WriteStartArray("assets");
            foreach (var member in Assets)
            {
                writer.WriteStartObject();
                writer.WriteString("name", member.Name);
                writer.WriteString("item", member.Item);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public static BundleDocument Parse(ReadOnlySpan<byte> bytes, string source)
    {
        try
        {
            // The lists below are filled with ToList before the document is disposed, because its
            // elements cannot be read afterwards.
            using var document = JsonDocument.Parse(bytes.ToArray());
            var root = document.RootElement;
            var memberType = root.GetProperty("memberType").GetString() ?? throw new FormatException("memberType is null");
            var folders = root.GetProperty("folderPaths").EnumerateArray().Select(f => f.GetString() ?? "").ToList();
            var members = root.GetProperty("assets").EnumerateArray()
                .Select(m => new BundleMember(m.GetProperty("name").GetString() ?? "", m.GetProperty("item").GetString() ?? ""))
                .ToList();
            // A null name or item was turned into an empty string above, so this one test refuses
            // both. Folder paths get no such test: a null there stays as an empty string.
            if (members.Any(m => m.Name.Length == 0 || m.Item.Length == 0))
            {
                throw new FormatException("a member has an empty name or item");
            }
            return new BundleDocument(memberType, folders, members);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A missing property, a value of the wrong JSON kind and malformed JSON raise
            // different exceptions; callers see them as one type that names the source.
            throw new CatalogException($"{source}: not a bundle document ({e.Message}); rebuild the content with the content builder.", e);
        }
    }
}
