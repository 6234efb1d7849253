using System.Text;

namespace LuaManager;

/// <summary>Writes the reference part of docs/lua-api.md from the export lists, so the document never drifts from them.</summary>
public static class LuaApiDocument
{
    public const string BeginMarker = "<!-- exports: generated from the export lists; do not edit below -->";

    public static string Render(LuaExportRegistry exports)
    {
        var text = new StringBuilder();
        text.AppendLine(BeginMarker).AppendLine();
        foreach (var export in exports.Classes.Values.OrderBy(e => e.Path, StringComparer.Ordinal))
        {
            var compiled = LuaCompiledClass.For(export);
            text.Append("### `").Append(export.Path).AppendLine("`").AppendLine();
            if (export.Summary is { } summary)
            {
                text.AppendLine(summary).AppendLine();
            }

            if (compiled.Constructor is { } constructor)
            {
                Line(text, "constructs", $"`{export.Path}(...)`: " + string.Join("; ", constructor.Signatures.Select(s => "`" + s + "`")));
            }

            Members(text, "class operations (`.`)", compiled.StaticMethods);
            Properties(text, "class properties (`.`)", compiled.StaticGetters.Keys, compiled.StaticReadOnlyNames);
            Members(text, "operations (`:`)", compiled.Methods);
            Properties(text, "properties", compiled.Getters.Keys, compiled.ReadOnlyNames);
            if (compiled.Operators.Count > 0)
            {
                Line(text, "operators", string.Join(", ", compiled.Operators.Keys.Order(StringComparer.Ordinal).Select(k => "`" + k + "`")));
            }

            text.AppendLine();
        }
        text.AppendLine("### Enums (tables of integers; enum parameters take the integers)").AppendLine();
        foreach (var (path, type) in exports.Enums.OrderBy(e => e.Path, StringComparer.Ordinal))
        {
            text.Append("- `").Append(path).Append("`: ").AppendLine(string.Join(", ", Enum.GetNames(type).Select(n => $"`{n}` = {Convert.ToInt64(Enum.Parse(type, n), System.Globalization.CultureInfo.InvariantCulture)}")));
        }

        return text.ToString().Replace("\r\n", "\n", StringComparison.Ordinal);
    }

    private static void Members(StringBuilder text, string label, Dictionary<string, LuaMethodEntry> members)
    {
        if (members.Count == 0)
        {
            return;
        }

        Line(text, label, string.Join(", ", members.OrderBy(m => m.Key, StringComparer.Ordinal)
            .Select(m => $"`{m.Key}` ({string.Join("; ", m.Value.Signatures.Select(s => s[(s.IndexOf('(') + 1)..^1]))})")));
    }

    private static void Properties(StringBuilder text, string label, IEnumerable<string> readable, HashSet<string> readOnly)
    {
        var names = readable.Order(StringComparer.Ordinal).Select(n => readOnly.Contains(n) ? $"`{n}` (read-only)" : $"`{n}`").ToList();
        if (names.Count > 0)
        {
            Line(text, label, string.Join(", ", names));
        }
    }

    private static void Line(StringBuilder text, string label, string content) => text.Append("- ").Append(label).Append(": ").AppendLine(content);
}
