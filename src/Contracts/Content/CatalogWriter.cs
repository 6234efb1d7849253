/*
 * Turns a ContentCatalog into indented UTF-8 JSON, built wholly in memory. Serialize writes the
 * scalar fields, then the packs, then the entries, and hands the string lists inside both to
 * WriteTexts. The order of the calls fixes the property order. Packs, entries, labels and
 * dependencies keep the order the catalog gives them, so two catalogs with the same content in a
 * different order give different bytes.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Embervale.Contracts.Content;

/// <summary>Writes catalog.json in one fixed form, so equal catalogs give equal bytes and equal hashes.</summary>
public static class CatalogWriter
{
    public static byte[] Serialize(ContentCatalog catalog)
    {
        using var buffer = new MemoryStream();
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // The writer's block has to end before the buffer is touched again: disposing the writer
        // flushes its pending JSON into the stream, and a newline written earlier would land ahead
        // of that text.
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            writer.WriteStartObject();
            // The number comes from the constant, as a catalog object carries no format of its
            // own.
            writer.WriteNumber("format", ContentCatalog.CurrentFormat);
            writer.WriteNumber("bundle", catalog.Bundle);
            writer.WriteString("buildId", catalog.BuildId);
            writer.WriteStartArray("packs");
            foreach (var pack in catalog.Packs)
            {
                writer.WriteStartObject();
                writer.WriteString("name", pack.Name);
                writer.WriteString("path", pack.Path);
                writer.WriteNumber("size", pack.Size);
                writer.WriteString("sha256", pack.Sha256);
                WriteTexts(writer, "dependencies", pack.Dependencies);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteStartArray("entries");
            foreach (var entry in catalog.Entries)
            {
                writer.WriteStartObject();
                writer.WriteString("address", entry.Address);
                WriteTexts(writer, "labels", entry.Labels);
                writer.WriteString("type", entry.Type);
                writer.WriteString("pack", entry.Pack);
                writer.WriteString("item", entry.Item);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteTexts(Utf8JsonWriter writer, string name, IReadOnlyList<string> texts)
    {
        writer.WriteStartArray(name);
        foreach (var text in texts)
        {
            writer.WriteStringValue(text);
        }
        writer.WriteEndArray();
    }
}
