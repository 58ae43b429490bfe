using System.Numerics;

namespace Kestrova.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and its place in the tree.
/// Positions are 3D (z orders nothing in 2D but is kept), rotations are quaternions with Euler-z helpers in degrees.
/// World values are cached and recomputed only after a change up the tree.
/// </summary>
public sealed class Transform : Component
{
    Vector3 mLocalPosition;
    Quaternion mLocalRotation = Quaternion.Identity;
    Vector3 mLocalScale = Vector3.One;
    Transform? mParent;             // the tree's link: tested as a real reference, alive or not (destroying unlinks a subtree)
    internal readonly List<Transform> mChildren = new();
    Matrix4x4 mLocalToWorld = Matrix4x4.Identity;
    bool mWorldDirty = true;
    Matrix4x4 mWorldToLocal;        // the inverse of mLocalToWorld while mInverseKept
    bool mInverseKept;
    // The world rotation and scale below a parent, kept as the matrix is until a change up the tree.
    Quaternion mWorldRotation = Quaternion.Identity;
    Vector3 mLossyScale = Vector3.One;
    bool mRotationDirty = true, mScaleDirty = true;

    /// <summary>Counts changes of this transform's world pose (its own or an ancestor's); physics syncs by it.</summary>
    internal int mChangeStamp;

    public Transform? Parent => mParent;
    public int ChildCount => mChildren.Count;
    public Transform GetChild(int index) => mChildren[index];
    public IReadOnlyList<Transform> Children => mChildren;
    public Transform Root { get { Transform t = this; while ((object?)t.mParent is not null) t = t.mParent; return t; } }

    public int SiblingIndex
    {
        get => (object?)mParent is null ? (Scene?.RootIndexOf(GameObject) ?? 0) : mParent.mChildren.IndexOf(this);
        set
        {
            if ((object?)mParent is null) { Scene?.SetRootIndex(GameObject, value); return; }
            mParent.mChildren.Remove(this);
            mParent.mChildren.Insert(Math.Clamp(value, 0, mParent.mChildren.Count), this);
            Scene?.NotifyHierarchyChanged(mParent);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    // ---- local pose ------------------------------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => mLocalPosition;
        set { mLocalPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => mLocalRotation;
        set { mLocalRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => mLocalScale;
        set { mLocalScale = value; MarkDirty(); }
    }

    /// <summary>The local rotation about z in degrees (0..360 when read).</summary>
    public float LocalEulerZ
    {
        get => Mathf.EulerZ(mLocalRotation);
        set => LocalRotation = Mathf.RotationZ(value);
    }

    // ---- world pose ------------------------------------------------------------------------------------------------

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (mWorldDirty) RecomputeWorld();
            return mLocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4 world = LocalToWorld;
            // Kept until the world matrix is made anew (the bodies below a figure's torso all ask for its inverse).
            if (!mInverseKept)
            {
                Matrix4x4.Invert(world, out mWorldToLocal);
                mInverseKept = true;
            }
            return mWorldToLocal;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if ((object?)mParent is null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, mParent.WorldToLocal);
        }
    }

    public Vector2 Position2D
    {
        get { Vector3 p = Position; return new Vector2(p.X, p.Y); }
        set => Position = new Vector3(value.X, value.Y, Position.Z);
    }

    public Quaternion Rotation
    {
        get
        {
            if ((object?)mParent is null) return mLocalRotation;
            if (mRotationDirty)
            {
                mWorldRotation = Quaternion.Normalize(Quaternion.Concatenate(mLocalRotation, mParent.Rotation));
                mRotationDirty = false;
            }
            return mWorldRotation;
        }
        set => LocalRotation = (object?)mParent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(mParent.Rotation));
    }

    /// <summary>The world rotation about z in degrees (0..360 when read).</summary>
    public float EulerZ
    {
        get => Mathf.EulerZ(Rotation);
        set => Rotation = Mathf.RotationZ(value);
    }

    /// <summary>The world scale, the product of the local scales up the tree (rotation skew ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if ((object?)mParent is null) return mLocalScale;
            if (mScaleDirty)
            {
                mLossyScale = mLocalScale * mParent.LossyScale;
                mScaleDirty = false;
            }
            return mLossyScale;
        }
    }

    /// <summary>The world direction of local +x.</summary>
    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));

    /// <summary>The world direction of local +y.</summary>
    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Sets the world position and rotation as the two setters one after the other would, marking the subtree moved once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        SetLocalPoseFromWorld(position, rotation);
        MarkDirty();
    }

    /// <summary>
    /// <see cref="SetPositionAndRotation"/> for physics writing a body's pose back, parents first: the transforms
    /// below carrying bodies of their own are left for their own writes, which come next and mark their subtrees
    /// then (each is only made to compute its world pose anew and told to be written).
    /// </summary>
    internal void SetPoseOfBody(Vector3 position, Quaternion rotation)
    {
        SetLocalPoseFromWorld(position, rotation);
        MarkDirtyAboveBodies();
    }

    /// <summary>The local position and rotation that put this transform at a world position and rotation (nothing marked).</summary>
    void SetLocalPoseFromWorld(Vector3 position, Quaternion rotation)
    {
        if ((object?)mParent is null)
        {
            mLocalPosition = position;
            mLocalRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            mLocalPosition = Vector3.Transform(position, mParent.WorldToLocal);
            mLocalRotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, Quaternion.Inverse(mParent.Rotation)));
        }
    }

    public void Translate(Vector3 delta) => Position += delta;
    public void RotateZ(float degrees) => LocalRotation = Quaternion.Concatenate(mLocalRotation, Mathf.RotationZ(degrees));

    // ---- hierarchy -------------------------------------------------------------------------------------------------

    /// <summary>
    /// Moves this object under another parent (null: to the root). With <paramref name="keepWorldPose"/> the world pose
    /// stays and the local pose is recomputed; otherwise the local pose stays. Placing an inert object under a live one
    /// brings it to life; placing a live object under an inert one is refused.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (Transform? t = parent; (object?)t is not null; t = t.mParent)
        {
            if (t == this) throw new InvalidOperationException("An object cannot be placed under its own descendant.");
        }
        if (mParent == parent) return;

        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        Vector3 worldScale = LossyScale;

        Scene? scene = Scene;
        // A real null parent means "to the root"; the walks up the tree follow the link (see mParent).
        Scene? targetScene = (object?)parent is null ? scene : parent.Scene;
        if (scene is not null && (object?)parent is not null && targetScene is null)
            throw new InvalidOperationException("A live object cannot be placed under a template or detached object.");

        if ((object?)mParent is not null) mParent.mChildren.Remove(this);
        else scene?.RemoveRoot(GameObject);

        Transform? oldParent = mParent;
        mParent = parent;
        GameObject.sStructureChanges++;
        if ((object?)parent is not null) parent.mChildren.Add(this);
        else scene?.AddRoot(GameObject);

        if (keepWorldPose)
        {
            if ((object?)parent is null)
            {
                mLocalPosition = worldPosition;
                mLocalRotation = worldRotation;
                mLocalScale = worldScale;
            }
            else
            {
                mLocalPosition = Vector3.Transform(worldPosition, parent.WorldToLocal);
                mLocalRotation = Quaternion.Normalize(Quaternion.Concatenate(worldRotation, Quaternion.Inverse(parent.Rotation)));
                Vector3 parentScale = parent.LossyScale;
                mLocalScale = new Vector3(
                    parentScale.X != 0 ? worldScale.X / parentScale.X : 0,
                    parentScale.Y != 0 ? worldScale.Y / parentScale.Y : 0,
                    parentScale.Z != 0 ? worldScale.Z / parentScale.Z : 0);
            }
        }
        MarkDirty();

        if (scene is null && targetScene is not null) targetScene.Adopt(GameObject, alreadyLinked: true);
        else if (scene is not null)
        {
            scene.RefreshActivation(GameObject);
            if ((object?)oldParent is not null) scene.NotifyHierarchyChanged(oldParent);
            if ((object?)parent is not null) scene.NotifyHierarchyChanged(parent);
        }
        else Scene.UpdateActiveInHierarchy(GameObject);
    }

    /// <summary>Sets the parent pointer of a detached tree being built (no scene bookkeeping).</summary>
    internal void LinkInert(Transform? parent)
    {
        if ((object?)mParent is not null) mParent.mChildren.Remove(this);
        mParent = parent;
        GameObject.sStructureChanges++;
        if ((object?)parent is not null) parent.mChildren.Add(this);
        MarkDirty();
    }

    internal void UnlinkFromParent()
    {
        if ((object?)mParent is not null) mParent.mChildren.Remove(this);
        mParent = null;
        GameObject.sStructureChanges++;
    }

    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < current.mChildren.Count; i++)
            {
                if (current.mChildren[i].GameObject.Name == part) { next = current.mChildren[i]; break; }
            }
            if ((object?)next is null) return null; // no child of that name
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; (object?)t is not null; t = t.mParent)
        {
            if (t == ancestor) return true;
        }
        return false;
    }

    // ---- internals -------------------------------------------------------------------------------------------------

    /// <summary>
    /// Counts changes to transforms of every scene (not exact across threads, but it never stays the same across a
    /// change): whoever compares stamps can skip its walk while the count has not moved.
    /// </summary>
    internal static long sChanges;

    /// <summary>
    /// Counts changes to transforms marked <see cref="mWatched"/> (those whose stamps physics compares with its
    /// bodies), of every scene, as <see cref="sChanges"/> counts all: while it stands, no watched stamp has moved.
    /// </summary>
    internal static long sWatchedChanges;

    /// <summary>Whether physics compares this transform's stamp (it carries a body or a collider); set once, never cleared.</summary>
    internal bool mWatched;

    /// <summary>Bodies in a physics world on this transform: physics writes their poses to it after every step.</summary>
    internal int mBodies;

    /// <summary>
    /// A body's pose written back above moved this transform, whose own subtree was left for its own body's write
    /// (see <see cref="SetPoseOfBody"/>): that write must come, whatever the body did.
    /// </summary>
    internal bool mMovedAbove;

    void MarkDirty()
    {
        sChanges++;
        if (mWatched) sWatchedChanges++;
        mChangeStamp++;
        mWorldDirty = mRotationDirty = mScaleDirty = true;
        for (int i = 0; i < mChildren.Count; i++) mChildren[i].MarkDirty();
    }

    void MarkDirtyAboveBodies()
    {
        sChanges++;
        if (mWatched) sWatchedChanges++;
        mChangeStamp++;
        mWorldDirty = mRotationDirty = mScaleDirty = true;
        for (int i = 0; i < mChildren.Count; i++)
        {
            Transform child = mChildren[i];
            if (child.mBodies == 0)
            {
                child.MarkDirtyAboveBodies();
                continue;
            }
            child.mWorldDirty = child.mRotationDirty = child.mScaleDirty = true;
            child.mMovedAbove = true;
        }
    }

    void RecomputeWorld()
    {
        Matrix4x4 local = Matrix4x4.CreateScale(mLocalScale) * Matrix4x4.CreateFromQuaternion(mLocalRotation) *
                          Matrix4x4.CreateTranslation(mLocalPosition);
        mLocalToWorld = (object?)mParent is null ? local : local * mParent.LocalToWorld;
        mWorldDirty = false;
        mInverseKept = false;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var other = (Transform)source;
        mLocalPosition = other.mLocalPosition;
        mLocalRotation = other.mLocalRotation;
        mLocalScale = other.mLocalScale;
        MarkDirty();
    }
}
