using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace Graveblade.Platform.Physics;

/// <summary>The pairs of colliders touching in one world and the notifications they make.
/// The simulation reports shapes that begin and end touching while it steps; the pairs are
/// kept here, in the order they began, and told to the behaviours after the step
/// (<see cref="Deliver"/>). Pair records are pooled.</summary>
internal sealed class ContactDelivery
{
    private readonly Dictionary<long, ContactPair> _pairs = new();
    private readonly List<ContactPair> _active = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly HashSet<long> _ignored;
    private int _pendingEnds;
    private bool _delivering;

    /// <param name="ignored">The world's pairs told to pass through each other: a pair among
    /// them that touches again is still ended.</param>
    public ContactDelivery(HashSet<long> ignored) => _ignored = ignored;

    /// <summary>Pairs of colliders touching or overlapping now.</summary>
    public int Count => _active.Count;

    /// <summary>True while behaviours are hearing this step's notifications.</summary>
    public bool IsDelivering => _delivering;

    /// <summary>The pair of this key, if touching now, ends: no more stays, and its end comes
    /// after the next step.</summary>
    public void EndNow(long key)
    {
        if (_pairs.TryGetValue(key, out var pair) && !pair.EndPending && !pair.Removed)
        {
            pair.EndPending = true;
            _pendingEnds++;
        }
    }

    /// <summary>Room for this many pairs touching at once, and pair records ready for them.</summary>
    public void Reserve(int pairs)
    {
        _pairs.EnsureCapacity(pairs);
        _active.EnsureCapacity(pairs);
        _pairPool.EnsureCapacity(pairs);
        for (int i = _active.Count + _pairPool.Count; i < pairs; i++) _pairPool.Push(new ContactPair());
    }

    /// <summary>A scene was loaded: pairs whose both sides left with the old scene have no one to tell.</summary>
    public void DropOrphans()
    {
        bool any = false;
        for (int i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            if (!p.A.IsAttached && !p.B.IsAttached) { RemovePair(p); any = true; }
        }
        if (any) Compact();
    }

    /// <summary>The simulation found two shapes touching: the pair begins, or touches once more.</summary>
    internal bool OnBeginContact(AContact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        long key = ContactPair.KeyOf(a, b);
        if (_pairs.TryGetValue(key, out var pair))
        {
            pair.Touching++;
            if (pair.EndPending && !_ignored.Contains(key))
            {
                // Touching again before anyone heard the end (a shape built again or moved in place): it never ended.
                pair.EndPending = false;
                _pendingEnds--;
            }
            return true;
        }
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        bool aFirst = a.Id < b.Id;
        pair.A = aFirst ? a : b;
        pair.B = aFirst ? b : a;
        pair.Key = key;
        pair.Touching = 1;
        pair.IsTrigger = a.IsTrigger || b.IsTrigger;
        _pairs.Add(key, pair);
        _active.Add(pair);
        return true;
    }

    /// <summary>Two shapes stopped touching: once the pair's last contact has gone, its end waits for the delivery.</summary>
    internal void OnEndContact(AContact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return;
        if (!_pairs.TryGetValue(ContactPair.KeyOf(a, b), out var pair)) return;
        if (--pair.Touching > 0) return;
        pair.Touching = 0;
        if (!pair.EndPending)
        {
            pair.EndPending = true;
            _pendingEnds++;
        }
    }

    /// <summary>This step's notifications: the ends first, then begins and stays in the order the pairs began.</summary>
    internal void Deliver()
    {
        _delivering = true;
        bool removed = false;
        try
        {
            if (_pendingEnds > 0)
            {
                for (int i = 0; i < _active.Count; i++)
                {
                    var p = _active[i];
                    if (!p.EndPending || p.Removed) continue;
                    RemovePair(p);
                    removed = true;
                    if (p.IsTrigger || !p.BeginDelivered) continue;
                    // A side that left and came back as a kept copy's new life has another id: not its pair.
                    if (p.A.IsLive && p.A.Id == p.LowId) Send(Note.ContactEnd, p.A, p.B);
                    if (p.B.IsLive && p.B.Id == p.HighId) Send(Note.ContactEnd, p.B, p.A);
                }
            }

            int count = _active.Count;
            for (int i = 0; i < count; i++)
            {
                var p = _active[i];
                if (p.Removed || p.EndPending || p.Touching == 0) continue;
                var a = p.A;
                var b = p.B;
                if (p.BeginDelivered && !a.HasListeners && !b.HasListeners) continue; // a stay no one hears
                if (!a.IsLive || !b.IsLive) continue;
                if (!p.BeginDelivered)
                {
                    p.BeginDelivered = true;
                    if (p.IsTrigger) { Send(Note.TriggerEnter, a, b); Send(Note.TriggerEnter, b, a); }
                    else { Send(Note.ContactBegin, a, b); Send(Note.ContactBegin, b, a); }
                    if (p.EndPending || !a.IsLive || !b.IsLive) continue;
                }
                if (p.IsTrigger) { Send(Note.TriggerStay, a, b); Send(Note.TriggerStay, b, a); }
                else { Send(Note.ContactStay, a, b); Send(Note.ContactStay, b, a); }
            }
        }
        finally
        {
            _delivering = false;
            if (removed) Compact();
        }
    }

    private void RemovePair(ContactPair p)
    {
        if (p.EndPending)
        {
            p.EndPending = false;
            _pendingEnds--;
        }
        p.Removed = true;
        _pairs.Remove(p.Key);
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var p = _active[r];
            if (p.Removed)
            {
                p.Reset();
                _pairPool.Push(p);
                continue;
            }
            _active[w++] = p;
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    /// <summary>The five notifications a touching pair can bring.</summary>
    private enum Note { ContactBegin, ContactStay, ContactEnd, TriggerEnter, TriggerStay }

    private static readonly string[] NoteNames =
    [
        nameof(Behaviour.OnContactBegin), nameof(Behaviour.OnContactStay), nameof(Behaviour.OnContactEnd),
        nameof(Behaviour.OnTriggerEnter), nameof(Behaviour.OnTriggerStay),
    ];

    /// <summary>Tells every started behaviour listening on <paramref name="self"/>; a fault names
    /// the behaviour and the notification.</summary>
    private static void Send(Note note, Collider self, Collider other)
    {
        var listeners = self.Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            var b = listeners[i];
            if (!b.Started) continue;
            try
            {
                switch (note)
                {
                    case Note.ContactBegin: b.OnContactBegin(new Contact(self, other)); break;
                    case Note.ContactStay: b.OnContactStay(new Contact(self, other)); break;
                    case Note.ContactEnd: b.OnContactEnd(new Contact(self, other)); break;
                    case Note.TriggerEnter: b.OnTriggerEnter(other); break;
                    case Note.TriggerStay: b.OnTriggerStay(other); break;
                }
            }
            catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(b, NoteNames[(int)note], e); }
        }
    }
}
