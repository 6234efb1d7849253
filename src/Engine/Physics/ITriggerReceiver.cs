namespace Embervale.Engine.Physics;

/// <summary>
/// Implemented by components that want to hear about triggers on their object: another collider entered, is
/// still inside, or left. Each method has an empty default, so a receiver implements only what it needs.
/// </summary>
public interface ITriggerReceiver
{
    void OnTriggerEnter(Collider other)
    {
    }

    void OnTriggerStay(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}
