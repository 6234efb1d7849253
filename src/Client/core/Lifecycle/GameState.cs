namespace Managers;

/// <summary>Whether the scripts have taken over (<see cref="Game"/>) or the host is still starting or restarting.</summary>
public enum GameState : byte
{
    Splash = 0,
    Game = 1,
}
