using Embervale.Engine;

namespace Common.ParticleSystem;

/// <summary>
/// The artists' variants of one effect (colours, placements, materials), switched by name so one object template
/// serves every element or strength. The first variant of each list is the default for an unknown name.
/// </summary>
public sealed class ParticleColorSizeTemplate : Behaviour
{
    public List<ColorTemplate> colorTemplates = new();

    public List<TransformTemplate> sizeTemplates = new();

    public List<MaterialTemplate> matTemplates = new();

    /// <summary>Applies the named colour, then size, then material variant; an empty name leaves that kind alone.</summary>
    public void Change(string colorStr, string sizeStr, string matStr)
    {
        ChangeTemplate(UpdateColorTemplate, colorTemplates, 0, true, colorStr);
        ChangeTemplate(UpdateSizeTemplate, sizeTemplates, 0, true, sizeStr);
        ChangeTemplate(UpdateMaterialTemplate, matTemplates, 0, true, matStr);
    }

    // The index is part of the shared selection step's shape but selects nothing: names decide.
    private static void ChangeTemplate<T>(Action<T> fn, List<T> list, int index, bool hasDefault, string data)
        where T : ParticleTemplate
    {
        _ = index;
        if (string.IsNullOrEmpty(data) || list is null)
        {
            return;
        }

        foreach (var template in list)
        {
            if (template is not null && string.Equals(template.Name, data, StringComparison.Ordinal))
            {
                fn(template);
                return;
            }
        }

        if (hasDefault && list.Count > 0 && list[0] is { } first)
        {
            fn(first);
        }
    }

    private void UpdateColorTemplate(ColorTemplate template)
    {
        foreach (var entry in template.data ?? [])
        {
            if (entry?.system is not { } ps || !EngineObject.IsAlive(ps))
            {
                MissingReference("color");
                return;
            }

            var color = entry.color ?? new Embervale.Engine.Particles.MinMaxGradient();
            switch (entry.mode)
            {
                case ColorMode.StartColor:
                    ps.Main.StartColor = color;
                    break;
                case ColorMode.ColorOverLifeTime:
                    ps.ColorOverLifetime.Color = color;
                    break;
                case ColorMode.ColorBySpeed:
                    ps.ColorBySpeed.Color = color;
                    break;
            }
        }
    }

    private void UpdateSizeTemplate(TransformTemplate template)
    {
        foreach (var entry in template.data ?? [])
        {
            if (entry?.system is not { } t || !t.IsAlive())
            {
                MissingReference("size");
                return;
            }

            t.LocalPosition = entry.translate;
            t.LocalRotation = entry.rotation;
            t.LocalScale = entry.scale;
        }
    }

    private void UpdateMaterialTemplate(MaterialTemplate template)
    {
        foreach (var entry in template.data ?? [])
        {
            if (entry?.system is not { } renderer || !renderer.IsAlive())
            {
                MissingReference("material");
                return;
            }

            if (entry.mat is { } mat)
            {
                // An own copy, so a variant never changes the other effects that share the template's material.
                renderer.SharedMaterial = mat;
                _ = renderer.Material;
            }
        }
    }

    private void MissingReference(string kind) => LogUtil.Instance.Error($"Missing Reference in {kind} template for {Name}");
}
