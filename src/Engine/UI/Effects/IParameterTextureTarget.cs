namespace Embervale.Engine.UI.Effects;

/// <summary>Something holding a row of a <see cref="ParameterTexture"/> (0: none).</summary>
public interface IParameterTextureTarget
{
    int parameterIndex { get; set; }
}
