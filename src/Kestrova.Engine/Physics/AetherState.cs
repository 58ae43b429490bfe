using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Kestrova.Engine.Physics;

/// <summary>
/// Reads the simulation's own bookkeeping that it keeps to itself: whether a step would find new pairs or filter
/// contacts again. Read only, to know when a step would change nothing.
/// </summary>
internal static class AetherState
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    static extern ref bool WorldHasNewFixture(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCount")]
    static extern ref int BroadPhaseMoveCount(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_FilterFlag")]
    static extern bool ContactFilterFlag(Contact contact);

    /// <summary>A fixture was added since the last step (the step starts by finding its pairs).</summary>
    public static bool HasNewFixture(World world) => WorldHasNewFixture(world);

    /// <summary>Proxies moved, added or touched since the last step, whose pairs the step will look for.</summary>
    public static int MoveCount(DynamicTreeBroadPhase broadPhase) => BroadPhaseMoveCount(broadPhase);

    /// <summary>The contact's filter changed (a layer or a joint) and the step will check it again.</summary>
    public static bool FilterFlag(Contact contact) => ContactFilterFlag(contact);
}
