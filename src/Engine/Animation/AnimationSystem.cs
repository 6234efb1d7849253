namespace Embervale.Engine.Animation;

/// <summary>
/// Moves every registered animator, mesh-animation player and timeline director once per frame, at the start of
/// the frame after time is read: poses land before the frame's updates, so Update and LateUpdate see (and may
/// adjust) this frame's pose; a parameter set during a frame acts at the next frame's step. Players run before
/// directors, so a timeline's tracks override what the players posed. Registering and leaving are O(1).
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly List<IAnimationUpdatable?>[] _stages = [new(), new()];
    private bool _ticking;
    private bool _holes;

    /// <summary>The system of the current runtime (made on first use).</summary>
    public static AnimationSystem Current => EngineRuntime.Require("Animation").GetOrAddSystem<AnimationSystem>();

    public static AnimationSystem Of(EngineRuntime runtime) => runtime.GetOrAddSystem<AnimationSystem>();

    /// <summary>Registered players and directors.</summary>
    public int Count { get; private set; }

    public void Register(IAnimationUpdatable item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.AnimationSlot >= 0)
        {
            return;
        }

        var list = _stages[(int)item.Stage];
        item.AnimationSlot = list.Count;
        list.Add(item);
        Count++;
    }

    public void Unregister(IAnimationUpdatable item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var slot = item.AnimationSlot;
        var list = _stages[(int)item.Stage];
        if (slot < 0 || slot >= list.Count || !ReferenceEquals(list[slot], item))
        {
            return;
        }

        item.AnimationSlot = -1;
        Count--;
        if (_ticking)
        {
            // Keep indices steady while the walk runs; the holes are closed when it ends.
            list[slot] = null;
            _holes = true;
            return;
        }

        RemoveAt(list, slot);
    }

    void IFrameSystem.BeginFrame()
    {
        var time = EngineRuntime.Current?.Time;
        if (time is not null)
        {
            Tick(time.DeltaTime, time.UnscaledDeltaTime);
        }
    }

    /// <summary>Moves every registered item by the scaled or unscaled delta its update mode asks for.</summary>
    public void Tick(float scaledDelta, float unscaledDelta)
    {
        _ticking = true;
        try
        {
            foreach (var list in _stages)
            {
                var count = list.Count;
                for (var i = 0; i < count; i++)
                {
                    var item = list[i];
                    if (item is null || item.UpdateMode == AnimationUpdateMode.Manual)
                    {
                        continue;
                    }

                    try
                    {
                        item.AdvanceAnimation(item.UpdateMode == AnimationUpdateMode.UnscaledTime ? unscaledDelta : scaledDelta);
                    }
                    catch (Exception ex)
                    {
                        EngineLog.Exception(ex, $"Animating {item}");
                    }
                }
            }
        }
        finally
        {
            _ticking = false;
            if (_holes)
            {
                CloseHoles();
            }
        }
    }

    private void CloseHoles()
    {
        _holes = false;
        foreach (var list in _stages)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (list[i] is null)
                {
                    RemoveAt(list, i);
                }
            }
        }
    }

    private static void RemoveAt(List<IAnimationUpdatable?> list, int slot)
    {
        var last = list.Count - 1;
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            if (moved is not null)
            {
                moved.AnimationSlot = slot;
            }
        }

        list.RemoveAt(last);
    }
}
