using System.Numerics;
using Kestrova.Engine.Scenes;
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
    // The components with a stay hook on both sides, A's first, as they were at this structure count and count of
    // attachments (-1: not known): how many (-1: more than two on a side, which are found each time) and the first four.
    public long StayersAtStructure = -1, StayersAtAttachments;
    public int StayerCount;
    public Component? Stayer0, Stayer1, Stayer2, Stayer3;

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
        StayersAtStructure = -1;
        Stayer0 = Stayer1 = Stayer2 = Stayer3 = null;
        Contacts.Clear();
        Points.Clear();
        Normal = RelativeVelocity = Vector2.Zero;
        Version++;
    }
}
