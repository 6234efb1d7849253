using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>Lays its rectangle out at once when created, so the first frame already shows the final layout.</summary>
public class ForceRebuildLayoutOnFirstLoad : Behaviour
{
    protected override void Awake()
    {
        if (SceneObject.RectTransform is { } rect)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }
}
