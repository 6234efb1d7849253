/*
 * Writes into a journal that belongs to the runtime, so several recorders share one list and their
 * entries show the order across objects. The journal is created on first use.
 */
using Embervale.Engine;

namespace Embervale.Engine.Tests.Core;

/// <summary>Records every life-cycle step into its runtime's journal as "name:Step".</summary>
public class LifecycleRecorder : Behaviour
{
    private List<string> Journal => (Runtime ?? EngineRuntime.Require("LifecycleRecorder")).GetOrAddSystem<LifecycleJournal>();

    /// <summary>
    /// Read at each step. On an active object Awake and OnEnable run inside AddComponent, so a
    /// label set afterwards shows only from the next step on.
    /// </summary>
    public string Label = "r";

    protected override void Awake() => Journal.Add($"{Label}:Awake");

    protected override void OnEnable() => Journal.Add($"{Label}:OnEnable");

    protected override void Start() => Journal.Add($"{Label}:Start");

    protected override void Update() => Journal.Add($"{Label}:Update");

    protected override void LateUpdate() => Journal.Add($"{Label}:LateUpdate");

    protected override void FixedUpdate() => Journal.Add($"{Label}:FixedUpdate");

    protected override void OnDisable() => Journal.Add($"{Label}:OnDisable");

    protected override void OnDestroy() => Journal.Add($"{Label}:OnDestroy");

    protected override void OnApplicationQuit() => Journal.Add($"{Label}:Quit");
}
