using Embervale.Engine.Templates;

namespace Embervale.Engine.Assets;

/// <summary>Turns a loaded template into scene objects and takes them down again; runs on the main thread.</summary>
public interface IAssetInstantiator
{
    /// <summary>Makes one instance; asset references in the template resolve through <paramref name="assets"/>.</summary>
    object Instantiate(object template, InstantiationParameters parameters, IAssetResolver assets);

    void Destroy(object instance);

    /// <summary>False once the instance was destroyed some other way, so its template reference can be given back.</summary>
    bool IsAlive(object instance);
}
