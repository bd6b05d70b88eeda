using System.Collections;

namespace Quorrix.Autoplay;

/// <summary>
/// Runs a routine one frame at a time: each plain yield ends a frame, a yielded routine runs inside it (at once,
/// up to its own first yield), as the engine's routines do.
/// </summary>
public sealed class FrameStepper
{
    private readonly Stack<IEnumerator> _stack = new();

    public FrameStepper(IEnumerator routine) => _stack.Push(routine);

    public bool Finished => _stack.Count == 0;

    /// <summary>Advances to the end of the current frame's work; false once the routine is over.</summary>
    public bool Step()
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            return true;
        }
        return false;
    }
}
