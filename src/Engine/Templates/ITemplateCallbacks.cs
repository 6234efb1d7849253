namespace Embervale.Engine.Templates;

/// <summary>Lets a component rebuild derived state once a template or a clone filled its fields, before Awake.</summary>
public interface ITemplateCallbacks
{
    void OnAfterBuild();
}
