using Embervale.Engine;

namespace Embervale.Client.Core;

/// <summary>Whether, and how often, one game instantiated its managers (a runtime system behind <see cref="GameStarter"/>).</summary>
internal sealed class ManagersRecord
{
    public bool Started;

    public SceneObject? Instance;

    public int Instantiations;
}
