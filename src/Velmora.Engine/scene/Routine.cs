/*
 * Runs an enumerator in slices, from one yield to the next. Routines.Start takes the first step at
 * once; after that Routines.Run asks Ready on each pass and calls Step when the wait is over. Step
 * resumes the innermost enumerator on the stack, and Interpret turns what it yields into a wait or
 * pushes a nested enumerator. Finishing, throwing and Stop all lead to Unwind, which disposes what
 * is left on the stack and takes the routine out of Routines.
 */
using System.Collections;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Scene;

/// <summary>A running routine: a handle to test or stop it. Stopping runs the routine's <c>finally</c> blocks.</summary>
public sealed class Routine : IWaitable
{
    enum WaitKind { None, NextFrame, EndOfFrame, Scaled, Real, Until, Other, Waitable }

    internal readonly Behaviour? owner;
    readonly List<IEnumerator> stack = new(2);
    WaitKind wait;
    int readyFrame;
    double readyTime;
    Func<bool>? until;
    IWaitable? waitable;
    bool running = true;
    bool stepping;
    /// <summary>
    /// Index in the list of Routines, rewritten when that list is compacted; -1 while not listed,
    /// which makes Routines.Forget leave the list alone.
    /// </summary>
    internal int slot = -1;

    internal Routine(Behaviour? owner, IEnumerator steps)
    {
        this.owner = owner;
        stack.Add(steps);
    }

    /// <summary>
    /// Never listed and never stepped: the empty enumerator only fills the stack, and a routine
    /// that yields this handle goes on at its next ordinary pass.
    /// </summary>
    internal static Routine Finished(Behaviour? owner) => new(owner, Array.Empty<object>().GetEnumerator()) { running = false };

    public bool IsRunning => running;
    bool IWaitable.KeepWaiting => running;

    public void Stop()
    {
        if (!running) return;
        running = false;
        // A routine that stops itself is still executing inside MoveNext here, so disposal has to
        // wait; Step unwinds once MoveNext has returned.
        if (!stepping) Unwind();
    }

    internal bool WaitsForEndOfFrame => wait == WaitKind.EndOfFrame;

    /// <summary>Whether this routine should take a step in the current pass.</summary>
    internal bool Ready(bool endOfFramePass)
    {
        if (!running) return false;
        if (endOfFramePass) return wait == WaitKind.EndOfFrame && readyFrame <= Time.FrameCount;
        switch (wait)
        {
            case WaitKind.NextFrame: return readyFrame <= Time.FrameCount;
            case WaitKind.Scaled: return Time.Elapsed >= readyTime;
            case WaitKind.Real: return Time.Realtime >= readyTime;
            case WaitKind.Until:
                try
                {
                    return until!();
                }
                catch (Exception e)
                {
                    Log.Exception(e, owner);
                    Stop();
                    return false;
                }
            case WaitKind.Other:
            case WaitKind.Waitable:
                return !waitable!.KeepWaiting;
            // EndOfFrame lands here, so the ordinary pass leaves it for the end-of-frame pass.
            default: return false;
        }
    }

    /// <summary>Runs the routine until it yields something to wait for, or ends.</summary>
    internal void Step()
    {
        stepping = true;
        try
        {
            while (running)
            {
                var top = stack[^1];
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    Log.Exception(e, owner);
                    // An iterator that throws has already run its finally blocks on the way out,
                    // so only its callers are left for Unwind; they never see the exception.
                    stack.RemoveAt(stack.Count - 1);
                    running = false;
                    break;
                }
                if (!running) break;
                if (!moved)
                {
                    stack.RemoveAt(stack.Count - 1);
                    (top as IDisposable)?.Dispose();
                    if (stack.Count == 0)
                    {
                        running = false;
                        break;
                    }
                    // The caller resumes within the same step, so the end of a nested enumerator
                    // costs no frame.
                    continue;
                }
                if (Interpret(top.Current)) break;
            }
        }
        finally
        {
            stepping = false;
        }
        if (!running) Unwind();
    }

    /// <summary>Sets the wait for a yielded value; false means go on at once (a nested routine was pushed).</summary>
    bool Interpret(object? yielded)
    {
        until = null;
        waitable = null;
        switch (yielded)
        {
            case null:
                wait = WaitKind.NextFrame;
                readyFrame = Time.FrameCount + 1;
                return true;
            case Wait.EndOfFrameWait:
                wait = WaitKind.EndOfFrame;
                // Yielded in the ordinary pass of frame 10, this is ready at the end of frame 10;
                // yielded in the end-of-frame pass of frame 10, it waits for frame 11.
                readyFrame = Routines.InEndOfFramePass ? Time.FrameCount + 1 : Time.FrameCount;
                return true;
            case Wait.SecondsWait s:
                wait = s.Real ? WaitKind.Real : WaitKind.Scaled;
                readyTime = (s.Real ? Time.Realtime : Time.Elapsed) + s.Span;
                return true;
            case Wait.UntilWait u:
                wait = WaitKind.Until;
                until = u.Condition;
                return true;
            case Routine r:
                wait = WaitKind.Other;
                waitable = r;
                return true;
            // Tested before IEnumerator, so an object that is both is polled rather than stepped.
            case IWaitable w:
                wait = WaitKind.Waitable;
                waitable = w;
                return true;
            case IEnumerator nested:
                stack.Add(nested);
                return false;
            // Any other value, such as a number, waits one frame just like null.
            default:
                wait = WaitKind.NextFrame;
                readyFrame = Time.FrameCount + 1;
                return true;
        }
    }

    void Unwind()
    {
        // Innermost first, so each finally sees the state its callee left.
        for (var i = stack.Count - 1; i >= 0; i--)
        {
            try
            {
                (stack[i] as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e, owner);
            }
        }
        stack.Clear();
        until = null;
        waitable = null;
        Routines.Forget(this);
    }
}
