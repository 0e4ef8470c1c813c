using System.Collections;
using System.Numerics;

namespace Nimbus.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object and its place among its siblings.
/// Matrices follow System.Numerics (row vectors): <c>Vector3.Transform(p, localToWorldMatrix)</c> maps a local point to the world.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    private Transform? parentRef;
    internal readonly List<Transform> children = new();
    private protected Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Matrix4x4 worldMatrix;
    private Quaternion worldRot;
    private bool worldDirty = true;

    /// <summary>Counts the times the world pose went stale, so watchers (colliders) notice a move without reading the matrix.</summary>
    internal int poseVersion;

    /// <summary>Set whenever the pose changes; cleared by whoever watches it.</summary>
    public bool hasChanged = true;

    internal Transform() { }

    public Transform? parent
    {
        get => parentRef;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentRef is not null) t = t.parentRef;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{name}' has {children.Count} children");
        return children[index];
    }

    /// <summary>Finds a descendant by a '/'-separated path of child names, inactive ones included.</summary>
    public Transform? Find(string path)
    {
        if (path is null) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in t.children)
                if (child.gameObject.name == part) { next = child; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>True when this transform is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform? other)
    {
        if (other is null) return false;
        for (var t = this; t is not null; t = t.parentRef)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: to the scene root), keeping its world pose unless told otherwise.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (isDestroyed || ReferenceEquals(newParent, parentRef)) return;
        if (newParent is not null && (newParent.isDestroyed || newParent.IsChildOf(this)))
        {
            Debug.LogError($"Cannot make '{name}' a child of '{newParent.name}': it is the object itself, one of its children or destroyed.");
            return;
        }
        Vector3 keepPosition = default, keepScale = default;
        Quaternion keepRotation = default;
        if (worldPositionStays)
        {
            keepPosition = position;
            keepRotation = rotation;
            keepScale = lossyScale;
        }
        var go = gameObject;
        var old = parentRef;
        if (old is null) go.owningScene.roots.Remove(go);
        else old.children.Remove(this);
        parentRef = newParent;
        if (newParent is null) go.owningScene.roots.Add(go);
        else
        {
            newParent.children.Add(this);
            SetScene(newParent.gameObject.owningScene);
        }
        MarkWorldDirty();
        if (worldPositionStays)
        {
            position = keepPosition;
            rotation = keepRotation;
            localScale = newParent is null ? keepScale : SafeDivide(keepScale, newParent.lossyScale);
        }
        OnParentChanged();
        Lifecycle.NotifyParentChanged(this);
        if (old is not null) Lifecycle.NotifyChildrenChanged(old.gameObject);
        if (newParent is not null) Lifecycle.NotifyChildrenChanged(newParent.gameObject);
        go.UpdateActivity(newParent is null || newParent.gameObject.activeInHierarchyFlag);
    }

    /// <summary>Hook for transforms whose local values depend on the parent.</summary>
    private protected virtual void OnParentChanged() { }

    internal void SetScene(Scene scene)
    {
        gameObject.owningScene = scene;
        foreach (var child in children) child.SetScene(scene);
    }

    private List<Transform>? SiblingList => parentRef?.children;

    public int GetSiblingIndex() => parentRef is null ? gameObject.owningScene.roots.IndexOf(gameObject) : parentRef.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parentRef is null)
        {
            var roots = gameObject.owningScene.roots;
            roots.Remove(gameObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), gameObject);
            return;
        }
        var list = SiblingList!;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Vector3 localPosition
    {
        get => GetLocalPosition();
        set { SetLocalPosition(value); MarkWorldDirty(); }
    }

    private protected virtual Vector3 GetLocalPosition() => localPos;

    private protected virtual void SetLocalPosition(Vector3 value) => localPos = value;

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); MarkWorldDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkWorldDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(localRot);
        set => localRotation = Rotation.Euler(value);
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = parentRef is null ? value : Vector3.Transform(value, parentRef.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get
        {
            EnsureWorld();
            return worldRot;
        }
        set => localRotation = parentRef is null ? value : Quaternion.Inverse(parentRef.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    /// <summary>World scale, exact only while no parent is rotated against a non-uniform scale.</summary>
    public Vector3 lossyScale => parentRef is null ? localScl : parentRef.lossyScale * localScl;

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return worldMatrix;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotation.LookRotation(value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = RotationBetween(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = RotationBetween(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldToLocalMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        => position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self) => Rotate(Rotation.Euler(eulers), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self) => Rotate(Rotation.AngleAxis(angle, axis), relativeTo);

    private void Rotate(Quaternion delta, Space relativeTo)
    {
        if (relativeTo == Space.Self) localRotation = localRot * delta;
        else rotation = delta * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp) => rotation = Rotation.LookRotation(worldPosition - position, worldUp);

    public IEnumerator<Transform> GetEnumerator()
    {
        // By index, so the loop body may reparent or destroy children.
        for (int i = 0; i < children.Count; i++) yield return children[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void MarkWorldDirty()
    {
        hasChanged = true;
        if (worldDirty) return;
        worldDirty = true;
        poseVersion++;
        foreach (var child in children) child.MarkWorldDirty();
    }

    private void EnsureWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(GetLocalPosition());
        if (parentRef is null)
        {
            worldMatrix = local;
            worldRot = localRot;
        }
        else
        {
            worldMatrix = local * parentRef.localToWorldMatrix;
            worldRot = Quaternion.Normalize(parentRef.rotation * localRot);
        }
        worldDirty = false;
    }

    /// <summary>Takes the place of <paramref name="old"/> in the hierarchy, with its local pose.</summary>
    internal void TakeOver(Transform old)
    {
        var pose = old.GetLocalPosition();
        localRot = old.localRot;
        localScl = old.localScl;
        parentRef = old.parentRef;
        if (parentRef is not null) parentRef.children[parentRef.children.IndexOf(old)] = this;
        children.AddRange(old.children);
        foreach (var child in children) child.parentRef = this;
        old.children.Clear();
        old.parentRef = null;
        SetLocalPosition(pose);
        MarkWorldDirty();
    }

    internal void DetachOnDestroy()
    {
        var go = gameObject;
        if (parentRef is null) go.owningScene.roots.Remove(go);
        else parentRef.children.Remove(this);
        parentRef = null;
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b)
        => new(b.X == 0 ? a.X : a.X / b.X, b.Y == 0 ? a.Y : a.Y / b.Y, b.Z == 0 ? a.Z : a.Z / b.Z);

    private static Quaternion RotationBetween(Vector3 from, Vector3 to)
    {
        if (to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        to = Vector3.Normalize(to);
        float dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }
}
