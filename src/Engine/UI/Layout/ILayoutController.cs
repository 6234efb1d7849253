namespace Embervale.Engine.UI;

/// <summary>Something that sets rectangle sizes or positions (layout groups, size fitters), run before drawing when dirty.</summary>
public interface ILayoutController
{
    bool IsLayoutDirty { get; }

    /// <summary>Controllers on one object run in this order (size fitters before layout groups).</summary>
    int ControllerOrder { get; }

    void MarkLayoutDirty();

    /// <summary>Sets the sizes and positions it controls now.</summary>
    void ApplyLayout();
}
