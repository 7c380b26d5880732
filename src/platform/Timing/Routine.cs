using System.Collections;

namespace Platform.Timing;

/// <summary>
/// A running timed routine: an iterator that yields what to wait for. It can yield null (next frame),
/// a <see cref="YieldInstruction"/>, another iterator or routine (waits for it to finish),
/// or anything with an <c>IsDone</c> (a scene operation).
/// </summary>
public sealed class Routine : IWaitable
{
    readonly Stack<IEnumerator> stack = new();
    object? waitingOn;
    int resumeFrame;

    internal Routine(IEnumerator body, object? owner)
    {
        stack.Push(body);
        Owner = owner;
    }

    /// <summary>The behaviour that started it, if any.</summary>
    public object? Owner { get; }

    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;

    internal bool WaitsForEndOfFrame => waitingOn is WaitForEndOfFrame;

    public void Stop() => IsRunning = false;

    /// <summary>Moves the routine on if what it waits for is over; false once it has finished.</summary>
    internal bool Step()
    {
        if (!IsRunning) return false;
        if (waitingOn is not null && StillWaiting(waitingOn)) return true;
        waitingOn = null;

        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    waitingOn = NextFrame.instance;
                    resumeFrame = Time.frameCount + 1;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case YieldInstruction instruction:
                    instruction.Begin();
                    waitingOn = instruction;
                    return true;
                default:
                    waitingOn = yielded;
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }

    bool StillWaiting(object waitingOn) => waitingOn switch
    {
        NextFrame => Time.frameCount < resumeFrame,
        YieldInstruction instruction => instruction.KeepWaiting(),
        IWaitable waitable => !waitable.IsDone,
        _ => false,
    };

    sealed class NextFrame
    {
        internal static readonly NextFrame instance = new();
    }
}

/// <summary>Something a routine can wait on until it is done.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
