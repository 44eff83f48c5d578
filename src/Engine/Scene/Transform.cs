using System.Numerics;
using System.Runtime.InteropServices;

namespace Marrowsteel.Engine;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. World values are cached and
/// recomputed after a change to this transform or any parent. Frame: y up, +z forward, +x right.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal readonly List<Transform> children = new();

    private bool dirty = true;
    private bool hasChanged = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    // The world scale of a child is measured only when it is read: most transforms are refreshed every frame
    // and their scale is never asked for.
    private bool worldScaleStale;
    // The inverse of the world matrix, worked out on the first read after each refresh: a body's children
    // all ask their parent for it when physics writes them, and the inversion is the costliest step of a write.
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private bool worldToLocalStale = true;

    /// <summary>Set on every change of the world pose; callers clear it when they have read it.</summary>
    public bool HasChanged
    {
        get => hasChanged;
        set
        {
            // A dirty pose does not pass later changes of its parents on, so clearing settles it first.
            if (!value)
                Refresh();
            hasChanged = value;
        }
    }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null)
                t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            var changed = localScale != value;
            localScale = value;
            MarkDirty();
            if (changed)
                NotifyScaleChanged(this);
        }
    }

    /// <summary>Local Euler angles in degrees, each read back in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }
        set
        {
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            var v = Quaternion.Normalize(value);
            localRotation = parent == null ? v : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * v);
            MarkDirty();
        }
    }

    /// <summary>World scale along this transform's own axes; where parents' scales skew it, the nearest fit.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            if (worldScaleStale)
            {
                // Measured along this transform's own axes, so a rotated child of a non-uniformly scaled
                // parent gets the parent's stretch on the axis it really lies along.
                var m = localToWorld;
                worldScale = new Vector3(
                    Vector3.Dot(new Vector3(m.M11, m.M12, m.M13), Vector3.Transform(Vector3.UnitX, worldRotation)),
                    Vector3.Dot(new Vector3(m.M21, m.M22, m.M23), Vector3.Transform(Vector3.UnitY, worldRotation)),
                    Vector3.Dot(new Vector3(m.M31, m.M32, m.M33), Vector3.Transform(Vector3.UnitZ, worldRotation)));
                worldScaleStale = false;
            }
            return worldScale;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (worldToLocalStale)
            {
                worldToLocal = TransformInverse.Invert(localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                worldToLocalStale = false;
            }
            return worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = MathX.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathX.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);

    /// <summary>Rotates a direction to world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector to world space with rotation and scale, without position.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Rotates by Euler angles (degrees), in local space by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        if (worldSpace)
            Rotation = q * Rotation;
        else
            LocalRotation = localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathX.Deg2Rad * degrees);
        if (worldSpace)
            Rotation = q * Rotation;
        else
            LocalRotation = localRotation * q;
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        if (worldSpace)
            Position += delta;
        else
            Position += TransformDirection(delta);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (ReferenceEquals(t, other))
                return true;
        return false;
    }

    public int GetSiblingIndex() => parent != null ? parent.children.IndexOf(this) : GameObject.runtime.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        var list = parent?.children;
        if (list == null)
        {
            GameObject.runtime.SetRootIndex(GameObject, index);
            return;
        }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names ("Arm/Hand"), direct children first.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (!c.destroyed && c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
                return null;
            t = next;
        }
        return t;
    }

    /// <summary>Reparents this transform. With <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent))
            return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException("Cannot parent a transform under its own child");
        Vector3 pos = default;
        Quaternion rot = default;
        Vector3 scale = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        var rt = GameObject.runtime;
        if (parent != null)
            parent.children.Remove(this);
        else
            rt.RemoveRoot(GameObject);
        parent = newParent;
        if (parent != null)
        {
            parent.children.Add(this);
            Runtime.SetScene(this, parent.GameObject.scene);
        }
        else
        {
            rt.AddRoot(GameObject);
        }
        if (worldPositionStays)
        {
            localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            localScale = parent == null ? scale : new Vector3(
                SafeDiv(scale.X, parent.StretchAlong(localRotation, rot, Vector3.UnitX)),
                SafeDiv(scale.Y, parent.StretchAlong(localRotation, rot, Vector3.UnitY)),
                SafeDiv(scale.Z, parent.StretchAlong(localRotation, rot, Vector3.UnitZ)));
        }
        MarkDirty();
        rt.RefreshActive(this);
        NotifyParentChanged(this);
    }

    private static void NotifyScaleChanged(Transform t)
    {
        foreach (var c in t.GameObject.components)
            if (!c.destroyed)
                c.OnTransformScaleChanged();
        for (var i = 0; i < t.children.Count; i++)
            NotifyScaleChanged(t.children[i]);
    }

    private static void NotifyParentChanged(Transform t)
    {
        foreach (var c in t.GameObject.components)
            if (!c.destroyed)
                c.OnTransformParentChanged();
        for (var i = 0; i < t.children.Count; i++)
            NotifyParentChanged(t.children[i]);
    }

    /// <summary>How much this transform stretches a child's axis, measured as <see cref="LossyScale"/> measures it.</summary>
    private float StretchAlong(Quaternion childLocalRotation, Quaternion childWorldRotation, Vector3 axis) =>
        Vector3.Dot(Vector3.TransformNormal(Vector3.Transform(axis, childLocalRotation), LocalToWorldMatrix), Vector3.Transform(axis, childWorldRotation));

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public new T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !GameObject.ActiveInHierarchy)
            return null;
        foreach (var c in GameObject.components)
            if (c is T t && !c.destroyed)
                return t;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public new T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Collects matching components depth first in child order, without clearing the list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !GameObject.ActiveInHierarchy)
            return;
        foreach (var c in GameObject.components)
            if (c is T t && !c.destroyed)
                results.Add(t);
        foreach (var child in children)
            child.GetComponentsInChildren(results, includeInactive);
    }

    public new T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = this; t != null; t = t.parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy)
                continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    public new T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = this; t != null; t = t.parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy)
                continue;
            foreach (var c in t.GameObject.components)
                if (c is T x && !c.destroyed)
                    list.Add(x);
        }
        return list.ToArray();
    }

    private void MarkDirty()
    {
        hasChanged = true;
        if (dirty)
            return;
        dirty = true;
        MarkChildrenDirty(this);
    }

    // A dirty transform's children are dirty already, so the walk stops there. Physics writes every body each
    // frame, and each write walks the part of the body's tree refreshed since: leaves are marked in the loop.
    private static void MarkChildrenDirty(Transform t)
    {
        foreach (var child in CollectionsMarshal.AsSpan(t.children))
        {
            child.hasChanged = true;
            if (child.dirty)
                continue;
            child.dirty = true;
            if (child.children.Count > 0)
                MarkChildrenDirty(child);
        }
    }

    private void Refresh()
    {
        if (!dirty)
            return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            worldScale = localScale;
            worldScaleStale = false;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            worldScaleStale = true;
        }
        worldToLocalStale = true;
        dirty = false;
    }
}
