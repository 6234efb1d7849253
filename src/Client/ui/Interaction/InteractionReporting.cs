using Embervale.Engine;
using LuaManager;

namespace UI.BI;

/// <summary>
/// The runtime's seams for interaction reports: the reporter they go to and the source of the scripts' common
/// analytics fields (the game manager's, by default).
/// </summary>
public sealed class InteractionReporting
{
    public IInteractionReporter Reporter { get; set; } = NullInteractionReporter.Instance;

    public Func<Dictionary<string, object?>?> CommonData { get; set; } = () => LuaHelper.Instance.GetBICommonData();

    public static InteractionReporting Current => EngineRuntime.Require("InteractionReporting").GetOrAddSystem<InteractionReporting>();
}
