using Embervale.Engine;

namespace Embervale.Client.Tests.Support;

/// <summary>Runs a test's action once, inside a frame.</summary>
public sealed class ActionRunner : Behaviour
{
    public Action? Action;

    protected override void Update()
    {
        var action = Action;
        Action = null;
        action?.Invoke();
    }
}
