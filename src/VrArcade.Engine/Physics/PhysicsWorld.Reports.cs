using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using VrArcade.Engine.Scene;
using Batch = Jitter2.Parallelization.Parallel.Batch;

namespace VrArcade.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, ContactPair> _pairs = new();

    /// <summary>Pairs that ended, kept for new ones, so that a step allocates none.</summary>
    private readonly Stack<ContactPair> _freePairs = new();
    private readonly List<long> _endedPairs = new();
    private readonly List<Report> _reports = new();
    private readonly List<ContactPoint> _contactPoints = new();
    private readonly Collision _collision = new();

    private enum ReportKind : byte
    {
        Begin,
        Stay,
        End,
    }

    /// <summary>Per contact of the solver's list, what the split pass found; read in the list's order.</summary>
    private ContactSlot[] _contactSlots = [];

    /// <summary>Per slot of the solver's contact list, the shape keys last seen there and their colliders.</summary>
    private ContactColliders[] _contactColliders = [];

    private const int SmallestContactPass = 256;

    private bool _contactsQueued;

    private void QueueContacts()
    {
        int count = _world.RawData.Contacts.Length;
        if (_contactSlots.Length < count)
        {
            _contactSlots = new ContactSlot[Math.Max(count, 2 * _contactSlots.Length)];
            Array.Resize(ref _contactColliders, _contactSlots.Length);
        }
        _contactsQueued = !_resting && Splits(count, SmallestContactPass);
    }

    /// <summary>Solid contacts, from the solver's contact list: a pair touches while any of its contact points is valid.</summary>
    private void CollectContacts()
    {
        Span<ContactData> contacts = _world.RawData.Contacts;
        if (_resting)
        {
            ReplayContacts(contacts);
            return;
        }
        bool split = _contactsQueued;
        // New pairs and reports in the list's order, as one pass over it would give them.
        for (int i = 0; i < contacts.Length; i++)
        {
            ContactSlot slot = split ? _contactSlots[i] : Find(ref contacts[i], ref _contactColliders[i]);
            Collider? a = slot.A;
            if (a is null)
            {
                continue;
            }
            Collider b = slot.B!;
            bool begin = false;
            if (slot.Begun)
            {
                begin = Touch(a, b, trigger: false);
                // The slot confirms the new pair from the next step on.
                _contactColliders[i].Pair = _pairs[_contactColliders[i].PairKey];
            }
            if (slot.Listened)
            {
                AddContactReport(ref contacts[i], a, b, begin);
            }
        }
    }

    /// <summary>
    /// At rest the solver's contacts are those of the last scan, in the same slots, and their pairs
    /// are known: only the reports someone hears are built again.
    /// </summary>
    private void ReplayContacts(Span<ContactData> contacts)
    {
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData data = ref contacts[i];
            ref ContactColliders known = ref _contactColliders[i];
            Collider? a = known.A;
            if ((data.UsageMask & ContactData.MaskContactAll) != 0 && a is not null && (Listens(a) || Listens(known.B!)))
            {
                AddContactReport(ref data, a, known.B!, begin: false);
            }
        }
    }

    private void ContactPass(Batch batch)
    {
        Span<ContactData> contacts = _world.RawData.Contacts;
        for (int i = batch.Start; i < batch.End; i++)
        {
            _contactSlots[i] = Find(ref contacts[i], ref _contactColliders[i]);
        }
    }

    /// <summary>
    /// Finds a contact's colliders and marks its pair seen when it is already known, in place:
    /// only the values of distinct entries change, so the contacts may be split over threads.
    /// A contact that held the same slot and shapes in the last step confirms its pair through
    /// the slot alone (see <see cref="CollectEnds"/>).
    /// </summary>
    private ContactSlot Find(ref ContactData data, ref ContactColliders known)
    {
        if ((data.UsageMask & ContactData.MaskContactAll) == 0)
        {
            return default;
        }
        // Shape ids are never reused, so the same keys in the same slot still name the same colliders.
        bool same = known.A is not null && data.Key.Key1 == known.Key1 && data.Key.Key2 == known.Key2;
        if (!same)
        {
            if (!_byShape.TryGetValue(data.Key.Key1, out Collider? first) || !_byShape.TryGetValue(data.Key.Key2, out Collider? second))
            {
                return default;
            }
            known = new ContactColliders { Key1 = data.Key.Key1, Key2 = data.Key.Key2, A = first, B = second, PairKey = PairKey(first, second) };
        }
        Collider a = known.A!;
        Collider b = known.B!;
        // Confirmed in the last step, the pair cannot have ended since, nor its record gone to another.
        ContactPair? pair = same && known.Confirmed == _stepIndex - 1 ? known.Pair : null;
        if (pair is null)
        {
            _pairs.TryGetValue(known.PairKey, out pair);
            known.Pair = pair;
        }
        if (pair is not null)
        {
            pair.Seen = _stepIndex;
        }
        bool isKnown = pair is not null;
        known.Confirmed = _stepIndex;
        return new ContactSlot(a, b, !isKnown, Listens(a) || Listens(b));
    }

    private void AddContactReport(ref ContactData data, Collider a, Collider b, bool begin)
    {
        int start = _contactPoints.Count;
        Vector3 origin = data.Body1.Data.Position;
        AddContact(ref data, ContactData.MaskContact0, ref data.Contact0, origin);
        AddContact(ref data, ContactData.MaskContact1, ref data.Contact1, origin);
        AddContact(ref data, ContactData.MaskContact2, ref data.Contact2, origin);
        AddContact(ref data, ContactData.MaskContact3, ref data.Contact3, origin);
        int count = _contactPoints.Count - start;
        Vector3 point = count > 0 ? _contactPoints[start].Point : origin;
        Vector3 relative = b.Body!.PointVelocity(point, begin) - a.Body!.PointVelocity(point, begin);
        _reports.Add(new Report(begin ? ReportKind.Begin : ReportKind.Stay, false, a, b, relative, start, count));
    }

    private void AddContact(ref ContactData data, uint mask, ref ContactData.Contact contact, Vector3 origin)
    {
        if ((data.UsageMask & mask) != 0)
        {
            // The solver's normal points from the first body to the second; report it as the push on the first.
            _contactPoints.Add(new ContactPoint(origin + (Vector3)contact.RelativePosition1, -(Vector3)contact.Normal));
        }
    }

    /// <summary>Whether any component would hear of this collider's contacts; reports nobody hears are not built.</summary>
    private static bool Listens(Collider collider)
    {
        if (collider.SceneObject.ContactListeners > 0)
        {
            return true;
        }
        // A rigid body's object is its owner's; a static collider's own object was asked above.
        PhysicsBody? body = collider.Body;
        return body is not null && body.Object != collider.SceneObject && !body.IsStatic && body.Object.ContactListeners > 0;
    }

    /// <summary>Marks a pair as touching in this step; true when it has just begun.</summary>
    private bool Touch(Collider a, Collider b, bool trigger)
    {
        ref ContactPair? pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, PairKey(a, b), out bool exists);
        if (!exists)
        {
            pair = _freePairs.Count > 0 ? _freePairs.Pop() : new ContactPair();
            pair.Set(a, b, trigger, _stepIndex);
            return true;
        }
        pair!.Seen = _stepIndex;
        return false;
    }

    private bool SeenThisStep(Collider a, Collider b) =>
        _pairs.TryGetValue(PairKey(a, b), out ContactPair? pair) && pair.Seen == _stepIndex;

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Pairs not seen in this step have ended, including those whose collider left the world.</summary>
    private void CollectEnds()
    {
        foreach (KeyValuePair<long, ContactPair> entry in _pairs)
        {
            ContactPair pair = entry.Value;
            if (pair.Seen == _stepIndex)
            {
                continue;
            }
            _endedPairs.Add(entry.Key);
            if (!Listens(pair.A) && !Listens(pair.B))
            {
                continue;
            }
            Vector3 relative = pair.A.Body is not null && pair.B.Body is not null
                ? (Vector3)pair.B.Body.Body.Velocity - pair.A.Body.Body.Velocity
                : Vector3.Zero;
            _reports.Add(new Report(ReportKind.End, pair.Trigger, pair.A, pair.B, relative, 0, 0));
        }
        foreach (long key in _endedPairs)
        {
            _pairs.Remove(key, out ContactPair? pair);
            pair!.Clear();
            _freePairs.Push(pair);
        }
        _endedPairs.Clear();
    }

    private void Dispatch()
    {
        for (int i = 0; i < _reports.Count; i++)
        {
            Report report = _reports[i];
            Deliver(report, report.A, report.B, flip: false);
            Deliver(report, report.B, report.A, flip: true);
        }
        _reports.Clear();
        _contactPoints.Clear();
    }

    /// <summary>Tells the components on the receiver's object, and on its rigid body's object, unless the receiver has left the world.</summary>
    private void Deliver(in Report report, Collider self, Collider other, bool flip)
    {
        if (self.Body is null)
        {
            return;
        }
        SceneObject owner = self.SceneObject;
        DeliverTo(owner, report, self, other, flip);
        SceneObject? bodyObject = self.Body?.Owner?.SceneObject;
        if (bodyObject is not null && bodyObject != owner)
        {
            DeliverTo(bodyObject, report, self, other, flip);
        }
    }

    private void DeliverTo(SceneObject receiver, in Report report, Collider self, Collider other, bool flip)
    {
        if (receiver.ContactListeners == 0)
        {
            return;
        }
        IReadOnlyList<Component> components = receiver.Components;
        bool contain = receiver.Host.ContainsComponentFaults;
        for (int i = 0; i < components.Count; i++)
        {
            // A component earlier in the list may have destroyed or disabled the receiver.
            if (self.Body is null)
            {
                return;
            }
            Component component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }
            if (!contain)
            {
                SendReport(component, report, other, flip);
                continue;
            }
            try
            {
                SendReport(component, report, other, flip);
            }
            catch (Exception e)
            {
                receiver.Host.ReportFault(component, report.Trigger ? "a trigger report" : "a collision report", e);
            }
        }
    }

    private void SendReport(Component component, in Report report, Collider other, bool flip)
    {
        if (report.Trigger)
        {
            switch (report.Kind)
            {
                case ReportKind.Begin:
                    component.OnTriggerBegin(other);
                    break;
                case ReportKind.Stay:
                    component.OnTriggerStay(other);
                    break;
                default:
                    component.OnTriggerEnd(other);
                    break;
            }
            return;
        }
        _collision.Set(other, flip ? -report.RelativeVelocity : report.RelativeVelocity, _contactPoints, report.ContactStart, report.ContactCount, flip);
        switch (report.Kind)
        {
            case ReportKind.Begin:
                component.OnCollisionBegin(_collision);
                break;
            case ReportKind.Stay:
                component.OnCollisionStay(_collision);
                break;
            default:
                component.OnCollisionEnd(_collision);
                break;
        }
    }

    /// <summary>A contact's colliders (none when it is not one of ours or holds no point), whether its pair is new, and whether anyone hears of it.</summary>
    private readonly record struct ContactSlot(Collider? A, Collider? B, bool Begun, bool Listened);

    /// <summary>
    /// The shape keys a slot of the solver's contact list held at its last scan, their colliders
    /// (none before any scan), and the step in which the slot last confirmed their pair.
    /// </summary>
    private struct ContactColliders
    {
        public ulong Key1;
        public ulong Key2;
        public Collider? A;
        public Collider? B;
        public long PairKey;
        public int Confirmed;

        /// <summary>The pair's record as of <see cref="Confirmed"/>: valid while the slot confirms it step after step.</summary>
        public ContactPair? Pair;
    }

    /// <summary>Two colliders touching, and the last step that saw them so; kept for reuse once they part.</summary>
    private sealed class ContactPair
    {
        public Collider A { get; private set; } = null!;

        public Collider B { get; private set; } = null!;

        public bool Trigger { get; private set; }

        public int Seen;

        public void Set(Collider a, Collider b, bool trigger, int seen)
        {
            A = a;
            B = b;
            Trigger = trigger;
            Seen = seen;
        }

        /// <summary>Lets go of the colliders while the record waits for reuse.</summary>
        public void Clear()
        {
            A = null!;
            B = null!;
        }
    }

    /// <summary>One report for both colliders of a pair; the relative velocity and contact normals are as seen by A.</summary>
    private readonly record struct Report(ReportKind Kind, bool Trigger, Collider A, Collider B, Vector3 RelativeVelocity, int ContactStart, int ContactCount);
}
