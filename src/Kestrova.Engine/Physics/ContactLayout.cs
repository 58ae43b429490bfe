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
/// computes exactly what it would have. One per world: its buffers grow with the world's list (see
/// <see cref="Reserve"/>), so nothing is allocated once they have.
/// </summary>
internal sealed class ContactLayout
{
    /// <summary>Links of the list that may jump before the list is put in order again.</summary>
    public const float MaxJumpShare = 0.25f;

    /// <summary>A link whose next contact lies further than this from it, either way, is a jump.</summary>
    const long kNearBytes = 1024;

    /// <summary>Lists shorter than this fit in the caches whatever their order.</summary>
    public const int MinContacts = 512;

    // What one contact holds besides its place in the lists, moved from object to object.
    struct Held
    {
        public Fixture FixtureA, FixtureB;
        public int ChildIndexA, ChildIndexB, Type, ToiCount;
        public float Toi, Friction, Restitution, TangentSpeed;
        public Manifold Manifold;
        public bool Enabled, Touching, Island, ToiFlag, Filter;
    }

    // Per list position k: the object, its address, its impact counter (set aside while the position is kept in it)
    // and its edges' links, coded as 2 × the linked edge's list position + its side (0: the contact's first body's
    // edge, 1: the second's), -1 for none. Sorted by address: mByAddress[r] is the list position of the r-th object
    // in memory, which is to hold position r's contents; mFrom[x] is the position whose contents the object of
    // position x is to hold (-1 once it holds them).
    Contact[] mList = [];
    long[] mAddresses = [];
    int[] mImpacts = [];
    int[] mLinks = [];
    int[] mByAddress = [];
    int[] mFrom = [];
    (Body Body, int First)[] mHeads = [];

    /// <summary>Times the list was put in order.</summary>
    public int Relayouts { get; private set; }

    /// <summary>
    /// Whether this build of the simulation keeps in a contact exactly the fields copied here. When it does not, the
    /// list is never touched.
    /// </summary>
    public static bool Supported => sSupported;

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
    public static float JumpShare(World world)
    {
        ContactListHead head = world.ContactManager.ContactList;
        int count = 0, jumps = 0;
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
    /// Whether <see cref="JumpShare"/> of the world exceeds <paramref name="share"/>, decided as it would be; the walk
    /// stops once the jumps met settle it (the list's newest contacts, first in it, are the ones out of order).
    /// </summary>
    public static bool JumpShareExceeds(World world, float share)
    {
        ContactListHead head = world.ContactManager.ContactList;
        int links = world.ContactManager.ContactCount - 1;
        int count = 0, jumps = 0;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            count++;
            if (c.Next == head) break;
            long step = Address(c.Next) - Address(c);
            if (step >= -kNearBytes && step <= kNearBytes) continue;
            jumps++;
            // More jumps can only raise the share over a list of known length.
            if (links > 0 && (float)jumps / links > share) return true;
        }
        return (count > 1 ? (float)jumps / (count - 1) : 0f) > share;
    }

    /// <summary>
    /// Grows the buffers to the world's list and bodies, with room, so that they grow while the world does and not
    /// when its list is first put in order.
    /// </summary>
    public void Reserve(World world)
    {
        int contacts = world.ContactManager.ContactCount, bodies = world.BodyList.Count;
        if (mList.Length < contacts)
        {
            int size = Math.Max(2 * contacts, 2 * mList.Length);
            mList = new Contact[size];
            mAddresses = new long[size];
            mImpacts = new int[size];
            mLinks = new int[4 * size];
            mByAddress = new int[size];
            mFrom = new int[size];
        }
        if (mHeads.Length < bodies) mHeads = new (Body, int)[Math.Max(2 * bodies, 2 * mHeads.Length)];
    }

    /// <summary>
    /// Puts the contact list in memory order, and points the pairs' lists of touching contacts at the objects that now
    /// hold them. Returns false, having changed nothing, when the list cannot be read as expected.
    /// </summary>
    public bool Relayout(World world, List<ContactPair> pairs)
    {
        if (!Supported) return false;
        ContactListHead head = world.ContactManager.ContactList;
        int n = world.ContactManager.ContactCount;
        if (n < 2) return false;
        Reserve(world);
        Contact[] list = mList;
        try
        {
            // Each contact's list position is kept in its impact counter while the links are read (the counter is set
            // aside and written back): an edge finds its owner's position without a lookup.
            int count = 0;
            for (Contact c = head.Next; c != head; c = c.Next)
            {
                if (count == n) return Restore(count);                       // the count and the list disagree
                list[count] = c;
                mAddresses[count] = Address(c);
                mByAddress[count] = count;
                mImpacts[count] = ToiCount(c);
                ToiCount(c) = count;
                count++;
            }
            if (count != n) return Restore(count);
            for (int k = 0; k < n; k++)
            {
                ContactEdge a = NodeA(list[k]), b = NodeB(list[k]);
                // The edges' other bodies are not kept: the first body's edge leads to the second's body and back.
                if (!ReferenceEquals(a.Other, list[k].FixtureB.Body) || !ReferenceEquals(b.Other, list[k].FixtureA.Body)) return Restore(n);
                if (!TryCode(a.Prev, n, out mLinks[4 * k]) || !TryCode(a.Next, n, out mLinks[4 * k + 1])
                    || !TryCode(b.Prev, n, out mLinks[4 * k + 2]) || !TryCode(b.Next, n, out mLinks[4 * k + 3])) return Restore(n);
            }
            int bodies = 0;
            foreach (Body body in world.BodyList)
            {
                if (body.ContactList is not { } first) continue;
                if (bodies == mHeads.Length || !TryCode(first, n, out int code)) return Restore(n);
                mHeads[bodies++] = (body, code);
            }
            Array.Sort(mAddresses, mByAddress, 0, n);
            for (int r = 0; r < n; r++) mFrom[mByAddress[r]] = r;
            // From here on nothing can fail. The pairs point at the objects that will hold their contacts.
            for (int i = 0; i < pairs.Count; i++)
            {
                List<Contact> touching = pairs[i].Contacts;
                for (int j = 0; j < touching.Count; j++)
                {
                    if (PositionOf(touching[j], n, out int k)) touching[j] = Holder(k);
                }
            }
            Restore(n);
            MoveContents(n);
            for (int k = 0; k < n; k++)
            {
                Contact c = Holder(k);
                SetNext(c, k + 1 < n ? Holder(k + 1) : head);
                SetPrev(c, k > 0 ? Holder(k - 1) : head);
                ContactEdge a = NodeA(c), b = NodeB(c);
                SetEdge(a, c, c.FixtureB.Body, mLinks[4 * k], mLinks[4 * k + 1]);
                SetEdge(b, c, c.FixtureA.Body, mLinks[4 * k + 2], mLinks[4 * k + 3]);
            }
            SetNext(head, Holder(0));
            SetPrev(head, Holder(n - 1));
            for (int i = 0; i < bodies; i++) SetContactList(mHeads[i].Body, Edge(mHeads[i].First));
            Relayouts++;
            return true;
        }
        finally
        {
            Array.Clear(mList, 0, n);
            Array.Clear(mHeads);
        }
    }

    /// <summary>The object that holds list position <paramref name="k"/> once the list is in order: the k-th in memory.</summary>
    Contact Holder(int k) => mList[mByAddress[k]];

    /// <summary>
    /// Moves every position's contents into its holder, one cycle of the permutation at a time, so that only one
    /// contact's contents are ever held aside: the object of position x takes the contents of position mFrom[x],
    /// whose own object takes those of mFrom[mFrom[x]], and so on round to x, whose contents were put aside first.
    /// </summary>
    void MoveContents(int n)
    {
        for (int start = 0; start < n; start++)
        {
            if (mFrom[start] < 0) continue;
            if (mFrom[start] == start) { mFrom[start] = -1; continue; }
            Held aside = Read(mList[start]);
            int x = start;
            while (true)
            {
                int from = mFrom[x];
                mFrom[x] = -1;
                if (from == start)
                {
                    Write(mList[x], in aside);
                    break;
                }
                Write(mList[x], Read(mList[from]));
                x = from;
            }
        }
    }

    bool Restore(int count)
    {
        for (int k = 0; k < count; k++) ToiCount(mList[k]) = mImpacts[k];
        return false;
    }

    bool PositionOf(Contact c, int n, out int k)
    {
        k = ToiCount(c);
        return (uint)k < (uint)n && ReferenceEquals(mList[k], c);
    }

    /// <summary>An edge as its owner's list position and side (-1 for none); false for an edge of a contact not in the list.</summary>
    bool TryCode(ContactEdge? e, int n, out int code)
    {
        code = -1;
        if (e is null) return true;
        if (e.Contact is not { } owner || !PositionOf(owner, n, out int k)) return false;
        if (ReferenceEquals(e, NodeA(owner))) code = 2 * k;
        else if (ReferenceEquals(e, NodeB(owner))) code = 2 * k + 1;
        return code >= 0;
    }

    /// <summary>The edge a code names, in the object that holds its position once the list is in order.</summary>
    ContactEdge Edge(int code)
    {
        Contact holder = Holder(code >> 1);
        return (code & 1) == 0 ? NodeA(holder) : NodeB(holder);
    }

    void SetEdge(ContactEdge e, Contact c, Body other, int prev, int next)
    {
        SetContact(e, c);
        SetOther(e, other);
        SetPrev(e, prev < 0 ? null : Edge(prev));
        SetNext(e, next < 0 ? null : Edge(next));
    }

    static Held Read(Contact c) => new()
    {
        FixtureA = c.FixtureA, FixtureB = c.FixtureB,
        ChildIndexA = c.ChildIndexA, ChildIndexB = c.ChildIndexB,
        Type = TypeOf(c), ToiCount = ToiCount(c), Toi = Toi(c),
        Friction = c.Friction, Restitution = c.Restitution, TangentSpeed = c.TangentSpeed,
        Manifold = c.Manifold,
        Enabled = c.Enabled, Touching = c.IsTouching, Island = GetIsland(c), ToiFlag = GetToiFlag(c), Filter = GetFilter(c),
    };

    static void Write(Contact c, in Held h)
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
