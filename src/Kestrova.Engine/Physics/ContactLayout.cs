using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Kestrova.Engine.Physics;

/// <summary>
/// Keeps the simulation's contact list in memory order. A world that has lived a while keeps each contact in whatever
/// object it was made in or reused from the pool, so the three walks of the list in every step (collision, islands,
/// impacts) jump across the heap; with thousands of contacts that costs more than the work done on them. Putting the
/// contacts back in order moves what each contact object holds, so that the list's first contact lies lowest in
/// memory, the next just after it and so on. Every value, every list and every order stays as it was: the next step
/// computes exactly what it would have. Nothing is allocated once the buffers have grown to the world's size.
/// </summary>
internal sealed class ContactLayout
{
    /// <summary>Links of the list that may jump before the list is put in order again.</summary>
    public const float MaxJumpShare = 0.25f;

    /// <summary>A link whose next contact lies further than this from it, either way, is a jump.</summary>
    const long kNearBytes = 1024;

    /// <summary>Lists shorter than this fit in the caches whatever their order.</summary>
    public const int MinContacts = 512;

    // What one contact holds, read out before any object is written. Edge links are coded as 2 × list position +
    // side (0 for the contact's first body, 1 for its second), -1 for none.
    struct Held
    {
        public Fixture FixtureA, FixtureB;
        public int ChildIndexA, ChildIndexB, Type, ToiCount;
        public float Toi, Friction, Restitution, TangentSpeed;
        public Manifold Manifold;
        public bool Enabled, Touching, Island, ToiFlag, Filter;
        public Body OtherA, OtherB;
        public int PrevA, NextA, PrevB, NextB;
    }

    Contact[] mList = [];
    Contact[] mByAddress = [];
    long[] mAddresses = [];
    Held[] mHeld = [];
    readonly Dictionary<Contact, int> mPosition = new(ReferenceEqualityComparer.Instance);
    readonly List<(Body Body, int First)> mHeads = new();

    /// <summary>
    /// Whether this build of the simulation keeps in a contact exactly the fields copied here. When it does not, the
    /// list is never touched.
    /// </summary>
    public static bool Supported => sSupported;

    /// <summary>Times the list was put in order.</summary>
    public int Relayouts { get; private set; }

    // The contact's kind of shape pair is an enum private to the simulation: reached through a method made once.
    delegate ref int IntField(Contact c);
    static readonly IntField? sTypeField = TypeFieldAccess();
    static readonly bool sSupported = KnowsEveryField() && sTypeField is not null;

    static IntField? TypeFieldAccess()
    {
        try
        {
            FieldInfo? field = typeof(Contact).GetField("_type", BindingFlags.Instance | BindingFlags.NonPublic);
            if (field is null || !field.FieldType.IsEnum || field.FieldType.GetEnumUnderlyingType() != typeof(int)) return null;
            var method = new DynamicMethod("ContactTypeField", typeof(int).MakeByRefType(), [typeof(Contact)], typeof(Contact), skipVisibility: true);
            ILGenerator il = method.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldflda, field);
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<IntField>();
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The share of links in the contact list that jump in memory (0 for an empty list).</summary>
    public static float JumpShare(World world, out int count)
    {
        ContactListHead head = world.ContactManager.ContactList;
        count = 0;
        int jumps = 0;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            count++;
            if (c.Next == head) break;
            long step = Address(c.Next) - Address(c);
            if (step < -kNearBytes || step > kNearBytes) jumps++;
        }
        return count > 1 ? (float)jumps / (count - 1) : 0f;
    }

    /// <summary>
    /// Puts the contact list in memory order. Returns false, having changed nothing, when the list cannot be read as
    /// expected. After it, <see cref="Moved"/> tells where a contact kept from before now is (until the next call).
    /// </summary>
    public bool Relayout(World world)
    {
        if (!Supported) return false;
        ContactListHead head = world.ContactManager.ContactList;
        int n = world.ContactManager.ContactCount;
        if (n < 2) return false;
        if (mList.Length < n)
        {
            int size = Math.Max(2 * n, mList.Length * 2);          // room to grow: a crowd makes more contacts as it spreads
            mList = new Contact[size];
            mByAddress = new Contact[size];
            mAddresses = new long[size];
            mHeld = new Held[size];
            mPosition.EnsureCapacity(size);
        }
        mPosition.Clear();
        int count = 0;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            if (count == n) return false;                       // the count and the list disagree: leave it alone
            mPosition[c] = count;
            mList[count] = c;
            mByAddress[count] = c;
            mAddresses[count] = Address(c);
            count++;
        }
        if (count != n) return false;
        Array.Sort(mAddresses, mByAddress, 0, n);

        // Read everything before writing anything: a contact's edges point at other contacts' edges.
        mHeads.Clear();
        for (int k = 0; k < n; k++)
        {
            if (!Read(mList[k], ref mHeld[k])) return false;
        }
        foreach (Body body in world.BodyList)
        {
            if (body.ContactList is { } first)
            {
                if (!TryCode(first, out int code)) return false;
                mHeads.Add((body, code));
            }
        }

        for (int k = 0; k < n; k++)
        {
            Contact target = mByAddress[k];
            Write(target, in mHeld[k]);
            SetNext(target, k + 1 < n ? mByAddress[k + 1] : head);
            SetPrev(target, k > 0 ? mByAddress[k - 1] : head);
        }
        SetNext(head, mByAddress[0]);
        SetPrev(head, mByAddress[n - 1]);
        foreach ((Body body, int first) in mHeads) SetContactList(body, Edge(first));
        Array.Clear(mList, 0, n);
        Array.Clear(mHeld, 0, n);
        mHeads.Clear();
        Relayouts++;
        return true;
    }

    /// <summary>The object that now holds the contact <paramref name="old"/> held before the last relayout.</summary>
    public Contact Moved(Contact old) => mPosition.TryGetValue(old, out int k) ? mByAddress[k] : old;

    bool Read(Contact c, ref Held h)
    {
        ContactEdge a = NodeA(c), b = NodeB(c);
        h.FixtureA = c.FixtureA; h.FixtureB = c.FixtureB;
        h.ChildIndexA = c.ChildIndexA; h.ChildIndexB = c.ChildIndexB;
        h.Type = TypeOf(c); h.ToiCount = ToiCount(c); h.Toi = Toi(c);
        h.Friction = c.Friction; h.Restitution = c.Restitution; h.TangentSpeed = c.TangentSpeed;
        h.Manifold = c.Manifold;
        h.Enabled = c.Enabled; h.Touching = c.IsTouching; h.Island = GetIsland(c); h.ToiFlag = GetToiFlag(c); h.Filter = GetFilter(c);
        h.OtherA = a.Other; h.OtherB = b.Other;
        return TryCodeOrNone(a.Prev, out h.PrevA) && TryCodeOrNone(a.Next, out h.NextA)
            && TryCodeOrNone(b.Prev, out h.PrevB) && TryCodeOrNone(b.Next, out h.NextB);
    }

    void Write(Contact c, in Held h)
    {
        SetFixtureA(c, h.FixtureA);
        SetFixtureB(c, h.FixtureB);
        SetChildIndexA(c, h.ChildIndexA);
        SetChildIndexB(c, h.ChildIndexB);
        TypeOf(c) = h.Type;
        ToiCount(c) = h.ToiCount;
        Toi(c) = h.Toi;
        c.Friction = h.Friction;
        c.Restitution = h.Restitution;
        c.TangentSpeed = h.TangentSpeed;
        c.Manifold = h.Manifold;
        c.Enabled = h.Enabled;
        c.IsTouching = h.Touching;
        SetIsland(c, h.Island);
        SetToiFlag(c, h.ToiFlag);
        SetFilter(c, h.Filter);
        ContactEdge a = NodeA(c), b = NodeB(c);
        SetEdge(a, c, h.OtherA, h.PrevA, h.NextA);
        SetEdge(b, c, h.OtherB, h.PrevB, h.NextB);
    }

    void SetEdge(ContactEdge e, Contact c, Body other, int prev, int next)
    {
        SetContact(e, c);
        SetOther(e, other);
        SetPrev(e, prev < 0 ? null : Edge(prev));
        SetNext(e, next < 0 ? null : Edge(next));
    }

    bool TryCodeOrNone(ContactEdge? e, out int code)
    {
        code = -1;
        return e is null || TryCode(e, out code);
    }

    /// <summary>An edge as its owner's list position and side; false for an edge of a contact not in the list.</summary>
    bool TryCode(ContactEdge e, out int code)
    {
        code = -1;
        if (e.Contact is not { } owner || !mPosition.TryGetValue(owner, out int k)) return false;
        if (ReferenceEquals(e, NodeA(owner))) code = 2 * k;
        else if (ReferenceEquals(e, NodeB(owner))) code = 2 * k + 1;
        return code >= 0;
    }

    ContactEdge Edge(int code)
    {
        Contact owner = mByAddress[code >> 1];
        return (code & 1) == 0 ? NodeA(owner) : NodeB(owner);
    }

    static long Address(Contact c) => Unsafe.As<Contact, nint>(ref c);

    static bool KnowsEveryField()
    {
        static string[] Names(Type t) => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(f => f.Name).Order(StringComparer.Ordinal).ToArray();
        string[] contact =
        [
            "<ChildIndexA>k__BackingField", "<ChildIndexB>k__BackingField", "<Enabled>k__BackingField",
            "<FilterFlag>k__BackingField", "<FixtureA>k__BackingField", "<FixtureB>k__BackingField",
            "<Friction>k__BackingField", "<IslandFlag>k__BackingField", "<IsTouching>k__BackingField",
            "<Next>k__BackingField", "<Prev>k__BackingField", "<Restitution>k__BackingField",
            "<TangentSpeed>k__BackingField", "<TOIFlag>k__BackingField", "Manifold", "_nodeA", "_nodeB", "_toi",
            "_toiCount", "_type",
        ];
        string[] edge = ["<Contact>k__BackingField", "<Next>k__BackingField", "<Other>k__BackingField", "<Prev>k__BackingField"];
        try
        {
            return Names(typeof(Contact)).SequenceEqual(contact.Order(StringComparer.Ordinal))
                && Names(typeof(ContactEdge)).SequenceEqual(edge.Order(StringComparer.Ordinal))
                && typeof(Contact).GetField("_type", BindingFlags.Instance | BindingFlags.NonPublic)!.FieldType.GetEnumUnderlyingType() == typeof(int);
        }
        catch (Exception)
        {
            return false;
        }
    }

    // ---- the simulation's own fields ------------------------------------------------------------------------------

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_nodeA")] static extern ref ContactEdge NodeA(Contact c);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_nodeB")] static extern ref ContactEdge NodeB(Contact c);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")] static extern ref int ToiCount(Contact c);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")] static extern ref float Toi(Contact c);
    static ref int TypeOf(Contact c) => ref sTypeField!(c);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_FixtureA")] static extern void SetFixtureA(Contact c, Fixture f);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_FixtureB")] static extern void SetFixtureB(Contact c, Fixture f);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_ChildIndexA")] static extern void SetChildIndexA(Contact c, int i);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_ChildIndexB")] static extern void SetChildIndexB(Contact c, int i);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")] static extern void SetNext(Contact c, Contact next);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Prev")] static extern void SetPrev(Contact c, Contact prev);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandFlag")] static extern bool GetIsland(Contact c);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandFlag")] static extern void SetIsland(Contact c, bool v);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_TOIFlag")] static extern bool GetToiFlag(Contact c);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_TOIFlag")] static extern void SetToiFlag(Contact c, bool v);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_FilterFlag")] static extern bool GetFilter(Contact c);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_FilterFlag")] static extern void SetFilter(Contact c, bool v);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Contact")] static extern void SetContact(ContactEdge e, Contact c);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Other")] static extern void SetOther(ContactEdge e, Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")] static extern void SetNext(ContactEdge e, ContactEdge? next);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Prev")] static extern void SetPrev(ContactEdge e, ContactEdge? prev);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_ContactList")] static extern void SetContactList(Body b, ContactEdge? first);
}
