/*
 * Turns parsed nodes into live objects. Both entry points lead to Build, which shares three
 * collections with the recursive CreateObject: the id table, the components waiting for their
 * fields, and a list of the objects made. Fields are filled only when the whole tree exists, since
 * they may name ids declared further on. If a step before the wake pass throws, the list of made
 * objects drives the clean-up and the exception goes on to the caller.
 */
using System.Numerics;
using System.Text.Json;

namespace Embervale.Engine.Templates;

/// <summary>
/// Builds scene objects from a document: every object and component first, then their fields (so references by
/// local id land on the new copies), then the wake pass (Awake and OnEnable, parents first).
/// </summary>
public static class TemplateInstantiator
{
    /// <summary>
    /// Takes the first root only: a scene document with three roots yields one object here, while
    /// InstantiateScene builds them all.
    /// </summary>
    public static SceneObject Instantiate(TemplateDocument document, Transform? parent = null, IAssetResolver? assets = null)
    {
        var built = Build(document, document.Roots.Take(1), parent, SceneManager.EnsureActiveScene(), assets);
        return built[0];
    }

    internal static IReadOnlyList<SceneObject> InstantiateScene(TemplateDocument document, Scene scene)
        => Build(document, document.Roots, null, scene, null);

    private static List<SceneObject> Build(TemplateDocument document, IEnumerable<TemplateNode> roots, Transform? parent, Scene scene, IAssetResolver? assets)
    {
        // New for each build, so the same id in two instances of one document leads to two
        // different objects.
        var references = new Dictionary<int, EngineObject>();
        var pending = new List<(Component Component, TemplateComponent Declared)>();
        var created = new List<SceneObject>();
        // Holds children as well as roots, unlike the returned list, so that the clean-up reaches
        // objects at any depth.
        var made = new List<SceneObject>();
        try
        {
            foreach (var node in roots)
            {
                created.Add(CreateObject(document, node, parent, scene, references, pending, made));
            }

            var context = new FieldConversion(document.Source, assets, references);
            foreach (var (component, declared) in pending)
            {
                // A component without fields keeps its defaults but stays in the list, so it still
                // gets its OnAfterBuild call.
                if (declared.Fields is { } fields)
                {
                    FieldConverter.Populate(component, fields, context, declared.Path + ".fields");
                }
            }

            foreach (var (component, _) in pending)
            {
                (component as ITemplateCallbacks)?.OnAfterBuild();
            }
        }
        catch
        {
            // Nothing half-built stays behind: a failed template leaves the scene as it was.
            foreach (var obj in made)
            {
                obj.Building = false;
                EngineObject.DestroyImmediate(obj);
            }

            throw;
        }

        foreach (var obj in created)
        {
            obj.FinishBuilding();
        }

        return created;
    }

    private static SceneObject CreateObject(TemplateDocument document, TemplateNode node, Transform? parent, Scene scene,
        Dictionary<int, EngineObject> references, List<(Component, TemplateComponent)> pending, List<SceneObject> made)
    {
        var obj = new SceneObject(node.Name, node.Rect is not null, parent is null ? scene : null)
        {
            Building = true,
            Tag = node.Tag,
            Layer = node.Layer,
        };
        // Recorded before the steps below can throw, so an unknown component type further down
        // still gets this object cleaned up.
        made.Add(obj);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        obj.SetActive(node.Active);
        ApplyTransform(document, node, obj);
        if (node.Id is { } id)
        {
            // Objects and components share this table. TemplateParser refuses repeated ids, so in
            // a parsed document no entry replaces another.
            references[id] = obj;
        }

        foreach (var declared in node.Components)
        {
            var type = ComponentRegistry.Find(declared.Type)
                ?? throw new TemplateException(document.Source, declared.Path + ".type", $"unknown component type \"{declared.Type}\".");
            // The object already has its transform, so a declared one is not added again; its id
            // and fields apply to the existing transform.
            var component = type == typeof(Transform) || type == typeof(RectTransform) ? obj.Transform : obj.AddComponent(type);
            if (component is Behaviour b)
            {
                b.Enabled = declared.Enabled;
            }

            if (declared.Id is { } cid)
            {
                references[cid] = component;
            }

            pending.Add((component, declared));
        }

        foreach (var child in node.Children)
        {
            CreateObject(document, child, obj.Transform, scene, references, pending, made);
        }

        return obj;
    }

    /// <summary>
    /// Runs after SetParent, so the local values written here are relative to the final parent.
    /// </summary>
    private static void ApplyTransform(TemplateDocument document, TemplateNode node, SceneObject obj)
    {
        var context = new FieldConversion(document.Source);
        if (node.Rect is { } rect && obj.Transform is RectTransform rt)
        {
            // Values missing from the rect fall back to centred anchors and pivot, a size of 100
            // by 100 and no offset.
            rt.AnchorMin = Read(rect, "anchorMin", new Vector2(0.5f, 0.5f));
            rt.AnchorMax = Read(rect, "anchorMax", new Vector2(0.5f, 0.5f));
            rt.Pivot = Read(rect, "pivot", new Vector2(0.5f, 0.5f));
            rt.SizeDelta = Read(rect, "sizeDelta", new Vector2(100f, 100f));
            rt.AnchoredPosition = Read(rect, "anchoredPosition", Vector2.Zero);
        }

        if (node.Transform is { } t)
        {
            // Position is written only when given, so a transform holding just a scale does not
            // move a rectangle placed above. Rotation and scale do fall back to their defaults.
            if (t.TryGetProperty("position", out _))
            {
                obj.Transform.LocalPosition = Read(t, "position", Vector3.Zero);
            }

            obj.Transform.LocalRotation = Read(t, "rotation", Quaternion.Identity);
            obj.Transform.LocalScale = Read(t, "scale", Vector3.One);
        }

        T Read<T>(JsonElement e, string name, T fallback)
            => e.TryGetProperty(name, out var v) ? (T)FieldConverter.Convert(v, typeof(T), context, $"{node.Path}.{name}")! : fallback;
    }
}
