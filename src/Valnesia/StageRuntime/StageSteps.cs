using System.Collections;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// Runs one scripted step of a stage, with its nested steps, and lets it yield animations as
/// they are: a yielded tween or sequence is played if nothing has played it, and the step goes on
/// in the frame after it has ended (the frame its last state is first drawn in), as every part
/// of a stage that waits for something does.
/// </summary>
internal sealed class StageSteps : IEnumerator
{
    private readonly Stack<IEnumerator> _stack = new();

    public StageSteps(IEnumerator body) => _stack.Push(body);

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case TweenBase animation:
                    Current = UntilEnded(animation);
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    Current = top.Current;
                    return true;
            }
        }
        Current = null;
        return false;
    }

    private static IEnumerator UntilEnded(TweenBase animation)
    {
        yield return animation;
        yield return null;
    }

    public void Reset() => throw new NotSupportedException();
}
