/*
 * Copies in two passes that share a map from each original to its copy. CreateCopy walks the tree,
 * makes the objects and components and records them; CopyFields then copies saved fields through
 * Remap, which looks references up in that map. The passes cannot be merged, because a field may
 * point at an object later in the tree that has no copy yet. Once the fields are filled the
 * OnAfterBuild callbacks run, and FinishBuilding on the root copy comes last.
 */
using System.Collections;

namespace Embervale.Engine.Templates;

/// <summary>
/// Copies a live object and its descendants: the same components with their saved fields, references into the
/// copied subtree pointing at the copies and references outside it kept as they are.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        if (!original.IsAlive())
        {
            throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        }

        // Keys compare by identity, so two different objects that count as equal still get an
        // entry each.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CreateCopy(original, parent, map, pairs);
        // CreateCopy has already set local values, which is the wanted result under a parent when
        // worldPositionStays is false. Otherwise the world pose is restored: an original at local
        // x 1 under an unrotated, unscaled parent at x 10 would land at 1 without a parent, and
        // this puts it back at 11.
        if (parent is null || worldPositionStays)
        {
            copy.Transform.Position = original.Transform.Position;
            copy.Transform.Rotation = original.Transform.Rotation;
        }

        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
        }

        // A loop of its own, so a callback that looks at another component of the copy finds its
        // fields already filled.
        foreach (var (_, to) in pairs)
        {
            (to as ITemplateCallbacks)?.OnAfterBuild();
        }

        copy.FinishBuilding();
        return copy;
    }

    private static SceneObject CreateCopy(SceneObject original, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        // Only a copy without a parent is given a scene here, the active one if the original has
        // none. The transform kind is fixed at construction and must match the original for
        // CopyTransform to take its rectangle branch.
        var copy = new SceneObject(original.Name, original.Transform is RectTransform, parent is null ? original.Scene ?? SceneManager.EnsureActiveScene() : null)
        {
            Building = true,
            Tag = original.Tag,
            Layer = original.Layer,
        };
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }

        copy.SetActive(original.ActiveSelf);
        CopyTransform(original.Transform, copy.Transform);
        map[original] = copy;
        // The component loop below skips transforms, so without this entry a field holding a
        // Transform of the subtree would still point at the original.
        map[original.Transform] = copy.Transform;
        foreach (var c in original.Components)
        {
            // The new object already has its transform. A destroyed component gets no map entry,
            // so a field that names it keeps the old reference.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var cc = copy.AddComponent(c.GetType());
            if (c is Behaviour b && cc is Behaviour cb)
            {
                cb.Enabled = b.Enabled;
            }

            map[c] = cc;
            pairs.Add((c, cc));
        }

        foreach (var child in original.Transform.Children)
        {
            if (!child.IsDestroyed)
            {
                CreateCopy(child.SceneObject, copy.Transform, map, pairs);
            }
        }

        return copy;
    }

    private static void CopyTransform(Transform from, Transform to)
    {
        // A rectangle is placed by its anchors, pivot, size and anchored position, so
        // LocalPosition is copied only in the other case.
        if (from is RectTransform rf && to is RectTransform rt)
        {
            rt.AnchorMin = rf.AnchorMin;
            rt.AnchorMax = rf.AnchorMax;
            rt.Pivot = rf.Pivot;
            rt.SizeDelta = rf.SizeDelta;
            rt.AnchoredPosition = rf.AnchoredPosition;
        }
        else
        {
            to.LocalPosition = from.LocalPosition;
        }

        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var member in SerializedMembers.For(from.GetType()).Values)
        {
            // Writing fields directly runs no property setters, so state derived from them has to
            // be rebuilt in OnAfterBuild.
            if (member.IsField)
            {
                member.Set(to, Remap(member.Get(from), map));
            }
        }
    }

    /// <summary>
    /// Works recursively on elements and nested fields. A list [A, X] with A inside the copied
    /// subtree and X outside becomes a new list [copy of A, X].
    /// </summary>
    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case Array array:
                // Clone keeps the element type and length but copies elements shallowly, hence the
                // remapping of each one.
                var arrayCopy = (Array)array.Clone();
                for (var i = 0; i < arrayCopy.Length; i++)
                {
                    arrayCopy.SetValue(Remap(arrayCopy.GetValue(i), map), i);
                }

                return arrayCopy;
            // Matches List<T> itself. A Dictionary falls through to the default case and stays
            // shared, as IsPlainState refuses System types.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    listCopy.Add(Remap(item, map));
                }

                return listCopy;
            case not null when IsPlainState(value.GetType()):
                // Nested saved objects (padding, event listener lists) are copied too, so clones never share them.
                var plainCopy = Activator.CreateInstance(value.GetType())!;
                foreach (var member in SerializedMembers.For(value.GetType()).Values)
                {
                    if (member.IsField)
                    {
                        member.Set(plainCopy, Remap(member.Get(value), map));
                    }
                }

                return plainCopy;
            default:
                return value;
        }
    }

    /// <summary>
    /// A plain state object: a class made only of saved fields (no settable properties), with a public parameterless
    /// constructor. Assets (materials, fonts, sprites) are not: they stay shared.
    /// </summary>
    private static bool IsPlainState(Type type)
    {
        if (!type.IsClass || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type) || typeof(EngineObject).IsAssignableFrom(type)
            || type.GetConstructor(Type.EmptyTypes) is null || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
        {
            return false;
        }

        var members = SerializedMembers.For(type);
        // All is true for an empty set, so the count check keeps a class without saved members
        // from being replaced by a blank instance. A settable property Size beside a saved field
        // _size does not disqualify a type: both have the key "size" and the field is registered
        // first.
        return members.Count > 0 && members.Values.All(m => m.IsField);
    }
}
