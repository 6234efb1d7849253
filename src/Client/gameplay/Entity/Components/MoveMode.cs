/*
 * Selects which step MoveComponent.Tick runs; Stop matches no case, so nothing moves.
 */
namespace Gameplay.Entity.Components;

public enum MoveMode
{
    Stop = 0,
    MoveToTarget = 1,
    MoveToPos = 2,
}
