/*
 * Turns the trigger and collision callbacks of the object it sits on into a list that a test can
 * read after stepping the host. Each callback adds its kind, the other collider's name and the
 * current fixed step number. The beginning of a collision also stores its velocity and contacts,
 * since the list does not hold them.
 */
using System.Numerics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Tests.Physics;

/// <summary>Records every physics report its object receives, with the fixed step it came in.</summary>
internal sealed class ReportLog : Component
{
    public List<(string Kind, string Other, long Step)> Entries { get; } = new();

    /// <summary>
    /// Velocity of the latest collision to begin, zero before the first; a later one overwrites it.
    /// </summary>
    public Vector3 BeginVelocity { get; private set; }

    public List<ContactPoint> BeginContacts { get; } = new();

    public int Count(string kind) => Entries.FindAll(e => e.Kind == kind).Count;

    public List<long> StepsOf(string kind) => Entries.FindAll(e => e.Kind == kind).ConvertAll(e => e.Step);

    /// <summary>
    /// The step number lets a test pick out the reports that came after a count it noted earlier.
    /// </summary>
    private void Add(string kind, Collider other) => Entries.Add((kind, other.Name, Time.FixedStepCount));

    protected internal override void OnTriggerBegin(Collider other) => Add("TriggerBegin", other);

    protected internal override void OnTriggerStay(Collider other) => Add("TriggerStay", other);

    protected internal override void OnTriggerEnd(Collider other) => Add("TriggerEnd", other);

    protected internal override void OnCollisionBegin(Collision collision)
    {
        Add("CollisionBegin", collision.Collider);
        BeginVelocity = collision.RelativeVelocity;
        // Emptied first, so the list holds the contacts of one beginning and does not pile up
        // across several.
        BeginContacts.Clear();
        BeginContacts.AddRange(collision.Contacts);
    }

    protected internal override void OnCollisionStay(Collision collision) => Add("CollisionStay", collision.Collider);

    protected internal override void OnCollisionEnd(Collision collision) => Add("CollisionEnd", collision.Collider);
}
