using System.Collections;

namespace Olvex.Runtime;

/// <summary>A running routine owned by a component. Yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    internal IYieldInstruction? Waiting { get; set; }

    /// <summary>The frame in which the current wait began; a wait is first tested on a later frame.</summary>
    internal long WaitingSince { get; set; } = -1;

    internal IEnumerator? Current => stack.Count > 0 ? stack.Peek() : null;

    internal void Push(IEnumerator nested) => stack.Push(nested);

    /// <summary>Pops a finished nested routine; returns false when the outermost one finished.</summary>
    internal bool PopFinished()
    {
        var finished = stack.Pop();
        (finished as IDisposable)?.Dispose();
        return stack.Count > 0;
    }

    internal void Finish() => IsDone = true;

    /// <summary>Ends the routine, running finally blocks of every level, innermost first.</summary>
    internal void Abort(Action<Exception> onError)
    {
        if (IsDone) return;
        IsDone = true;
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            try
            {
                (e as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                onError(ex);
            }
        }
        if (Waiting is IDisposable d) d.Dispose();
        Waiting = null;
    }
}
