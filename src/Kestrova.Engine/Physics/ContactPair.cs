using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Kestrova.Engine.Physics;

/// <summary>
/// The touching state of two colliders, aggregated over their fixtures. Begins with the first touching fixture
/// contact and ends when the last one ends; a pair whose contacts the simulation dropped outside a step (a body
/// type switch, a fixture rebuild) is held for a short grace before it counts as ended.
/// </summary>
internal sealed class ContactPair
{
    public Collider2D A = null!, B = null!;
    public Rigidbody2D? BodyA, BodyB;
    public bool IsTrigger;
    public int Count;           // touching fixture contacts
    public int Grace;           // steps left before a pair with no contacts ends
    public bool Began;          // began since the last delivery
    public bool Ended;
    public int Version;
    public readonly List<Contact> Contacts = new(2);
    // Neither side had a component with a stay hook at this structure count and count of attachments (-1: not known).
    public long NoStayersAtStructure = -1, NoStayersAtAttachments;

    // Data seen from A: points in world space, normal from A to B, velocity of B relative to A.
    public readonly List<Vector2> Points = new(2);
    public Vector2 Normal;
    public Vector2 RelativeVelocity;

    public readonly Contact2D SideA = new();
    public readonly Contact2D SideB = new();

    public Collider2D Other(Collider2D self) => ReferenceEquals(self, A) ? B : A;

    public void Reset()
    {
        A = null!; B = null!;
        BodyA = BodyB = null;
        IsTrigger = false;
        Count = Grace = 0;
        Began = Ended = false;
        NoStayersAtStructure = -1;
        Contacts.Clear();
        Points.Clear();
        Normal = RelativeVelocity = Vector2.Zero;
        Version++;
    }
}
