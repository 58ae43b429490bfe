/*
 * Turns the simulation's fixture contacts into one pair per two colliders, and the pairs into
 * trigger and contact hooks on components. OnBeginContact and OnEndContact keep each pair's count
 * of touching contacts; CollectEvents then reads those counts and queues Begin, Stay or End;
 * Deliver calls the hooks on both sides and puts ended pairs back in the pool. A live pair stands
 * in mPairMap, in mPairs and in the list of each of its two colliders. EndPair takes it out of all
 * but mPairs at once, and CompactPairs clears it from there once no loop depends on the indices.
 */
using System.Numerics;
using Kestrova.Engine.Scenes;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Kestrova.Engine.Scenes.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Kestrova.Engine.Physics;

// Contact bookkeeping during the step and event delivery after it.
public sealed partial class PhysicsWorld
{
    // ---- contacts --------------------------------------------------------------------------------------------------

    bool OnBeginContact(Contact contact)
    {
        // Fixtures whose tag is not a collider get no pair and so no events; returning true leaves
        // the contact enabled, so they still collide.
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        (Collider2D, Collider2D) key = a.mId < b.mId ? (a, b) : (b, a);
        // The key puts the lower id first, so both fixture orders find the same pair: ids 7 and 3
        // give (3, 7) either way round.
        if (!mPairMap.TryGetValue(key, out ContactPair? pair))
        {
            pair = mPairPool.Count > 0 ? mPairPool.Pop() : new ContactPair();
            pair.A = key.Item1;
            pair.B = key.Item2;
            // The bodies at first touch are remembered because a collider may be unregistered
            // before its end is delivered; DeliverSide falls back on them then.
            pair.BodyA = key.Item1.mAttached;
            pair.BodyB = key.Item2.mAttached;
            // Decided by the first contact and kept for the pair's whole life; later contacts
            // between the same colliders do not change it.
            pair.IsTrigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
            pair.Began = true;
            mPairMap.Add(key, pair);
            mPairs.Add(pair);
            pair.A.mPairs.Add(pair);
            pair.B.mPairs.Add(pair);
            pair.Count = 1;
            pair.Contacts.Add(contact);
            // Must come after A and IsTrigger are set, as both are read there. Capturing now gives
            // the begin a normal and velocity even when the touch ends before CollectEvents runs.
            CaptureData(pair, contact);
            return true;
        }
        pair.Count++;
        // A new contact cancels a running grace period, so colliders that touch again in time go
        // on as the same pair, without an End and a second Begin.
        pair.Grace = 0;
        pair.Contacts.Add(contact);
        return true;
    }

    readonly ContactLayout mLayout = new();
    int mStepsSinceLayout, mOutsideStepsSinceLayout;

    /// <summary>
    /// Every few steps taken, puts a long contact list whose links jump across memory back in order. What each contact
    /// holds moves to another object; the pairs' own lists of touching contacts follow it.
    /// </summary>
    void KeepContactsInOrder(World world)
    {
        bool outside = ReferenceEquals(world, mOutsideWorld);
        // Each world counts its own steps, so stepping one does not bring the other's check
        // forward.
        ref int steps = ref outside ? ref mOutsideStepsSinceLayout : ref mStepsSinceLayout;
        // With an interval of 4, calls 1 to 3 return here and the fourth resets the counter and
        // goes on.
        if (++steps < ContactLayoutEvery) return;
        steps = 0;
        mLayout.Reserve(world);
        if (world.ContactManager.ContactCount < ContactLayoutMinContacts) return;
        // The pairs are passed along because OnEndContact looks a contact up in its pair's list; a
        // list left with the old objects would miss it and the count would never fall.
        if (ContactLayout.JumpShareExceeds(world, ContactLayoutMaxJumps)) mLayout.Relayout(world, mPairs);
    }

    /// <summary>
    /// Only lowers the count; no event is queued here. CollectEvents ends the pair later if the
    /// count is still zero, so a contact swapped for another between the same colliders raises
    /// nothing.
    /// </summary>
    void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return;
        (Collider2D, Collider2D) key = a.mId < b.mId ? (a, b) : (b, a);
        if (!mPairMap.TryGetValue(key, out ContactPair? pair)) return;
        int index = pair.Contacts.IndexOf(contact);
        // A contact the pair does not hold, such as one from an earlier pair of the same colliders
        // that EndPair has cleared, must not lower Count, which always equals the length of
        // Contacts.
        if (index < 0) return;
        pair.Contacts.RemoveAt(index);
        pair.Count--;
        // Only a touch lost outside a step gets grace. With a grace of 2, two passes of
        // CollectEvents lower it to 0 and the third ends the pair; a touch lost within a step ends
        // at the next pass.
        if (pair.Count == 0 && !mInStep) pair.Grace = kGraceSteps;
    }

    /// <summary>Points, normal (from A to B) and velocity of B relative to A, as the contact stands now.</summary>
    static void CaptureData(ContactPair pair, Contact contact)
    {
        pair.Points.Clear();
        // The contact's fixture order may differ from the pair's id order, so bodies and normal
        // are swapped to fit the pair.
        bool flipped = !ReferenceEquals(contact.FixtureA.Tag, pair.A);
        Body bodyA = flipped ? contact.FixtureB.Body : contact.FixtureA.Body;
        Body bodyB = flipped ? contact.FixtureA.Body : contact.FixtureB.Body;
        AVector2 at;
        if (pair.IsTrigger || contact.Manifold.PointCount == 0)
        {
            // Without contact points, the velocity is measured midway between the two centres of
            // mass. Normal is not written on this path and keeps its earlier value.
            at = (bodyA.WorldCenter + bodyB.WorldCenter) * 0.5f;
        }
        else
        {
            contact.GetWorldManifold(out AVector2 normal, out FixedArray2<AVector2> points);
            int count = contact.Manifold.PointCount;
            for (int i = 0; i < count; i++) pair.Points.Add(points[i].ToNumerics());
            Vector2 n = normal.ToNumerics();
            pair.Normal = flipped ? -n : n;
            at = points[0];
        }
        // Both velocities are taken at the same world point, so spin counts too. With A moving at
        // (1, 0) and B at (-3, 0) there, the result is (-4, 0).
        pair.RelativeVelocity = (bodyB.GetLinearVelocityFromWorldPoint(ref at) - bodyA.GetLinearVelocityFromWorldPoint(ref at)).ToNumerics();
    }

    /// <summary>
    /// Queues at most one Begin or Stay per touching pair and pass: the first pass reports the
    /// begin, and stays can follow from the next one. Pairs without contacts use up their grace,
    /// then end.
    /// </summary>
    void CollectEvents()
    {
        for (int i = 0; i < mPairs.Count; i++)
        {
            ContactPair pair = mPairs[i];
            if (pair.Ended) continue;
            if (pair.Count > 0)
            {
                if (pair.Began)
                {
                    pair.Began = false;
                    mEvents.Add(new PendingEvent(pair, EventKind.Begin));
                }
                else if (PairWantsStay(pair))
                {
                    // Refreshed only when someone wants the stay, and from the first contact
                    // alone, even when the pair has several.
                    CaptureData(pair, pair.Contacts[0]);
                    mEvents.Add(new PendingEvent(pair, EventKind.Stay));
                }
            }
            else if (pair.Grace > 0) pair.Grace--;
            else EndPair(pair);
        }
        // EndPair leaves mPairs alone so that the loop's indices hold; the ended pairs are taken
        // out here.
        CompactPairs();
    }

    void EndPairs(Collider2D c)
    {
        for (int i = c.mPairs.Count - 1; i >= 0; i--)
        {
            // EndPair removes the pair from this very list. Walking backwards keeps the lower
            // indices valid, and the check covers a list that has shrunk further.
            if (i < c.mPairs.Count) EndPair(c.mPairs[i]);
        }
    }

    /// <summary>
    /// Ends a pair once, however often it is asked, and queues its End for the next delivery. A
    /// begin not yet queued goes first, so a touch shorter than a step still gives Begin, then End.
    /// </summary>
    void EndPair(ContactPair pair)
    {
        if (pair.Ended) return;
        pair.Ended = true;
        if (pair.Began)
        {
            pair.Began = false;
            mEvents.Add(new PendingEvent(pair, EventKind.Begin));
        }
        // DeliverSide copies the points at delivery, so an End, and a Begin still waiting, arrive
        // without points; normal and relative velocity stay.
        pair.Points.Clear();
        // A and B were stored in key order, so they form the key again. Once it is gone, a new
        // touch of the same colliders starts a new pair.
        mPairMap.Remove((pair.A, pair.B));
        pair.A.mPairs.Remove(pair);
        pair.B.mPairs.Remove(pair);
        pair.Contacts.Clear();
        pair.Count = 0;
        mEvents.Add(new PendingEvent(pair, EventKind.End));
        // Queued events still refer to the pair, so it goes back to the pool only when Deliver has
        // finished.
        mReleased.Add(pair);
    }

    void CompactPairs()
    {
        int kept = 0;
        for (int i = 0; i < mPairs.Count; i++)
        {
            // Live pairs move down over ended ones and keep their order: live, ended, live leaves
            // two kept, the third moved to slot 1, and the tail is cut off.
            if (!mPairs[i].Ended) mPairs[kept++] = mPairs[i];
        }
        if (kept < mPairs.Count) mPairs.RemoveRange(kept, mPairs.Count - kept);
    }

    void Deliver()
    {
        // A call made from within a hook returns here. The events it would have delivered are at
        // the end of mEvents, where the running loop reaches them because it reads Count afresh on
        // each turn.
        if (mDelivering || (mEvents.Count == 0 && mReleased.Count == 0)) return;
        mDelivering = true;
        try
        {
            for (int i = 0; i < mEvents.Count; i++)
            {
                PendingEvent ev = mEvents[i];
                ContactPair pair = ev.Pair;
                // An ended pair still reports its begin (a touch that began and ended within one step, or one that a
                // handler ended before this begin was delivered): every end has its begin. Only its stays are dropped.
                if (pair.Version != ev.Version || (pair.Ended && ev.Kind == EventKind.Stay)) continue;
                DeliverSide(pair, pair.A, pair.B, pair.BodyA, pair.BodyB, pair.SideA, flipped: false, ev.Kind);
                // Side A's hooks may have ended the pair; side B then gets no stay, but a Begin or
                // End still reaches both sides.
                if (pair.Ended && ev.Kind == EventKind.Stay) continue;
                DeliverSide(pair, pair.B, pair.A, pair.BodyB, pair.BodyA, pair.SideB, flipped: true, ev.Kind);
            }
        }
        finally
        {
            mEvents.Clear();
            // Ended pairs must leave mPairs before they are pooled, or one taken again by
            // OnBeginContact would stand in the list twice.
            CompactPairs();
            for (int i = 0; i < mReleased.Count; i++)
            {
                mReleased[i].Reset();
                mPairPool.Push(mReleased[i]);
            }
            mReleased.Clear();
            mDelivering = false;
        }
    }

    void DeliverSide(ContactPair pair, Collider2D self, Collider2D other, Rigidbody2D? body, Rigidbody2D? otherBody,
        Contact2D data, bool flipped, EventKind kind)
    {
        if (self.mDestroyed) return;
        // A registered collider reports the body it is attached to now; an unregistered one keeps
        // the body remembered at first touch, so its End still reaches that body's components.
        if (self.mRegistered) body = self.mAttached;
        if (other.mRegistered) otherBody = other.mAttached;
        GameObject go = self.GameObject;
        mReceivers.Clear();
        CollectReceivers(go, pair.IsTrigger, kind);
        // The body's object is added only when it is another object, so no component is called
        // twice for one event. Receivers are gathered before the first call, as hooks may change
        // the component lists.
        if (body.IsAlive() && !ReferenceEquals(body.GameObject, go)) CollectReceivers(body.GameObject, pair.IsTrigger, kind);
        if (mReceivers.Count == 0) return;

        if (!pair.IsTrigger)
        {
            data.Collider = self;
            data.OtherCollider = other;
            data.Rigidbody = body;
            data.OtherRigidbody = otherBody;
            data.mPoints.Clear();
            data.mPoints.AddRange(pair.Points);
            // Each side gets the normal pointing from the other collider towards itself. With a
            // pair normal of (1, 0), A gets (-1, 0) and B gets (1, 0); the relative velocity is
            // likewise that of the other side as seen from this one.
            data.Normal = flipped ? pair.Normal : -pair.Normal;
            data.RelativeVelocity = flipped ? -pair.RelativeVelocity : pair.RelativeVelocity;
        }
        Scene scene = Scene;
        for (int i = 0; i < mReceivers.Count; i++)
        {
            Component c = mReceivers[i];
            // Tested again because a hook called earlier in this loop may have destroyed or
            // switched off a later receiver.
            if (!c.mLive || c.mDestroyed) continue;
            try
            {
                if (pair.IsTrigger)
                {
                    if (kind == EventKind.Begin) c.OnTriggerEnter(other);
                    else if (kind == EventKind.Stay) c.OnTriggerStay(other);
                    else c.OnTriggerExit(other);
                }
                else
                {
                    if (kind == EventKind.Begin) c.OnContactBegin(data);
                    else if (kind == EventKind.Stay) c.OnContactStay(data);
                    else c.OnContactEnd(data);
                }
            }
            catch (Exception ex)
            {
                // Caught per component, so one failing hook does not keep the event from the
                // remaining receivers.
                scene.ReportException(ex, c, pair.IsTrigger ? "trigger hook" : "contact hook");
            }
        }
    }

    void CollectReceivers(GameObject go, bool trigger, EventKind kind)
    {
        List<Component> components = go.mComponents;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.mDestroyed || !c.mLive) continue;
            // Begin and End go to a component with any hook of the matching kind, while a Stay
            // goes only to those that want it now.
            if (kind == EventKind.Stay ? WantsStay(c, trigger) : trigger ? c.Hooks.AnyTrigger : c.Hooks.AnyContact) mReceivers.Add(c);
        }
    }

    /// <summary>
    /// Whether a component on either side wants this pair's stays. The pair keeps the components with a stay hook on
    /// both sides (up to two a side) while nothing is added, removed, moved or attached anew, and asks only those.
    /// </summary>
    bool PairWantsStay(ContactPair pair)
    {
        long structure = GameObject.sStructureChanges;
        if (pair.StayersAtStructure != structure || pair.StayersAtAttachments != mAttachments)
        {
            // Both colliders' own lists must be brought up to date before KeptStayers reads their
            // counts.
            KeepStayers(pair.A, pair.BodyA);
            KeepStayers(pair.B, pair.BodyB);
            int a = KeptStayers(pair.A), b = KeptStayers(pair.B);
            // If either side has more than two, -1 sends the whole pair to the slower
            // SideWantsStay. Otherwise the slots fill without gaps: two from A and one from B give
            // a count of 3 in Stayer0 to Stayer2.
            pair.StayerCount = a < 0 || b < 0 ? -1 : a + b;
            pair.Stayer0 = pair.Stayer1 = pair.Stayer2 = pair.Stayer3 = null;
            if (pair.StayerCount > 0)
            {
                int n = 0;
                if (a > 0) KeepStayer(pair, n++, pair.A.mStayer0!);
                if (a > 1) KeepStayer(pair, n++, pair.A.mStayer1!);
                if (b > 0) KeepStayer(pair, n++, pair.B.mStayer0!);
                if (b > 1) KeepStayer(pair, n, pair.B.mStayer1!);
            }
            pair.StayersAtStructure = structure;
            pair.StayersAtAttachments = mAttachments;
        }
        bool trigger = pair.IsTrigger;
        switch (pair.StayerCount)
        {
            case 0: return false;
            case < 0: return SideWantsStay(pair.A, pair.BodyA, trigger) || SideWantsStay(pair.B, pair.BodyB, trigger);
            default:
                // Only who has a stay hook is remembered; whether each one is live and wants the
                // stay is asked on every call.
                return Wants(pair.Stayer0!, trigger) || (pair.StayerCount > 1 && Wants(pair.Stayer1!, trigger))
                    || (pair.StayerCount > 2 && Wants(pair.Stayer2!, trigger)) || (pair.StayerCount > 3 && Wants(pair.Stayer3!, trigger));
        }
    }

    static void KeepStayer(ContactPair pair, int index, Component c)
    {
        switch (index)
        {
            case 0: pair.Stayer0 = c; break;
            case 1: pair.Stayer1 = c; break;
            case 2: pair.Stayer2 = c; break;
            default: pair.Stayer3 = c; break;
        }
    }

    /// <summary>How many components a collider keeps as having a stay hook: 0 for a destroyed one, -1 for more than two.</summary>
    static int KeptStayers(Collider2D c) => c.mDestroyed ? 0 : c.mStayerCount <= 2 ? c.mStayerCount : -1;

    /// <summary>
    /// Whether a component on a collider's object or on its body's object wants this pair's stays. Only components
    /// with a stay hook can; the collider keeps which those are until a component or object is added, removed or
    /// moved anywhere (or its body changes), and asks them each time, as whether one wants stays may change any time.
    /// </summary>
    static bool SideWantsStay(Collider2D collider, Rigidbody2D? body, bool trigger)
    {
        if (!KeepStayers(collider, body)) return false;
        switch (collider.mStayerCount)
        {
            case 0: return false;
            case 1: return Wants(collider.mStayer0!, trigger);
            case 2: return Wants(collider.mStayer0!, trigger) || Wants(collider.mStayer1!, trigger);
            default:
                GameObject go = collider.GameObject;
                // Only two components are kept by reference, so with more than two the objects'
                // full component lists are searched.
                return AnyWantsStay(go, trigger) || (collider.mStayBodyCounts && AnyWantsStay(collider.mStayBody!.GameObject, trigger));
        }
    }

    /// <summary>Brings a collider's kept components with a stay hook up to date; false for a destroyed collider.</summary>
    static bool KeepStayers(Collider2D collider, Rigidbody2D? body)
    {
        if (collider.mDestroyed) return false;
        GameObject go = collider.GameObject;
        // The same choice of body as in DeliverSide, so the components asked are those that would
        // receive the stay.
        if (collider.mRegistered) body = collider.mAttached;
        bool bodyCounts = body.IsAlive() && !ReferenceEquals(body.GameObject, go);
        if (collider.mStayStructure != GameObject.sStructureChanges || !ReferenceEquals(collider.mStayBody, body)
            || collider.mStayBodyCounts != bodyCounts)
        {
            collider.mStayStructure = GameObject.sStructureChanges;
            collider.mStayBody = body;
            collider.mStayBodyCounts = bodyCounts;
            collider.mStayer0 = collider.mStayer1 = null;
            collider.mStayerCount = 0;
            AddStayers(collider, go);
            if (bodyCounts) AddStayers(collider, body!.GameObject);
        }
        return true;
    }

    static void AddStayers(Collider2D collider, GameObject go)
    {
        List<Component> components = go.mComponents;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            // Components that are not live are kept as well, since Wants tests that each time.
            if (c.mDestroyed || !(c.Hooks.ContactStay || c.Hooks.TriggerStay)) continue;
            if (collider.mStayerCount == 0) collider.mStayer0 = c;
            else if (collider.mStayerCount == 1) collider.mStayer1 = c;
            // Counts on past the two slots: a third component makes the count 3, which KeptStayers
            // reports as -1.
            collider.mStayerCount++;
        }
    }

    static bool AnyWantsStay(GameObject go, bool trigger)
    {
        List<Component> components = go.mComponents;
        for (int i = 0; i < components.Count; i++)
        {
            if (Wants(components[i], trigger)) return true;
        }
        return false;
    }

    static bool Wants(Component c, bool trigger) => !c.mDestroyed && c.mLive && WantsStay(c, trigger);

    static bool WantsStay(Component c, bool trigger) =>
        trigger ? c.Hooks.TriggerStay && c.WantsTriggerStay : c.Hooks.ContactStay && c.WantsContactStay;
}
