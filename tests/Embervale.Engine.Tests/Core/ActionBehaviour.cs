/*
 * Forwards Start, Update and OnDisable to fields read at the moment of the call, so a test can
 * assign them after AddComponent; a null field does nothing.
 */
using Embervale.Engine;

namespace Embervale.Engine.Tests.Core;

/// <summary>A behaviour whose steps run test-provided actions.</summary>
public class ActionBehaviour : Behaviour
{
    public Action? OnUpdate;
    public Action? OnStart;
    public Action? OnDisabled;

    protected override void Start() => OnStart?.Invoke();

    protected override void Update() => OnUpdate?.Invoke();

    protected override void OnDisable() => OnDisabled?.Invoke();
}
