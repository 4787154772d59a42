using System.Collections;

namespace Zarnok.Engine;

/// <summary>A running routine, as returned by StartCoroutine. Yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum Wait : byte
    {
        NextFrame,
        Seconds,
        Realtime,
        EndOfFrame,
        FixedUpdate,
        Custom,
        Routine,
    }

    internal Behaviour owner;
    internal IEnumerator root;
    private IEnumerator[] stack = new IEnumerator[2];
    private int depth;
    internal Wait wait;
    internal double until;
    internal int resumeFrame;
    internal CustomYieldInstruction? custom;
    internal Coroutine? awaited;
    internal bool stoppedCounted;

    /// <summary>
    /// Started without a handle (<see cref="Behaviour.RunCoroutine"/>): nobody can hold this object, so once it has
    /// ended and left the running list it may carry the next such routine.
    /// </summary>
    internal readonly bool recyclable;

    internal Coroutine(Behaviour owner, IEnumerator routine, bool recyclable = false)
    {
        this.owner = owner;
        root = routine;
        stack[0] = routine;
        depth = 1;
        this.recyclable = recyclable;
    }

    /// <summary>A recycled routine's new start: everything as a fresh one has it.</summary>
    internal void Begin(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        root = routine;
        stack[0] = routine;
        depth = 1;
        wait = Wait.NextFrame;
        until = 0;
        resumeFrame = 0;
        isDone = false;
        stoppedCounted = false;
    }

    /// <summary>Lets go of what the ended routine referred to while it waits for its next start.</summary>
    internal void Forget()
    {
        Array.Clear(stack, 0, depth);
        depth = 0;
        custom = null;
        awaited = null;
        owner = null!;
        root = null!;
    }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool isDone { get; internal set; }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    internal void Step()
    {
        while (!isDone)
        {
            var top = stack[depth - 1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                isDone = true;
                return;
            }
            if (isDone)
            {
                return; // stopped from inside
            }
            if (!more)
            {
                stack[--depth] = null!;
                if (depth == 0)
                {
                    isDone = true;
                    return;
                }
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                if (depth == stack.Length)
                {
                    Array.Resize(ref stack, depth * 2);
                }
                stack[depth++] = nested;
                continue;
            }
            SetWait(top.Current);
            return;
        }
    }

    private void SetWait(object? yielded)
    {
        custom = null;
        awaited = null;
        resumeFrame = Time.frameCount + 1;
        switch (yielded)
        {
            case WaitForSeconds s:
                wait = Wait.Seconds;
                until = Time.time + s.seconds;
                break;
            case WaitForSecondsRealtime r:
                wait = Wait.Realtime;
                until = Time.realtimeSinceStartup + r.seconds;
                break;
            case WaitForEndOfFrame:
                wait = Wait.EndOfFrame;
                resumeFrame = EngineLoop.phase == EngineLoop.FramePhase.EndOfFrame ? Time.frameCount + 1 : Time.frameCount;
                break;
            case WaitForFixedUpdate:
                wait = Wait.FixedUpdate;
                resumeFrame = 0;
                until = Time.fixedTime;
                break;
            case CustomYieldInstruction c:
                wait = Wait.Custom;
                custom = c;
                resumeFrame = Time.frameCount;
                break;
            case Coroutine other:
                wait = Wait.Routine;
                awaited = other;
                resumeFrame = Time.frameCount;
                break;
            default:
                wait = Wait.NextFrame;
                break;
        }
    }

    /// <summary>In the routine phase: whether this frame should resume it.</summary>
    internal bool ReadyInUpdate()
    {
        if (Time.frameCount < resumeFrame)
        {
            return false;
        }
        return wait switch
        {
            Wait.NextFrame => true,
            Wait.Seconds => Time.time >= until - 1e-6,
            Wait.Realtime => Time.realtimeSinceStartup >= until - 1e-6,
            Wait.Custom => !custom!.keepWaiting,
            Wait.Routine => awaited!.isDone,
            _ => false,
        };
    }
}
