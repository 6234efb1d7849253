using Embervale.Engine.Graphics;
using InputService = Embervale.Engine.Input.Input;

namespace Embervale.Engine.Physics;

/// <summary>
/// Pointer events on colliders: each frame the primary pointer (mouse, or the first finger) is cast from the main
/// camera into the world; the nearest collider on the default ray-cast layers is the one under it. Enter and exit
/// follow that collider; down goes to it; drag and up go to the collider pressed, wherever the pointer is; a
/// release over the pressed collider is also a click. A collider that leaves the world gets no further messages.
/// While the application has no focus nothing is under the pointer and a press in progress is released.
/// </summary>
internal sealed class ColliderPointerEvents
{
    private readonly List<IColliderPointerReceiver> _receivers = new();
    private Collider? _hovered;
    private Collider? _pressed;

    public void Process(CollisionWorld world, EngineRuntime runtime)
    {
        if (_hovered is null && _pressed is null && world.ColliderCount == 0)
        {
            return;
        }

        var input = runtime.GetSystem<InputService>();
        if (input is null)
        {
            return;
        }

        input.EnsureUpdated();
        var focused = runtime.GetSystem<ApplicationFocus>()?.HasFocus ?? true;
        var over = focused ? ColliderUnderPointer(world, input) : null;
        ForgetDeparted();

        if (over != _hovered)
        {
            var left = _hovered;
            _hovered = over;
            Send(left, PointerMessage.Exit);
            Send(over, PointerMessage.Enter);
        }

        if (!focused)
        {
            Release(click: false);
            return;
        }

        if (input.PrimaryPointerDown)
        {
            _pressed = over;
            Send(over, PointerMessage.Down);
        }
        else if (input.PrimaryPointerUp)
        {
            Release(click: true);
        }
        else if (_pressed is not null)
        {
            Send(_pressed, PointerMessage.Drag);
        }
    }

    private static Collider? ColliderUnderPointer(CollisionWorld world, InputService input)
    {
        if (world.ColliderCount == 0 || (!input.MousePresent && input.TouchCount == 0))
        {
            return null;
        }

        var camera = Camera.Main;
        if (camera is null)
        {
            return null;
        }

        var ray = camera.ScreenPointToRay(input.PrimaryPointerPosition);
        return world.Raycast(ray, out var hit, camera.FarClipPlane) ? hit.Collider : null;
    }

    private void Release(bool click)
    {
        var pressed = _pressed;
        _pressed = null;
        Send(pressed, PointerMessage.Up);
        if (click && pressed is not null && pressed == _hovered)
        {
            Send(pressed, PointerMessage.UpAsButton);
        }
    }

    private void ForgetDeparted()
    {
        if (_hovered is not null && !InWorld(_hovered))
        {
            _hovered = null;
        }

        if (_pressed is not null && !InWorld(_pressed))
        {
            _pressed = null;
        }
    }

    private static bool InWorld(Collider collider) => collider.WorldIndex >= 0 && !collider.IsDestroyed;

    private void Send(Collider? collider, PointerMessage message)
    {
        if (collider is null || !InWorld(collider))
        {
            return;
        }

        _receivers.Clear();
        foreach (var component in collider.SceneObject.Components)
        {
            if (component is IColliderPointerReceiver receiver)
            {
                _receivers.Add(receiver);
            }
        }

        foreach (var receiver in _receivers)
        {
            var component = (Component)receiver;
            if (component is Behaviour { IsActiveAndEnabled: false } || component.IsDestroyed)
            {
                continue;
            }

            try
            {
                Dispatch(receiver, message);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{receiver.GetType().Name}.OnMouse{message} on \"{collider.Name}\"");
            }
        }

        _receivers.Clear();
    }

    private static void Dispatch(IColliderPointerReceiver receiver, PointerMessage message)
    {
        switch (message)
        {
            case PointerMessage.Enter:
                receiver.OnMouseEnter();
                break;
            case PointerMessage.Exit:
                receiver.OnMouseExit();
                break;
            case PointerMessage.Down:
                receiver.OnMouseDown();
                break;
            case PointerMessage.Drag:
                receiver.OnMouseDrag();
                break;
            case PointerMessage.Up:
                receiver.OnMouseUp();
                break;
            default:
                receiver.OnMouseUpAsButton();
                break;
        }
    }
}
