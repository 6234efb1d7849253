namespace Embervale.Engine.UI;

/// <summary>
/// What an object tells layout groups about the size it wants (negative: no opinion). Of several elements on one
/// object, the highest <see cref="LayoutPriority"/> with an opinion wins; equal priorities take the largest.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}
