using Embervale.Engine;

namespace SimplePhysics;

/// <summary>Where the physics reports rejected input; one place to point at the client's logging facade.</summary>
internal static class SimplePhysicsLog
{
    public static void Warning(string message) => EngineLog.Warning("[SimplePhysics] " + message);
}
