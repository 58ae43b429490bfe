/*
 * Reads a leaf's world values once so that they are stored, makes one change in its tree, then
 * reads them again. The expected values come from recursive helpers that use just local values and
 * parent links, so a stale stored value can't hide in them. The reads before the change matter:
 * without them nothing would be stored that could go stale.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Scenes;

/// <summary>
/// World rotation, scale and inverse pose, kept between reads, follow every change up the tree: after each change the
/// kept values are bit for bit what composing the local values from the root gives.
/// </summary>
public class TransformTests
{
    /// <summary>
    /// Concatenate applies its first argument first, so an object's own turn comes before its
    /// parent's. The result is normalized again at each level below the root; the comparison is
    /// exact, so this order of operations is part of what is expected.
    /// </summary>
    static Quaternion ComposedRotation(Transform t) =>
        (object?)t.Parent is null ? t.LocalRotation : Quaternion.Normalize(Quaternion.Concatenate(t.LocalRotation, ComposedRotation(t.Parent!)));

    /// <summary>
    /// Multiplies axis by axis and leaves rotation out: middle and root together give 0.9 * 1.5 =
    /// 1.35 in x.
    /// </summary>
    static Vector3 ComposedScale(Transform t) => (object?)t.Parent is null ? t.LocalScale : t.LocalScale * ComposedScale(t.Parent!);

    public static TheoryData<string> Changes => new()
    {
        "root turned", "middle scaled", "middle set in the world", "leaf turned", "middle moved under another", "leaf moved to the root",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Kept_world_rotation_and_scale_follow_a_change_up_the_tree(string change)
    {
        using var host = new HeadlessHost();
        Scene scene = host.Scene;
        GameObject root = scene.CreateObject("Root"), middle = scene.CreateObject("Middle"), leaf = scene.CreateObject("Leaf"), other = scene.CreateObject("Other");
        middle.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(middle.Transform);
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        root.Transform.LocalScale = new Vector3(1.5f, 0.7f, 1f);
        middle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -1.1f);
        middle.Transform.LocalScale = new Vector3(0.9f, 1.3f, 1f);
        leaf.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2.2f);
        other.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.8f);
        other.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        Transform t = leaf.Transform;
        Assert.Equal(ComposedRotation(t), t.Rotation);   // read once, so the values are kept
        Assert.Equal(ComposedScale(t), t.LossyScale);
        Assert.Equal(Inverse(t.LocalToWorld), t.WorldToLocal);

        // Four rows change something above the leaf, two the leaf itself. With keepWorldPose false
        // the local values stay and the world values must move: under the other object the leaf's
        // angle is 2.2 - 1.1 + 0.8 = 1.9 radians, where it was 1.4.
        switch (change)
        {
            case "root turned": root.Transform.RotateZ(40f); break;
            case "middle scaled": middle.Transform.LocalScale = new Vector3(0.5f, 3f, 1f); break;
            case "middle set in the world": middle.Transform.SetPositionAndRotation(new Vector3(3f, 1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.7f)); break;
            case "leaf turned": t.EulerZ = 123f; break;
            case "middle moved under another": middle.Transform.SetParent(other.Transform, keepWorldPose: false); break;
            case "leaf moved to the root": t.SetParent(null, keepWorldPose: false); break;
        }
        Assert.Equal(ComposedRotation(t), t.Rotation);
        Assert.Equal(ComposedScale(t), t.LossyScale);
        Assert.Equal(Inverse(t.LocalToWorld), t.WorldToLocal);
    }

    static Matrix4x4 Inverse(Matrix4x4 m)
    {
        // No scale set here is zero, so the inverse exists and the returned flag is not looked at.
        Matrix4x4.Invert(m, out Matrix4x4 inverse);
        return inverse;
    }
}
