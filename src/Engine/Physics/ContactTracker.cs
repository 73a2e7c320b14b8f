/*
 * Compares the contacts touching now with the pairs remembered from the step before, then calls
 * the contact handlers. Collect reads the solver's list, sorts the touches by pair key and merges
 * them with _previous, which is in the same key order, to queue events and fill reports. Dispatch
 * must follow it: it sends that queue and returns ended pairs to the pool. Keeping solver reads in
 * Collect means handlers run only after the reports are complete. DropDead removes pairs of dead
 * colliders between steps.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Common;
using Vector3 = System.Numerics.Vector3;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace TorqueTrails.Engine;

/// <summary>
/// Turns the solver's touching contacts into enter, stay and exit events per pair of colliders, in a
/// fixed order (by the colliders' registration numbers), sent to the behaviours on both sides' objects.
/// Allocates nothing per step once its buffers have grown.
/// </summary>
internal sealed class ContactTracker
{
    private const byte Enter = 0, Stay = 1, Exit = 2;

    /// <summary>
    /// One pair of colliders, kept from step to step while it touches and pooled afterwards. A has
    /// the lower Id.
    /// </summary>
    private sealed class Pair
    {
        public long Key;
        public Collider A = null!, B = null!;
        public bool Trigger;
        /// <summary>
        /// Set once the pair has got past its enter event, heard or not. Until then a continuing
        /// touch is sent as Enter again, and an exit stays silent.
        /// </summary>
        public bool Delivered;
        /// <summary>
        /// A range in the sorted _keys and _order, rewritten by Run while the pair touches.
        /// </summary>
        public int RunStart, RunCount;
        public bool HeardA, HeardB;
        /// <summary>
        /// Reused from step to step, so a handler that keeps its report will see it overwritten by
        /// a later Collect.
        /// </summary>
        public readonly Collision ForA = new(), ForB = new();
    }

    private struct Touch
    {
        public Collider A, B;
        public Contact Contact;
        /// <summary>
        /// True when the colliders were exchanged to put the lower Id first, so the solver's normal
        /// must be negated.
        /// </summary>
        public bool Swapped;
    }

    private struct Event
    {
        public Pair Pair;
        public byte Kind;
    }

    /// <summary>
    /// Parallel to _touches only until SortTouches; after that _keys[i] belongs to
    /// _touches[_order[i]].
    /// </summary>
    private long[] _keys = new long[64];
    private Touch[] _touches = new Touch[64];
    private int[] _order = new int[64];
    private int _touchCount;
    /// <summary>
    /// In ascending key order, which the merge in Collect depends on.
    /// </summary>
    private List<Pair> _previous = new();
    private List<Pair> _current = new();
    private readonly Stack<Pair> _pool = new();
    private Event[] _events = new Event[64];
    private int _eventCount;
    private readonly List<Behaviour> _targets = new();

    public int PairCount => _previous.Count;

    /// <summary>Reads this step's touching contacts and works out the events.</summary>
    public void Collect(AWorld world)
    {
        _touchCount = 0;
        // The contact list is circular and its head is a sentinel, so the walk starts after it and
        // ends on returning to it.
        var head = world.ContactList;
        for (var c = head.Next; c != null && c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            if (c.FixtureA.Tag is not Collider a || c.FixtureB.Tag is not Collider b) continue;
            // A collider without a physics world has been unregistered and takes no part.
            if (a == b || a.Physics == null || b.Physics == null) continue;
            bool trigger = c.FixtureA.IsSensor || c.FixtureB.IsSensor;
            // wheels roll on things; only trigger volumes hear about them
            if (!trigger && (a is WheelCollider || b is WheelCollider)) continue;
            // Ordering by Id gives two colliders the same key whichever way round the solver holds
            // them.
            bool swapped = a.Id > b.Id;
            if (swapped) (a, b) = (b, a);
            if (_touchCount == _keys.Length)
            {
                Array.Resize(ref _keys, _keys.Length * 2);
                Array.Resize(ref _touches, _touches.Length * 2);
            }
            _keys[_touchCount] = Key(a.Id, b.Id, trigger);
            _touches[_touchCount] = new Touch { A = a, B = b, Contact = c, Swapped = swapped };
            _touchCount++;
        }
        SortTouches();

        _current.Clear();
        _eventCount = 0;
        int i = 0, j = 0;
        // Merge of two sorted lists. A key only among the touches is a new pair, one only in
        // _previous has ended, and one in both goes on. With touches 3, 5, 5 and previous 3, 4 the
        // events are: 3 continues, 4 exits, 5 enters once with a run of two.
        while (i < _touchCount || j < _previous.Count)
        {
            // An exhausted list yields the largest key, so the other one drains first.
            long ki = i < _touchCount ? _keys[i] : long.MaxValue;
            long kj = j < _previous.Count ? _previous[j].Key : long.MaxValue;
            if (ki < kj)
            {
                var p = _pool.Count > 0 ? _pool.Pop() : new Pair();
                p.Key = ki;
                p.A = _touches[_order[i]].A;
                p.B = _touches[_order[i]].B;
                // The lowest key bit carries the trigger flag.
                p.Trigger = (ki & 1) != 0;
                p.Delivered = false;
                i = Run(p, i);
                _current.Add(p);
                AddEvent(p, Enter);
            }
            else if (kj < ki)
            {
                var p = _previous[j++];
                AddEvent(p, Exit);
            }
            else
            {
                var p = _previous[j++];
                i = Run(p, i);
                _current.Add(p);
                // A pair whose Enter was held back in Dispatch gets it now instead of a Stay.
                AddEvent(p, p.Delivered ? Stay : Enter);
            }
        }
        // reports are read from the solver now, before any handler can change the world; only pairs
        // that someone listens to pay for them
        for (int e = 0; e < _eventCount; e++)
        {
            var p = _events[e].Pair;
            // Exit and trigger events keep these empty reports, with no points and zero velocity.
            p.ForA.Reset(p.A, p.B);
            p.ForB.Reset(p.B, p.A);
            p.HeardA = Listened(p.A, p.Trigger);
            p.HeardB = Listened(p.B, p.Trigger);
            if (_events[e].Kind != Exit && !p.Trigger && (p.HeardA || p.HeardB)) Fill(p);
        }
        (_previous, _current) = (_current, _previous);
    }

    /// <summary>Sends the collected events; pairs that ended go back to the pool afterwards.</summary>
    public void Dispatch(World world)
    {
        int n = _eventCount;
        try
        {
            for (int e = 0; e < n; e++)
            {
                var ev = _events[e];
                var p = ev.Pair;
                if (!p.HeardA && !p.HeardB)
                {
                    // Counts as delivered though nobody listens, so a behaviour that starts
                    // listening during the touch gets Stay, not Enter.
                    if (ev.Kind != Exit) p.Delivered = true;
                    continue;
                }
                if (ev.Kind == Exit)
                {
                    // No exit without an earlier enter.
                    if (!p.Delivered) continue;
                    if (p.HeardA) SendSide(world, p.A, p.B, p, ev.Kind, p.ForA);
                    if (p.HeardB) SendSide(world, p.B, p.A, p, ev.Kind, p.ForB);
                    continue;
                }
                // a collider switched off by an earlier event of this step hears nothing more
                if (!Live(p.A) || !Live(p.B)) continue;
                p.Delivered = true;
                if (p.HeardA) SendSide(world, p.A, p.B, p, ev.Kind, p.ForA);
                // Checked again because A's handlers may just have switched off either collider.
                if (!p.HeardB || !Live(p.A) || !Live(p.B)) continue;
                SendSide(world, p.B, p.A, p, ev.Kind, p.ForB);
            }
        }
        finally
        {
            // Runs even if a handler's exception escapes. Only ended pairs are recycled; the
            // others are still in _previous for the next Collect.
            for (int e = 0; e < n; e++)
            {
                if (_events[e].Kind != Exit) continue;
                var p = _events[e].Pair;
                p.A = null!;
                p.B = null!;
                p.ForA.collider = null!;
                p.ForB.collider = null!;
                _pool.Push(p);
                _events[e].Pair = null!;
            }
            _eventCount = 0;
            _targets.Clear();
        }
    }

    /// <summary>Forgets pairs with colliders of an unloaded scene, without events.</summary>
    public void DropDead()
    {
        // Backwards, because RemoveAt shifts the later entries down; it also keeps the key order.
        for (int k = _previous.Count - 1; k >= 0; k--)
        {
            var p = _previous[k];
            if (p.A.IsAlive && p.B.IsAlive) continue;
            _previous.RemoveAt(k);
            _pool.Push(p);
        }
    }

    /// <summary>Orders the touches by key through an index (moving the touches themselves costs write barriers).</summary>
    private void SortTouches()
    {
        if (_order.Length < _keys.Length) _order = new int[_keys.Length];
        for (int i = 0; i < _touchCount; i++) _order[i] = i;
        // Sorts the keys in place and carries the indices along.
        Array.Sort(_keys, _order, 0, _touchCount);
    }

    private static bool Live(Collider c) => c.Physics != null && c.isActiveAndEnabled;

    /// <summary>
    /// The lower Id fills the high half, then the other Id, then the trigger bit, so pairs sort by
    /// a, then b. For a = 2, b = 5 and a trigger the key is 2 * 2^32 + 10 + 1 = 8589934603.
    /// </summary>
    private static long Key(int a, int b, bool trigger) => ((long)a << 32) | ((long)(uint)b << 1) | (trigger ? 1L : 0L);

    private void AddEvent(Pair p, byte kind)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = new Event { Pair = p, Kind = kind };
    }

    /// <summary>Finds the run of contacts of a pair; returns the index past it.</summary>
    private int Run(Pair p, int i)
    {
        // Equal keys are adjacent after sorting, so one scan finds all contacts of the pair. Needs
        // i below _touchCount.
        long key = _keys[i];
        p.RunStart = i;
        while (i < _touchCount && _keys[i] == key) i++;
        p.RunCount = i - p.RunStart;
        return i;
    }

    /// <summary>Whether any behaviour on a collider's object (or its body's) hears this kind of contact.</summary>
    private static bool Listened(Collider c, bool trigger)
    {
        if (Listens(c.gameObject, trigger)) return true;
        var body = c.attachedRigidbody;
        // The body's object is looked at only when it differs from the collider's own.
        return body != null && body.IsAttached && body.gameObject != c.gameObject && Listens(body.gameObject, trigger);
    }

    private static bool Listens(SceneObject o, bool trigger)
    {
        var list = o.ComponentList;
        for (int k = 0; k < list.Count; k++)
            if (list[k] is Behaviour b && (trigger ? b.Steps.Trigger : b.Steps.Collision)) return true;
        return false;
    }

    /// <summary>Fills the pair's collision reports from its run of contacts.</summary>
    private void Fill(Pair p)
    {
        bool first = true;
        for (int i = p.RunStart, end = p.RunStart + p.RunCount; i < end; i++)
        {
            var t = _touches[_order[i]];
            var c = t.Contact;
            int count = c.Manifold.PointCount;
            // Skipped without clearing first, so the velocity comes from the first contact that
            // has points.
            if (count == 0) continue;
            c.GetWorldManifold(out var n, out FixedArray2<AVec> pts);
            // the solver's normal points from its fixture A to B; ours from B to A for side A
            if (t.Swapped) n = new AVec(-n.X, -n.Y);
            // With A resting on B, the normal from A to B is (0, -1), so A's report gets (0, 1)
            // and B's gets (0, -1).
            var toA = new Vector3(-n.X, -n.Y, 0f);
            var toB = new Vector3(n.X, n.Y, 0f);
            // The solver has no depth, so the points take side A's.
            float za = p.A.transform.position.Z;
            for (int k = 0; k < count && k < 2; k++)
            {
                var pt = new Vector3(pts[k].X, pts[k].Y, za);
                p.ForA.AddPoint(new ContactPoint(pt, toA, p.A, p.B));
                p.ForB.AddPoint(new ContactPoint(pt, toB, p.B, p.A));
            }
            if (first)
            {
                first = false;
                // Velocities from before the solve, since the solve has already changed the
                // current ones. If A moves at (3, 0) and B stands still, A's report says (-3, 0)
                // and B's says (3, 0).
                var va = p.A.PrePointVelocity(pts[0]);
                var vb = p.B.PrePointVelocity(pts[0]);
                p.ForA.relativeVelocity = new Vector3(vb.X - va.X, vb.Y - va.Y, 0f);
                p.ForB.relativeVelocity = new Vector3(va.X - vb.X, va.Y - vb.Y, 0f);
            }
        }
    }

    /// <summary>
    /// Collects the listeners before calling the first, so handlers may add or remove components
    /// without disturbing the loop.
    /// </summary>
    private void SendSide(World world, Collider self, Collider other, Pair p, byte kind, Collision report)
    {
        if (!self.IsAttached || !self.gameObject.Alive) return;
        _targets.Clear();
        Gather(self.gameObject, p.Trigger);
        var body = self.attachedRigidbody;
        // Without the object comparison, behaviours beside both collider and body would be called
        // twice.
        if (body != null && body.IsAttached && body.gameObject != self.gameObject) Gather(body.gameObject, p.Trigger);
        for (int k = 0; k < _targets.Count; k++)
        {
            var b = _targets[k];
            // An earlier handler in this loop may have disabled this one.
            if (!b.isActiveAndEnabled) continue;
            try { Call(b, kind, p.Trigger, other, report); }
            catch (Exception e) when (world.Caught(e, b, p.Trigger ? "trigger contact" : "collision contact")) { }
        }
        _targets.Clear();
    }

    private void Gather(SceneObject o, bool trigger)
    {
        var list = o.ComponentList;
        for (int k = 0; k < list.Count; k++)
        {
            if (list[k] is not Behaviour b || b.Destroyed) continue;
            if (trigger ? !b.Steps.Trigger : !b.Steps.Collision) continue;
            if (b.isActiveAndEnabled) _targets.Add(b);
        }
    }

    /// <summary>
    /// Trigger handlers receive just the other collider, collision handlers the whole report.
    /// </summary>
    private static void Call(Behaviour b, byte kind, bool trigger, Collider other, Collision report)
    {
        if (trigger)
        {
            if (kind == Enter) b.OnTriggerEnter(other);
            else if (kind == Stay) b.OnTriggerStay(other);
            else b.OnTriggerExit(other);
        }
        else
        {
            if (kind == Enter) b.OnCollisionEnter(report);
            else if (kind == Stay) b.OnCollisionStay(report);
            else b.OnCollisionExit(report);
        }
    }
}
