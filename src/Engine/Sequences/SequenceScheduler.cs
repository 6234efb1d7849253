/*
 * Steps sequences and parks each one, by the value it yielded, in a list that a later pass works
 * through. Start and StartUnowned go straight to Advance, which runs the iterator to its first
 * wait and files the sequence under frame, end-of-frame or fixed waits. The three Run passes call
 * Advance again for the sequences that are ready, which files them anew. A sequence that ends,
 * fails or is stopped is not filed again and so drops out.
 */
using System.Collections;

namespace Embervale.Engine;

/// <summary>
/// Runs the live sequences: frame waits in the frame's sequence step, end-of-frame waits after rendering, fixed
/// waits after each fixed step. A sequence started during a step runs to its first wait at once.
/// </summary>
internal sealed class SequenceScheduler
{
    private readonly List<Sequence> _frame = new();
    private readonly List<Sequence> _endOfFrame = new();
    private readonly List<Sequence> _fixed = new();
    /// <summary>
    /// Scratch copy of the list being run, shared by the three passes, so one pass must end before
    /// another starts.
    /// </summary>
    private readonly List<Sequence> _swap = new();
    private readonly EngineRuntime _runtime;
    private readonly Func<Sequence, bool> _isReady;

    public SequenceScheduler(EngineRuntime runtime)
    {
        _runtime = runtime;
        _isReady = IsReady;
    }

    /// <summary>
    /// A stopped sequence still counts until the next pass over its list skips it.
    /// </summary>
    public int Count => _frame.Count + _endOfFrame.Count + _fixed.Count;

    public void Start(Sequence sequence) => Advance(sequence);

    /// <summary>Starts a sequence with no owner: it runs until it ends or is stopped.</summary>
    public Sequence StartUnowned(IEnumerator routine)
    {
        var sequence = new Sequence(routine, null);
        Advance(sequence);
        return sequence;
    }

    public void RunFrameWaits() => Run(_frame, ready: _isReady);

    public void RunEndOfFrame() => Run(_endOfFrame, ready: _ => true);

    public void RunFixedStep() => Run(_fixed, ready: _ => true);

    public void Clear()
    {
        // Stop marks a sequence done and makes its owner forget it, but leaves it in these lists,
        // so they are emptied afterwards.
        foreach (var s in _frame.Concat(_endOfFrame).Concat(_fixed).ToArray())
        {
            s.Stop();
        }

        _frame.Clear();
        _endOfFrame.Clear();
        _fixed.Clear();
    }

    private void Run(List<Sequence> list, Func<Sequence, bool> ready)
    {
        if (list.Count == 0)
        {
            return;
        }

        _swap.Clear();
        _swap.AddRange(list);
        // Emptied before stepping, so a sequence that waits again is filed for the next pass and
        // is not stepped twice in this one.
        list.Clear();
        foreach (var s in _swap)
        {
            if (s.IsDone)
            {
                continue;
            }

            if (ready(s))
            {
                Advance(s);
            }
            else
            {
                list.Add(s);
            }
        }

        _swap.Clear();
    }

    // Between frames the next frame to run has the current count; inside a frame it is one more.
    private int NextFrame() => _runtime.Time.FrameCount + (_runtime.IsRunningFrame ? 1 : 0);

    private bool IsReady(Sequence s) => s.Wait switch
    {
        SequenceWait.NextFrame => _runtime.Time.FrameCount >= s.ResumeFrame,
        SequenceWait.GameTime => _runtime.Time.GameTimeAsDouble >= s.ResumeAt,
        SequenceWait.RealTime => _runtime.Time.RealtimeSinceStartupAsDouble >= s.ResumeAt,
        SequenceWait.Awaitable => IsAwaitedDone(s.AwaitedObject),
        _ => true,
    };

    /// <summary>
    /// A task that failed or was cancelled counts as done too, so the sequence resumes either way.
    /// </summary>
    private static bool IsAwaitedDone(object? awaited) => awaited switch
    {
        IAwaitable a => a.IsDone,
        Task t => t.IsCompleted,
        _ => true,
    };

    private void Advance(Sequence s)
    {
        if (!s.TryStep(out var yielded))
        {
            return;
        }

        switch (yielded)
        {
            case null:
                s.Wait = SequenceWait.NextFrame;
                // With a frame count of 10 this gives 11 inside a frame and 10 between frames.
                s.ResumeFrame = NextFrame();
                _frame.Add(s);
                break;
            case WaitForSeconds w:
                s.Wait = SequenceWait.GameTime;
                // At game time 12 a wait of 1.5 gives 13.5; the first frame pass at or past that
                // time resumes it.
                s.ResumeAt = _runtime.Time.GameTimeAsDouble + w.Seconds;
                _frame.Add(s);
                break;
            case WaitForSecondsRealtime w:
                s.Wait = SequenceWait.RealTime;
                s.ResumeAt = _runtime.Time.RealtimeSinceStartupAsDouble + w.Seconds;
                _frame.Add(s);
                break;
            case WaitForEndOfFrame:
                s.Wait = SequenceWait.EndOfFrame;
                _endOfFrame.Add(s);
                break;
            case WaitForFixedStep:
                s.Wait = SequenceWait.FixedStep;
                _fixed.Add(s);
                break;
            // Another Sequence lands here too, being an IAwaitable.
            case IAwaitable or Task:
                if (IsAwaitedDone(yielded))
                {
                    // Already finished: resume next frame, as a wait always takes at least one frame.
                    s.Wait = SequenceWait.NextFrame;
                    s.ResumeFrame = NextFrame();
                }
                else
                {
                    s.Wait = SequenceWait.Awaitable;
                    s.AwaitedObject = yielded;
                }

                _frame.Add(s);
                break;
            // A yielded value of no known kind waits like null.
            default:
                s.Wait = SequenceWait.NextFrame;
                s.ResumeFrame = NextFrame();
                _frame.Add(s);
                break;
        }
    }
}
