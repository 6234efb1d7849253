/*
 * Logs the IModelView calls as text in call order, so tests can compare whole sequences. LoadModel
 * never invokes its callback: a load counts as finished when the test sets HasModel, which
 * UnloadModel clears again.
 */
using Embervale.Engine;
using Gameplay.Timeline;

namespace Embervale.Client.Tests.Motion;

/// <summary>A model view whose loads finish when the test says; records every call.</summary>
public sealed class RecordingModelView : Behaviour, IModelView
{
    public List<string> Calls { get; } = new();

    public bool HasModel { get; set; }

    public void Init() => Calls.Add("Init");

    public void LoadModel(string address, Action? loaded) => Calls.Add("Load " + address);

    public void UnloadModel()
    {
        HasModel = false;
        Calls.Add("Unload");
    }

    public void Dispose() => Calls.Add("Dispose");

    public void Play(string clip, int layer, float normalizedTime) => Calls.Add($"Play {clip} {layer} {normalizedTime}");
}
