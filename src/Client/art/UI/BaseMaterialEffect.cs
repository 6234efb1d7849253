using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;
using Embervale.Engine.UI.Effects;

namespace Art.UI;

/// <summary>
/// An effect that draws its graphic with a shared modified material (one per combination of choices) and keeps its
/// strengths in a row of the shared parameter texture from enable to disable.
/// </summary>
public abstract class BaseMaterialEffect : BaseMeshEffect, IParameterTextureTarget, IMaterialModifier
{
    private Hash128 _effectMaterialHash;
    private bool _materialDirty = true;
    private Material? _effectMaterial;

    public int parameterIndex { get; set; }

    public abstract ParameterTexture? paramTex { get; }

    public Hash128 effectMaterialHash => _effectMaterialHash;

    public bool MaterialDirty => _materialDirty;

    public abstract Hash128 GetMaterialHash(Material? material);

    public abstract void ModifyMaterial(Material newMaterial, Graphic? graphic);

    public virtual void SetEffectParamsDirty()
    {
    }

    public void SetMaterialDirty()
    {
        _materialDirty = true;
        graphic.OrNull()?.SetVerticesDirty();
    }

    /// <summary>The material the graphic draws with: the shared modified one, or the base unchanged when the key is invalid.</summary>
    public Material? GetModifiedMaterial(Material? baseMaterial)
    {
        _materialDirty = false;
        var hash = GetMaterialHash(baseMaterial);
        if (hash == _effectMaterialHash)
        {
            return _effectMaterial ?? baseMaterial;
        }

        var cache = UIAddonShared.Of(Runtime).Materials;
        cache.Unregister(_effectMaterialHash);
        _effectMaterialHash = hash;
        _effectMaterial = hash.IsValid ? cache.Register(baseMaterial!, hash, m => ModifyMaterial(m, graphic)) : null;
        return _effectMaterial ?? baseMaterial;
    }

    protected override void OnEnable()
    {
        paramTex?.Register(this);
        SetMaterialDirty();
        SetEffectParamsDirty();
    }

    protected override void OnDisable()
    {
        SetMaterialDirty();
        paramTex?.Unregister(this);
        UIAddonShared.Of(Runtime).Materials.Unregister(_effectMaterialHash);
        _effectMaterialHash = Hash128.Invalid;
        _effectMaterial = null;
    }
}
