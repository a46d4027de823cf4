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
                // Touching again before anyone heard the end (a shape rebuilt in place): it never ended.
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
                    if (p.A.IsLive) SendContactEnd(p.A, p.B);
                    if (p.B.IsLive) SendContactEnd(p.B, p.A);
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
                    if (p.IsTrigger) { SendTriggerEnter(a, b); SendTriggerEnter(b, a); }
                    else { SendContactBegin(a, b); SendContactBegin(b, a); }
                    if (p.EndPending || !a.IsLive || !b.IsLive) continue;
                }
                if (p.IsTrigger) { SendTriggerStay(a, b); SendTriggerStay(b, a); }
                else { SendContactStay(a, b); SendContactStay(b, a); }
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

    private static void SendContactBegin(Collider self, Collider other)
    {
        var listeners = self.Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            var b = listeners[i];
            if (!b.Started) continue;
            try { b.OnContactBegin(new Contact(self, other)); }
            catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(b, nameof(b.OnContactBegin), e); }
        }
    }

    private static void SendContactStay(Collider self, Collider other)
    {
        var listeners = self.Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            var b = listeners[i];
            if (!b.Started) continue;
            try { b.OnContactStay(new Contact(self, other)); }
            catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(b, nameof(b.OnContactStay), e); }
        }
    }

    private static void SendContactEnd(Collider self, Collider other)
    {
        var listeners = self.Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            var b = listeners[i];
            if (!b.Started) continue;
            try { b.OnContactEnd(new Contact(self, other)); }
            catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(b, nameof(b.OnContactEnd), e); }
        }
    }

    private static void SendTriggerEnter(Collider self, Collider other)
    {
        var listeners = self.Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            var b = listeners[i];
            if (!b.Started) continue;
            try { b.OnTriggerEnter(other); }
            catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(b, nameof(b.OnTriggerEnter), e); }
        }
    }

    private static void SendTriggerStay(Collider self, Collider other)
    {
        var listeners = self.Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            var b = listeners[i];
            if (!b.Started) continue;
            try { b.OnTriggerStay(other); }
            catch (Exception e) when (e is not BehaviourException) { throw BehaviourException.From(b, nameof(b.OnTriggerStay), e); }
        }
    }
}
