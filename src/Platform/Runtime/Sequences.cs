namespace Graveblade.Platform.Runtime;

/// <summary>What a timed sequence waits for before it goes on.</summary>
public readonly struct Wait
{
    /// <summary>Seconds of scaled time; 0 means the next frame.</summary>
    public readonly float Seconds;

    private Wait(float seconds) => Seconds = seconds;

    /// <summary>Waits this many seconds of scaled time (frozen while the time scale is 0).</summary>
    public static Wait ForSeconds(float seconds) => new(seconds);

    /// <summary>Resumes in the next frame.</summary>
    public static Wait NextFrame => default;
}

/// <summary>A handle to a timed sequence: ask it whether the sequence still runs. A handle
/// outlives its sequence safely: once the sequence is over it answers false for good, even
/// after the scheduler has reused the sequence's memory for a new one.</summary>
public readonly struct Sequence
{
    private readonly SequenceRun? _run;
    private readonly int _generation;

    internal Sequence(SequenceRun run)
    {
        _run = run;
        _generation = run.Generation;
    }

    /// <summary>False once it ended, was stopped, or its object left the scene.</summary>
    public bool IsRunning => _run != null && _run.Generation == _generation && _run.Routine != null && _run.Owner is { SceneObject.IsLive: true } owner && owner.Life == _run.OwnerLife;
}

/// <summary>One sequence's state while it runs; the scheduler reuses it once it is over, so
/// starting a sequence allocates nothing of the scheduler's own.</summary>
internal sealed class SequenceRun
{
    internal Behaviour? Owner;

    /// <summary>The life of the owner it was started in (a kept copy's behaviour lives again).</summary>
    internal int OwnerLife;
    internal IEnumerator<Wait>? Routine;
    internal double ResumeAt;
    internal long StartSerial;

    /// <summary>Counts the lives of this object; a handle of an earlier life is stale.</summary>
    internal int Generation;

    /// <summary>True while its routine runs a step; a stop meanwhile disposes it afterwards.</summary>
    internal bool InStep;

    /// <summary>A routine to hand back to its pool once the sequence is over.</summary>
    internal IPooledRoutine? Pooled;
}

/// <summary>
/// Runs the timed sequences of one runtime. Waits count scaled seconds; a sequence resumes
/// in the first frame at or after its wake time. Sequences resume in the order they started.
/// A sequence stopped before its end (its object destroyed or switched off, or stopped by
/// hand) is disposed, so its <c>finally</c> blocks run: at once, or, when it stopped itself,
/// as soon as its current step returns.
/// </summary>
public sealed class SequenceScheduler
{
    /// <summary>Sequences the scheduler has room for from the start: a fight starts a knock-back
    /// and a blink at every hit, a score of them running at once for each enemy hit, and the
    /// first fight of a game should not be the one that makes their records.</summary>
    private const int Ready = 128;

    private readonly GameRuntime _runtime;
    private readonly List<SequenceRun> _running = new(Ready);
    private readonly List<SequenceRun> _added = new(Ready);
    private readonly Stack<SequenceRun> _pool = new(Ready);

    internal SequenceScheduler(GameRuntime runtime)
    {
        _runtime = runtime;
        for (int i = 0; i < Ready; i++) _pool.Push(new SequenceRun());
    }

    public int Count => _running.Count + _added.Count;

    internal Sequence Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        var seq = _pool.Count > 0 ? _pool.Pop() : new SequenceRun();
        seq.Owner = owner;
        seq.OwnerLife = owner.Life;
        seq.Routine = routine;
        seq.Pooled = routine as IPooledRoutine;
        seq.StartSerial = _runtime.FrameSerial;
        var handle = new Sequence(seq);
        // Starting a sequence on an inactive or a removed object does nothing, as nothing would
        // resume it. An object destroyed in this frame still answers until the frame ends, so its
        // sequence runs to its first wait as anywhere else; the next resume stops it.
        if (owner.SceneObject.ActiveInHierarchy && owner.SceneObject is not { IsDestroyed: true, IsLive: false }) Advance(seq);
        else Stop(seq);
        if (seq.Routine != null) _added.Add(seq);
        else Recycle(seq);
        return handle;
    }

    /// <summary>A sequence that is over goes back to the pool; handles to it go stale.</summary>
    private void Recycle(SequenceRun seq)
    {
        seq.Routine = null;
        seq.Owner = null;
        seq.Generation++;
        seq.Pooled?.Release();
        seq.Pooled = null;
        _pool.Push(seq);
    }

    /// <summary>Runs the sequence up to its next wait, or to its end.</summary>
    private void Advance(SequenceRun seq)
    {
        var routine = seq.Routine!;
        bool more;
        seq.InStep = true;
        try { more = routine.MoveNext(); }
        catch (Exception e) when (e is not BehaviourException && seq.Owner != null) { throw BehaviourException.From(seq.Owner, SequenceName(routine), e); }
        finally { seq.InStep = false; }
        if (seq.Routine == null)
        {
            // The step stopped its own sequence (say, by switching its object off).
            Dispose(seq, routine);
            return;
        }
        if (more)
            seq.ResumeAt = _runtime.Time + routine.Current.Seconds;
        else
            seq.Routine = null;
    }

    /// <summary>The method a sequence was written as: "CanSpawn" for the iterator the
    /// compiler makes of it; "Delay.Then" for the pooled wait-then-step.</summary>
    private static string SequenceName(IEnumerator<Wait> routine)
    {
        if (routine is IPooledRoutine) return "Delay.Then";
        var name = routine.GetType().Name;
        int open = name.IndexOf('<'), close = name.IndexOf('>');
        return close > open + 1 ? name[(open + 1)..close] : name;
    }

    /// <summary>Ends a sequence before its end, running its <c>finally</c> blocks (after its
    /// current step, when it is in one).</summary>
    private static void Stop(SequenceRun seq)
    {
        var routine = seq.Routine;
        if (routine == null) return;
        seq.Routine = null;
        if (!seq.InStep) Dispose(seq, routine);
    }

    private static void Dispose(SequenceRun seq, IEnumerator<Wait> routine)
    {
        try { routine.Dispose(); }
        catch (Exception e) when (e is not BehaviourException && seq.Owner != null) { throw BehaviourException.From(seq.Owner, SequenceName(routine), e); }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var s in _running) if (s.Owner == owner && s.OwnerLife == owner.Life) Stop(s);
        foreach (var s in _added) if (s.Owner == owner && s.OwnerLife == owner.Life) Stop(s);
    }

    /// <summary>Stops the sequences of every behaviour on <paramref name="obj"/> and its children.</summary>
    internal void StopAllOn(SceneObject obj)
    {
        StopUnder(_running, obj);
        StopUnder(_added, obj);

        static void StopUnder(List<SequenceRun> list, SceneObject obj)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var owner = list[i].Owner;
                if (owner == null || owner.Life != list[i].OwnerLife) continue;
                for (var o = owner.SceneObject; o != null; o = o.Parent)
                    if (o == obj) { Stop(list[i]); break; }
            }
        }
    }

    internal void StopEverything()
    {
        foreach (var s in _running) { Stop(s); Recycle(s); }
        foreach (var s in _added) { Stop(s); Recycle(s); }
        _running.Clear();
        _added.Clear();
    }

    /// <summary>Frame contract step 5: resumes every sequence whose wait is over.</summary>
    internal void Resume()
    {
        // Sequences started during this frame wait at least until the next one; those started
        // between frames (by the host or a test) count from the frame that followed.
        double now = _runtime.Time;
        long serial = _runtime.FrameSerial;
        int kept = 0;
        for (int i = 0; i < _added.Count; i++)
        {
            if (_added[i].StartSerial < serial) _running.Add(_added[i]);
            else _added[kept++] = _added[i];
        }
        _added.RemoveRange(kept, _added.Count - kept);

        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var seq = _running[i];
            if (seq.Routine == null) continue;
            var owner = seq.Owner!;
            if (owner.SceneObject.IsDestroyed || !owner.SceneObject.ActiveInHierarchy || owner.Life != seq.OwnerLife)
            {
                Stop(seq);
                continue;
            }
            if (now >= seq.ResumeAt - 1e-9) Advance(seq);
        }

        // Compact in place, keeping start order; then take in the ones started meanwhile.
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var seq = _running[r];
            if (seq.Routine != null) _running[w++] = seq;
            else Recycle(seq);
        }
        _running.RemoveRange(w, _running.Count - w);
        for (int i = 0; i < _added.Count; i++)
        {
            var seq = _added[i];
            if (seq.Routine != null) _running.Add(seq);
            else Recycle(seq);
        }
        _added.Clear();
    }
}
