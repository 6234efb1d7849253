/*
 * Parse reads the text into JSON elements, ReadNode turns them recursively into nodes, and
 * CheckIds then walks the finished tree. Shape errors become a TemplateException whose path is
 * built up during the descent, such as "$.children[1].components[0]". Transform, rect and fields
 * are only checked to be objects and are kept as JSON, so a bad value inside them, or an unknown
 * component type, shows up when the document is instantiated. Properties with other names are
 * ignored.
 */
using System.Text.Json;

namespace Embervale.Engine.Templates;

/// <summary>
/// Reads template and scene documents. A template is one object node; a scene is {"objects": [nodes]}. A node:
/// {"id", "name", "active", "tag", "layer", "transform": {"position", "rotation" (Euler degrees or a quaternion),
/// "scale"}, "rect": {"anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta"}, "components":
/// [{"type", "id", "enabled", "fields": {...}}], "children": [nodes]}.
/// </summary>
public static class TemplateParser
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static TemplateDocument Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException ex)
        {
            throw new TemplateException(source, $"line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}", "not valid JSON: " + ex.Message, ex);
        }

        // The nodes keep elements of this tree. Clone detaches them from the document's memory;
        // without it, reading them after Dispose would throw.
        var root = doc.RootElement.Clone();
        doc.Dispose();
        // Must come before the lookup below, because TryGetProperty throws an
        // InvalidOperationException on anything but an object.
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException(source, "$", "a template must be a JSON object.");
        }

        var roots = new List<TemplateNode>();
        // The presence of "objects" alone makes this a scene, and other properties beside it are
        // not read. An empty array is accepted and gives a document without roots.
        if (root.TryGetProperty("objects", out var objects))
        {
            Require(objects, JsonValueKind.Array, source, "$.objects");
            var i = 0;
            foreach (var o in objects.EnumerateArray())
            {
                roots.Add(ReadNode(o, source, $"$.objects[{i++}]"));
            }
        }
        else
        {
            roots.Add(ReadNode(root, source, "$"));
        }

        // Waits until all roots are read, because ids must be unique across the whole document and
        // not just within one root.
        CheckIds(roots, source);
        return new TemplateDocument(source, roots);
    }

    private static TemplateNode ReadNode(JsonElement e, string source, string path)
    {
        Require(e, JsonValueKind.Object, source, path);
        var node = new TemplateNode
        {
            Id = OptionalInt(e, "id", source, path),
            Name = OptionalString(e, "name", source, path) ?? "SceneObject",
            Active = OptionalBool(e, "active", source, path) ?? true,
            Tag = OptionalString(e, "tag", source, path) ?? SceneObject.Untagged,
            Layer = OptionalInt(e, "layer", source, path) ?? 0,
            Transform = OptionalObject(e, "transform", source, path),
            Rect = OptionalObject(e, "rect", source, path),
            Path = path,
        };

        // A missing list leaves the node's list empty, but an explicit null is refused here,
        // unlike in the Optional helpers. The same goes for "children".
        if (e.TryGetProperty("components", out var comps))
        {
            Require(comps, JsonValueKind.Array, source, path + ".components");
            var i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                var cpath = $"{path}.components[{i++}]";
                Require(c, JsonValueKind.Object, source, cpath);
                // Missing and null both end here, since OptionalString returns null for either.
                var type = OptionalString(c, "type", source, cpath) ?? throw new TemplateException(source, cpath, "a component needs a \"type\".");
                node.Components.Add(new TemplateComponent
                {
                    Type = type,
                    Id = OptionalInt(c, "id", source, cpath),
                    Enabled = OptionalBool(c, "enabled", source, cpath) ?? true,
                    Fields = OptionalObject(c, "fields", source, cpath),
                    Path = cpath,
                });
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            Require(children, JsonValueKind.Array, source, path + ".children");
            var i = 0;
            foreach (var c in children.EnumerateArray())
            {
                node.Children.Add(ReadNode(c, source, $"{path}.children[{i++}]"));
            }
        }

        return node;
    }

    /// <summary>
    /// Objects and components draw on one set of ids. With id 3 on the root and again on its first
    /// component, the error is placed at "$.components[0]" and names "$" as the earlier use.
    /// </summary>
    private static void CheckIds(List<TemplateNode> roots, string source)
    {
        var seen = new Dictionary<int, string>();
        void Visit(TemplateNode n)
        {
            Add(n.Id, n.Path);
            foreach (var c in n.Components)
            {
                Add(c.Id, c.Path);
            }

            foreach (var child in n.Children)
            {
                Visit(child);
            }
        }

        void Add(int? id, string path)
        {
            // Ids are optional, so any number of nodes may go without one.
            if (id is null)
            {
                return;
            }

            if (!seen.TryAdd(id.Value, path))
            {
                throw new TemplateException(source, path, $"id {id} is already used at {seen[id.Value]}.");
            }
        }

        roots.ForEach(Visit);
    }

    /// <summary>
    /// Compares one exact kind; an object where a list belongs reads "expected array, found
    /// object."
    /// </summary>
    private static void Require(JsonElement e, JsonValueKind kind, string source, string path)
    {
        if (e.ValueKind != kind)
        {
            throw new TemplateException(source, path, $"expected {kind.ToString().ToLowerInvariant()}, found {e.ValueKind.ToString().ToLowerInvariant()}.");
        }
    }

    /// <summary>
    /// Null counts as absent in this and the other Optional helpers, so the caller's default
    /// applies; a value of the wrong kind throws instead of falling back.
    /// </summary>
    private static string? OptionalString(JsonElement e, string name, string source, string path)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        Require(v, JsonValueKind.String, source, $"{path}.{name}");
        return v.GetString();
    }

    private static int? OptionalInt(JsonElement e, string name, string source, string path)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.5 and for 3000000000, which is beyond the int range.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
        {
            throw new TemplateException(source, $"{path}.{name}", "expected a whole number.");
        }

        return i;
    }

    private static bool? OptionalBool(JsonElement e, string name, string source, string path)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        // JSON booleans have two kinds, True and False, so Require with its single kind does not
        // fit here.
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            throw new TemplateException(source, $"{path}.{name}", "expected true or false.");
        }

        return v.GetBoolean();
    }

    private static JsonElement? OptionalObject(JsonElement e, string name, string source, string path)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        Require(v, JsonValueKind.Object, source, $"{path}.{name}");
        // Stays readable for as long as the node keeps it, because Parse cloned the root.
        return v;
    }
}
