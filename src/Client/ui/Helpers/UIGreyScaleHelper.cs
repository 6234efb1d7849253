/*
 * Awake copies the material and gathers the images once; SetGreyOut and SetGreyAmount then work on
 * that copy and that list. Images added under the target later are therefore not greyed, and
 * without a source material both methods do nothing.
 */
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;

/// <summary>Greys out every image under a target (a locked hero) with its own copy of the grey-scale material.</summary>
public class UIGreyScaleHelper : Behaviour
{
    public const string AmountProperty = "_GrayscaleAmount";

    public Material? uiGreyScaleMaterial;
    public SceneObject? target;

    private Material? _material;
    private List<Image> _images = new();

    public Material? MaterialCopy => _material;

    public void SetGreyOut(bool isOn, float amount)
    {
        if (_material is null)
        {
            return;
        }

        foreach (var image in _images)
        {
            // Turning off assigns null rather than an earlier material, so a custom one set on an
            // image is lost.
            image.Material = isOn ? _material : null;
        }

        if (isOn)
        {
            SetGreyAmount(amount);
        }
    }

    public void SetGreyAmount(float amount)
    {
        // NaN is refused here because Math.Clamp would let it through to the shader.
        if (_material is not null && !float.IsNaN(amount))
        {
            _material.SetFloat(AmountProperty, Math.Clamp(amount, 0f, 1f));
        }
    }

    protected override void Awake()
    {
        target ??= SceneObject;
        if (uiGreyScaleMaterial is not null)
        {
            _material = new Material(uiGreyScaleMaterial);
        }

        _images = target.GetComponentsInChildren<Image>(includeInactive: true);
    }
}
