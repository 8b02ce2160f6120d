/*
 * Stores placement as local values and derives the world matrix and rotation on demand. Local
 * setters write a field and call Invalidate, which marks the node and its subtree dirty; a later
 * read goes through Refresh, which brings the parent up to date first. World-space setters convert
 * the value into the parent's space and then use the local setters. The parent link and the child
 * list must change together: SetParent does both and tells the GameObject, while World takes a
 * destroyed node out with the two ForDestroy methods.
 */
using System.Numerics;

namespace Upright.Engine.Core;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to
/// its parent, and the derived world placement (cached until something above
/// or at this node changes).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    /// <summary>
    /// Set explicitly because a default quaternion is all zeros, which is no rotation.
    /// </summary>
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform Root => Parent is null ? this : Parent.Root;

    /// <summary>Set whenever this node's world placement changes; whoever reads it clears it.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Bumped on every change of this node's world placement.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Kept at unit length, since the products and inverses taken from it below count on a pure
        // rotation.
        set { localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Invalidate(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.ToAngles(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            // A parent's scale counts too: under a parent at (10,0,0) with scale 2, world (12,0,0)
            // is stored as local (1,0,0).
            if (Parent is null)
                LocalPosition = value;
            else
                LocalPosition = Parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            // The right-hand factor of a quaternion product applies first, so this undoes
            // Refresh's Parent.Rotation * localRotation.
            if (Parent is null)
                LocalRotation = value;
            else
                LocalRotation = Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Euler.ToAngles(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            // A scale of zero on some axis leaves the matrix without an inverse; identity then
            // passes world points through unchanged.
            return Matrix4x4.Invert(localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        Invalidate();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Both setters work from the parent's placement, so neither depends on the other; Version
        // rises by two here, against one in SetLocalPositionAndRotation.
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// The delta is along world axes, not the node's own.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>
    /// Uses the rotation alone, so position and scale have no effect and the vector keeps its
    /// length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: to the top).
    /// With <paramref name="keepWorld"/> the world placement stays as it was;
    /// otherwise the local values are kept and the world placement follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
            return;
        // Climbs from the new parent to the top; meeting this node there, or being handed the node
        // itself, would close a loop that Root, Refresh and Invalidate could not get out of.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"\"{GameObject.Name}\" cannot be parented under its own child \"{parent!.GameObject.Name}\".");
        }

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        // World values have to be read before Parent changes, because Refresh and LossyScale work
        // them out through the current parent.
        if (keepWorld)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        bool wasActive = GameObject.ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        GameObject.OnParentChanged(wasActive);

        // Writes the fields rather than the properties, so the single Invalidate at the end covers
        // all three and Version rises once.
        if (keepWorld)
        {
            if (parent is null)
            {
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(worldPos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                // World scale 6 under a parent of scale 2 becomes local 3. An axis where the
                // parent's scale is 0 gets 0, as the division would give infinity or NaN.
                localScale = new Vector3(
                    ps.X == 0 ? 0 : worldScale.X / ps.X,
                    ps.Y == 0 ? 0 : worldScale.Y / ps.Y,
                    ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
            }
        }
        Invalidate();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
            return;
        // Removing first means the index counts places among the other siblings: moving A to 1 in
        // A, B, C gives B, A, C. The clamp then lets int.MaxValue mean the end. Order does not
        // affect placement, so nothing is invalidated.
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public int GetSiblingIndex() => Parent is null ? 0 : Parent.children.IndexOf(this);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by slash-separated path of names ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in node.children)
            {
                // The first child with the name wins and there is no going back: with two children
                // named "Panel", "Panel/Button" looks only in the first. An empty path returns
                // this node.
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            node = next;
        }
        return node;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this node, so a node counts as a child of itself.
        for (var p = this; p is not null; p = p.Parent)
        {
            if (p == other)
                return true;
        }
        return false;
    }

    /// <summary>This node and every node below it, parents before children.</summary>
    public IEnumerable<Transform> Walk()
    {
        yield return this;
        // The copy lets the caller move or remove children while walking. It is taken after this
        // node was handed out, so children added to it during that step are visited too.
        foreach (var child in children.ToArray())
        {
            foreach (var t in child.Walk())
                yield return t;
        }
    }

    internal void WalkInto(List<Transform> into)
    {
        // Appends without clearing, so the caller empties the list first. Parents land before
        // their children, which lets World run the list backwards to destroy children first.
        into.Add(this);
        for (int i = 0; i < children.Count; i++)
            children[i].WalkInto(into);
    }

    // A clone knows how many children it will get; sizing the list once saves its regrowth.
    internal void ReserveChildren(int count)
    {
        if (children.Capacity < count)
            children.Capacity = count;
    }

    /// <summary>
    /// Must run before ClearParentForDestroy, since World reaches the parent through the link that
    /// call drops. Neither one invalidates or reports a parent change.
    /// </summary>
    internal void RemoveChildForDestroy(Transform child) => children.Remove(child);

    internal void ClearParentForDestroy() => Parent = null;

    private void Invalidate()
    {
        // Does not stop at a node that is already dirty: HasChanged may have been cleared since,
        // and Version has to count this change as well.
        dirty = true;
        HasChanged = true;
        Version++;
        for (int i = 0; i < children.Count; i++)
            children[i].Invalidate();
    }

    private void Refresh()
    {
        if (!dirty)
            return;
        // Vectors multiply from the left, so scale applies first, then rotation, then translation,
        // and the parent's matrix last.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorldMatrix;
            // Tracked apart from the matrix, where scale and skew are mixed into the rotation;
            // normalizing keeps rounding errors from building up down a deep tree.
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        dirty = false;
    }

    public override string ToString() => $"Transform({GameObject.Name})";
}
