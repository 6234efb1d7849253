using System.Numerics;

namespace Embervale.Engine.UI.Effects;

/// <summary>What an effect needs to know of a graphic: whether it is text and which extra vertex channel carries effect data.</summary>
public sealed class GraphicConnector
{
    public static GraphicConnector Default { get; } = new();

    /// <summary>The extra channel's number (1: the second texture coordinate).</summary>
    public int ExtraChannel => 1;

    public bool IsText(Graphic? graphic) => graphic is Text;

    public void SetExtraChannel(ref UIVertex vertex, Vector2 value) => vertex.Uv1 = value;
}
