namespace Gameplay.Timeline;

/// <summary>
/// What a placeholder character needs of the view on its object: set up, load a model by address, unload it,
/// tear down, and play a named animation once the model is there. The entity view implements it.
/// </summary>
public interface IModelView
{
    /// <summary>True while a loaded model is shown.</summary>
    bool HasModel { get; }

    void Init();

    void LoadModel(string address, Action? loaded);

    void UnloadModel();

    void Dispose();

    void Play(string clip, int layer, float normalizedTime);
}
