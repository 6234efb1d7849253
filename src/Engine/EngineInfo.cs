/*
 * Holds the engine's name as a constant, which referencing assemblies copy when compiled.
 */
namespace Embervale.Engine;

public static class EngineInfo
{
    public const string Name = "Embervale.Engine";
}
