namespace Graveblade.Platform.Runtime;

/// <summary>
/// The game's most common timed sequence, "wait, then do one thing", without the object a
/// sequence method costs each time it is called: a knock-back, a blink and a push start one
/// on every hit, many times a second in a fight. The routine goes back to a pool once its
/// sequence is over. Give static lambdas (they capture nothing, so they cost nothing) and pass
/// what they need as <c>state</c> (an object, or a tuple of them).
/// </summary>
/// <example><code>
/// StartSequence(Delay.Then(renderer, static r => r.Visible = false, 0.1f, static r => r.Visible = true));
/// </code> does what a sequence method hiding the renderer, waiting 0.1 s and showing it again does:
/// <c>first</c> runs when the sequence starts, <c>then</c> when the wait is over.</example>
public static class Delay
{
    /// <summary>A sequence that calls <paramref name="first"/> (when given) as it starts, waits
    /// <paramref name="seconds"/> of scaled time, then calls <paramref name="then"/>, each with
    /// <paramref name="state"/>. When <paramref name="evenIfStopped"/> is set, a sequence stopped
    /// during its wait (its object destroyed or switched off) calls <paramref name="then"/> too,
    /// as a <c>finally</c> block of a sequence method would.</summary>
    public static IEnumerator<Wait> Then<T>(T state, Action<T>? first, float seconds, Action<T> then, bool evenIfStopped = false) =>
        DelayRoutine<T>.Take(state, first, seconds, then, evenIfStopped);

    /// <summary>Has at least <paramref name="count"/> routines with a state of this kind made,
    /// so the first time that many run at once (a fight's knock-backs) makes none in play.
    /// Call it as the behaviour that will start them begins; calling it again in the middle of
    /// a fight, with routines out, makes none as long as that many were made.</summary>
    public static void Reserve<T>(int count) => DelayRoutine<T>.Reserve(count);
}

/// <summary>A routine the scheduler hands back once its sequence is over.</summary>
internal interface IPooledRoutine
{
    void Release();
}

internal sealed class DelayRoutine<T> : IEnumerator<Wait>, IPooledRoutine
{
    // Each thread runs its own games (the tests run many side by side), so each has its own pool.
    [ThreadStatic] private static Stack<DelayRoutine<T>>? _pool;

    /// <summary>Routines of this kind made on this thread, in the pool or out in sequences.</summary>
    [ThreadStatic] private static int _made;

    private float _seconds;
    private T _state = default!;
    private Action<T>? _first;
    private Action<T>? _then;
    private bool _evenIfStopped;
    private int _step; // 0 not begun, 1 waiting, 2 done

    public static DelayRoutine<T> Take(T state, Action<T>? first, float seconds, Action<T> then, bool evenIfStopped)
    {
        var pool = _pool;
        var r = pool is { Count: > 0 } ? pool.Pop() : Make();
        r._seconds = seconds;
        r._state = state;
        r._first = first;
        r._then = then;
        r._evenIfStopped = evenIfStopped;
        r._step = 0;
        return r;
    }

    /// <summary>A routine more than were made before; the pool has room for all of them back.</summary>
    private static DelayRoutine<T> Make()
    {
        _made++;
        (_pool ??= new Stack<DelayRoutine<T>>()).EnsureCapacity(_made);
        return new DelayRoutine<T>();
    }

    public static void Reserve(int count)
    {
        var pool = _pool ??= new Stack<DelayRoutine<T>>(count);
        pool.EnsureCapacity(count);
        for (; _made < count; _made++) pool.Push(new DelayRoutine<T>());
    }

    public Wait Current => Wait.ForSeconds(_seconds);

    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        switch (_step)
        {
            case 0:
                _step = 1;
                _first?.Invoke(_state);
                return true;
            case 1:
                _step = 2;
                _then!(_state);
                return false;
            default:
                return false;
        }
    }

    /// <summary>Stopped before its end: the step after the wait runs only when asked to.</summary>
    public void Dispose()
    {
        if (_step != 1) return;
        _step = 2;
        if (_evenIfStopped) _then!(_state);
    }

    public void Reset() => throw new NotSupportedException();

    public void Release()
    {
        _state = default!;
        _first = null;
        _then = null;
        (_pool ??= new Stack<DelayRoutine<T>>()).Push(this);
    }
}
