using System.Collections;

namespace Embervale.Engine;

/// <summary>
/// An asynchronous sequence: an iterator stepped by the frame loop. It yields null for the next frame, a
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForFixedStep"/>, any <see cref="IAwaitable"/> (conditions, asset handles, requests), a task,
/// another sequence, or a nested iterator (run in place). It stops with its owner.
/// </summary>
public sealed class Sequence : IAwaitable
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Sequence(IEnumerator routine, Behaviour? owner)
    {
        _stack.Push(routine);
        Owner = owner;
    }

    private Sequence()
    {
        IsDone = true;
    }

    public Behaviour? Owner { get; }

    /// <summary>True once the iterator ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; private set; }

    public bool WasStopped { get; private set; }

    /// <summary>The exception that ended the sequence, if any (it was also logged).</summary>
    public Exception? Error { get; private set; }

    internal SequenceWait Wait { get; set; }

    internal double ResumeAt { get; set; }

    internal int ResumeFrame { get; set; }

    internal object? AwaitedObject { get; set; }

    /// <summary>A sequence that is already over (returned when a start is refused).</summary>
    public static Sequence Finished() => new();

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        WasStopped = true;
        Finish();
    }

    /// <summary>Steps the iterator until it yields a wait; returns that value (or null when it ended).</summary>
    internal bool TryStep(out object? yielded)
    {
        yielded = null;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Error = ex;
                EngineLog.Exception(ex, Owner is null ? "Sequence" : $"Sequence of {Owner.GetType().Name} on \"{Owner.Name}\"");
                Finish();
                return false;
            }

            if (IsDone)
            {
                return false;
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            yielded = top.Current;
            return true;
        }

        Finish();
        return false;
    }

    private void Finish()
    {
        IsDone = true;
        _stack.Clear();
        AwaitedObject = null;
        Owner?.ForgetSequence(this);
    }
}
