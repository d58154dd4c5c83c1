using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace SnugPack.Engine;

/// <summary>
/// Turns Aether's per-part contacts into begin / stay / end reports per pair of contact areas. Aether reports a chain
/// per edge and a split polygon per part, and an overlap can begin twice at a junction; here a pair begins when its
/// first part touches and ends when its last part stops.
/// </summary>
internal sealed class ContactTracker
{
    private enum Kind : byte { Begin, Stay, End }

    private struct Pair
    {
        public Collider A, B;
        public int Seen;
        public int BeganAt;
    }

    private readonly struct Report(Kind kind, Collider a, Collider b)
    {
        public readonly Kind Kind = kind;
        public readonly Collider A = a, B = b;
    }

    private readonly Runtime _rt;
    private readonly Dictionary<long, int> _index = new();
    private Pair[] _pairs = new Pair[64];
    private int _count;
    private int _stamp;
    private readonly List<Report> _pendingEnds = new();
    private readonly List<Report> _reports = new();
    private Component[] _targets = new Component[16];
    private bool _dispatching;
    private bool _endedSinceScan;

    public ContactTracker(Runtime rt) => _rt = rt;

    public int PairCount => _count;

    private static long Key(Collider a, Collider b) => ((long)a.Id << 32) | (uint)b.Id;

    /// <summary>
    /// Reads the touching contacts after a step and queues the reports. <paramref name="unchanged"/>: the contacts are
    /// as at the last scan (the world rested), so the pairs are the ones found then.
    /// </summary>
    public void Scan(ContactListHead head, bool unchanged = false)
    {
        _stamp++;
        if (unchanged && !_endedSinceScan)
            for (int i = 0; i < _count; i++) _pairs[i].Seen = _stamp;
        else ReadTouching(head);
        _endedSinceScan = false;
        _reports.AddRange(_pendingEnds);
        _pendingEnds.Clear();
        for (int i = _count - 1; i >= 0; i--)
        {
            if (_pairs[i].Seen == _stamp) continue;
            _reports.Add(new Report(Kind.End, _pairs[i].A, _pairs[i].B));
            RemoveAt(i);
        }
        for (int i = 0; i < _count; i++)
            if (_pairs[i].BeganAt == _stamp)
                _reports.Add(new Report(Kind.Begin, _pairs[i].A, _pairs[i].B));
        // A pair that began in this step gets its first stay report in the next one.
        for (int i = 0; i < _count; i++)
            if (_pairs[i].BeganAt != _stamp)
                _reports.Add(new Report(Kind.Stay, _pairs[i].A, _pairs[i].B));
    }

    /// <summary>Marks the pair of every touching contact seen, adding the pairs that begin.</summary>
    private void ReadTouching(ContactListHead head)
    {
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            if (c.FixtureA.Tag is not Collider a || c.FixtureB.Tag is not Collider b || a == b) continue;
            if (a.Id > b.Id) (a, b) = (b, a);
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_index, Key(a, b), out var exists);
            if (exists)
            {
                _pairs[slot].Seen = _stamp;
                continue;
            }
            if (_count == _pairs.Length) Array.Resize(ref _pairs, _count * 2);
            _pairs[_count] = new Pair { A = a, B = b, Seen = _stamp, BeganAt = _stamp };
            slot = _count++;
        }
    }

    /// <summary>The area left the simulation: its pairs end now and are reported with the next step's reports.</summary>
    public void EndPairsOf(Collider c)
    {
        _endedSinceScan = true;
        for (int i = _count - 1; i >= 0; i--)
        {
            if (_pairs[i].A != c && _pairs[i].B != c) continue;
            _pendingEnds.Add(new Report(Kind.End, _pairs[i].A, _pairs[i].B));
            RemoveAt(i);
        }
    }

    public void TouchingOf(Collider c, List<Collider> results)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_pairs[i].A == c) results.Add(_pairs[i].B);
            else if (_pairs[i].B == c) results.Add(_pairs[i].A);
        }
    }

    private void RemoveAt(int i)
    {
        _index.Remove(Key(_pairs[i].A, _pairs[i].B));
        var last = --_count;
        if (i != last)
        {
            _pairs[i] = _pairs[last];
            _index[Key(_pairs[i].A, _pairs[i].B)] = i;
        }
        _pairs[last] = default;
    }

    /// <summary>Calls the contact hooks of every component on both objects of each queued report.</summary>
    public void Dispatch()
    {
        if (_dispatching) return; // a hook that steps physics again reports on the outer pass
        _dispatching = true;
        try
        {
            for (int i = 0; i < _reports.Count; i++)
            {
                var r = _reports[i];
                Deliver(r.Kind, r.A, r.B);
                Deliver(r.Kind, r.B, r.A);
            }
        }
        finally
        {
            _reports.Clear();
            _dispatching = false;
        }
    }

    private void Deliver(Kind kind, Collider self, Collider other)
    {
        var owner = self.Owner;
        if (owner == null || owner.IsDestroyed) return;
        var list = owner.Components;
        var n = list.Count;
        if (_targets.Length < n) _targets = new Component[Math.Max(n, _targets.Length * 2)];
        var targets = _targets;
        for (int i = 0; i < n; i++) targets[i] = list[i];
        for (int i = 0; i < n; i++)
        {
            var c = targets[i];
            targets[i] = null!;
            if (c.IsDestroyed || !c.Awoken) continue;
            switch (kind)
            {
                case Kind.Begin: _rt.Lifecycle.Call(c, other, static (x, o) => x.OnContactBegin(o), "OnContactBegin"); break;
                case Kind.Stay: _rt.Lifecycle.Call(c, other, static (x, o) => x.OnContactStay(o), "OnContactStay"); break;
                default: _rt.Lifecycle.Call(c, other, static (x, o) => x.OnContactEnd(o), "OnContactEnd"); break;
            }
        }
    }
}
