/*
 * Keeps one cloned material per valid key, with a count of its holders. Register makes the clone
 * or raises the count, and Unregister lowers it and drops the entry with the last holder. Each
 * Register that returned a material therefore needs one Unregister with the same key.
 */
using Embervale.Engine.Graphics;

namespace Embervale.Engine.UI.Effects;

/// <summary>Shared modified materials by key, counted: one material per combination for every widget that uses it.</summary>
public sealed class MaterialCache
{
    private readonly Dictionary<Hash128, (Material Material, int ReferenceCount)> _entries = new();

    public int Count => _entries.Count;

    public int ReferenceCount(Hash128 hash) => _entries.TryGetValue(hash, out var e) ? e.ReferenceCount : 0;

    public Material? Register(Material baseMaterial, Hash128 hash, Action<Material> onModify)
    {
        if (!hash.IsValid)
        {
            return null;
        }

        // A hit ignores baseMaterial and onModify, so the key has to cover everything that shapes
        // the material.
        if (_entries.TryGetValue(hash, out var entry))
        {
            _entries[hash] = (entry.Material, entry.ReferenceCount + 1);
            return entry.Material;
        }

        var material = baseMaterial.CloneWithShader();
        onModify(material);
        _entries[hash] = (material, 1);
        return material;
    }

    public void Unregister(Hash128 hash)
    {
        if (!hash.IsValid || !_entries.TryGetValue(hash, out var entry))
        {
            return;
        }

        if (entry.ReferenceCount <= 1)
        {
            _entries.Remove(hash);
            return;
        }

        _entries[hash] = (entry.Material, entry.ReferenceCount - 1);
    }
}
