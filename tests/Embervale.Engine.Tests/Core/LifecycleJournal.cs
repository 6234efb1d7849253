namespace Embervale.Engine.Tests.Core;

/// <summary>The life-cycle steps recorded in one runtime, in order, as "name:Step".</summary>
public sealed class LifecycleJournal : List<string>
{
}
