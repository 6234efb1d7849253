namespace Embervale.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). An object that was destroyed stays a
/// valid C# reference but counts as absent everywhere: lookups skip it and <see cref="IsAlive"/> answers false.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    public int InstanceId { get; }

    public virtual string Name { get; set; } = string.Empty;

    /// <summary>True once the object was destroyed (at the end of the frame of its destroy, or at once).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while a destroy is scheduled for the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>False for null references and for destroyed objects: the one test for "absent".</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (at once when no frame loop runs).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj) || obj!.IsDestroyPending)
        {
            return;
        }

        var runtime = EngineRuntime.Current;
        if (runtime is null || !runtime.IsRunningFrame)
        {
            obj.DestroyNow();
            return;
        }

        obj.IsDestroyPending = true;
        runtime.ScheduleDestroy(obj);
    }

    /// <summary>Destroys the object now, running its disable and destroy callbacks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            obj!.DestroyNow();
        }
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
