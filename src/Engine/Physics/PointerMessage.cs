/*
 * Tells apart the kinds of pointer message used inside this assembly.
 */
namespace Embervale.Engine.Physics;

internal enum PointerMessage
{
    Enter,
    Exit,
    Down,
    Drag,
    Up,
    UpAsButton,
}
