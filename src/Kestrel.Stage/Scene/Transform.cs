using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// Position in the tree and in space. Every object has exactly one, created with it. World values are
/// computed lazily and cached: a change marks the subtree dirty, a read rebuilds only the path it needs.
/// Matrices follow System.Numerics (row vectors): world = local * parent's world.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal Transform() { }

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null)
                t = t._parent;
            return t;
        }
    }

    internal List<Transform> ChildList => _children;
    internal void SetParentField(Transform? parent) => _parent = parent;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(WorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    /// <summary>The world scale, approximate when a rotated parent is scaled unevenly (shear cannot be expressed).</summary>
    public Vector3 LossyScale => Matrix4x4.Decompose(WorldMatrix, out var s, out _, out _) ? s : _localScale;

    /// <summary>+Z rotated into the world.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 localOffset) => LocalPosition += localOffset;
    public void Rotate(Quaternion localDelta) => LocalRotation = Quaternion.Concatenate(localDelta, _localRotation);

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == ancestor)
                return true;
        return false;
    }

    /// <summary>A descendant by a path of child names separated by '/', e.g. "a/b/c"; null when absent.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var name = path.AsSpan()[range];
            if (name.Length == 0)
                continue;
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (name.SequenceEqual(c.SceneObject.Name))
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

    /// <summary>The path from the root down to this transform, the inverse of <see cref="Find"/> on the root.</summary>
    public string Path
    {
        get
        {
            if (_parent == null)
                return SceneObject.Name;
            return _parent.Path + "/" + SceneObject.Name;
        }
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the top of its scene). With
    /// <paramref name="keepWorld"/> the world position, rotation and scale stay; otherwise the local values do.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true) => Host.Hierarchy.SetParent(this, parent, keepWorld);

    public int GetSiblingIndex() => Host.Hierarchy.Siblings(this).IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Host.Hierarchy.Siblings(this);
        int at = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (at == index)
            return;
        list.RemoveAt(at);
        list.Insert(index, this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    internal void MarkDirty()
    {
        // Invariant: a dirty transform has only dirty descendants (a clean read cleans its ancestors first),
        // so an already dirty one needs no walk.
        if (_worldDirty)
            return;
        _worldDirty = true;
        foreach (var c in _children)
            c.MarkDirty();
    }

    /// <summary>Sets local values from a wanted world matrix under the current parent.</summary>
    internal void SetWorldMatrix(Matrix4x4 world)
    {
        var local = world;
        if (_parent != null && Matrix4x4.Invert(_parent.WorldMatrix, out var inv))
            local = world * inv;
        if (Matrix4x4.Decompose(local, out var s, out var r, out var p))
        {
            _localScale = s;
            _localRotation = Quaternion.Normalize(r);
            _localPosition = p;
        }
        else
        {
            _localPosition = local.Translation;
        }
        _worldDirty = false;
        MarkDirtyForced();
    }

    internal void MarkDirtyForced()
    {
        _worldDirty = false;
        MarkDirty();
    }
}
