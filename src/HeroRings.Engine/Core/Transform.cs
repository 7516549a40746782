using System.Numerics;
using HeroRings.Engine.Maths;

namespace HeroRings.Engine;

/// <summary>
/// Placement of an object: local position, rotation and scale relative to its parent, with ordered
/// children. World values compose parent then child (world = parent ∘ local).
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    // Made with the first child: most objects (shots, effects) never have one.
    private List<Transform>? _children;

    // World values kept until the next change here or above (Version moves with both), since
    // physics, aiming and drawing read them many times a frame. Same arithmetic, same values.
    private Vector3 _position, _scale;
    private Quaternion _rotation;
    private int _positionVersion = -1, _rotationVersion = -1, _scaleVersion = -1;

    /// <summary>Bumped on every change here or above, so cached world values (physics, drawing) know to refresh.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Mathx.NormalizeRotation(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 Position
    {
        get
        {
            if (_parent == null) return _localPosition;
            if (_positionVersion != Version)
            {
                _position = _parent.TransformPoint(_localPosition);
                _positionVersion = Version;
            }
            return _position;
        }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent == null) return _localRotation;
            if (_rotationVersion != Version)
            {
                _rotation = _parent.Rotation * _localRotation;
                _rotationVersion = Version;
            }
            return _rotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Product of the scales up the chain (exact while rotations and scales do not mix).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            if (_scaleVersion != Version)
            {
                _scale = _parent.LossyScale * _localScale;
                _scaleVersion = Version;
            }
            return _scale;
        }
    }

    /// <summary>Euler angles in degrees (z, then x, then y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children?.Count ?? 0;

    public Transform GetChild(int index)
    {
        if (_children == null || (uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"\"{Name}\" has {ChildCount} children");
        return _children[index];
    }

    /// <summary>The children in order: the live list, which later changes show through.</summary>
    public IReadOnlyList<Transform> Children => ChildList;

    private List<Transform> ChildList => _children ??= new List<Transform>(0);

    /// <summary>The first child with the given name, or null.</summary>
    public Transform? Find(string childName)
    {
        if (_children == null) return null;
        foreach (var c in _children)
            if (c.Name == childName) return c;
        return null;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var inParent = _localPosition + Vector3.Transform(local * _localScale, _localRotation);
        return _parent == null ? inParent : _parent.TransformPoint(inParent);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = _parent == null ? world : _parent.InverseTransformPoint(world);
        var unrotated = Vector3.Transform(inParent - _localPosition, Quaternion.Inverse(_localRotation));
        return SafeDivide(unrotated, _localScale);
    }

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(float zDegrees) => LocalRotation = _localRotation * Mathx.RotationZ(zDegrees);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Moves this transform under a new parent (null: the world root), placed last among its new
    /// siblings. With <paramref name="keepWorldPlacement"/> the world position, rotation and scale
    /// stay as they were; without it the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent) { if (parent != null) SetAsLastSibling(); return; }
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot put \"{Name}\" under its own descendant \"{parent!.Name}\"");
        if (parent != null && parent.World != World)
            throw new InvalidOperationException($"cannot put \"{Name}\" under \"{parent.Name}\" of another world");

        bool wasActive = GameObject.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (_parent != null) EngineLists.RemoveReference(_parent.ChildList, this);
        else World.RemoveRoot(this);
        _parent = parent;
        World.HierarchyChanged();
        if (parent != null) parent.ChildList.Add(this);
        else World.AddRoot(this);

        if (keepWorldPlacement)
        {
            _localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent == null ? worldRot : Mathx.NormalizeRotation(Quaternion.Inverse(parent.Rotation) * worldRot);
            _localScale = parent == null ? worldScale : SafeDivide(worldScale, parent.LossyScale);
        }
        Touch();

        bool isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive) World.PropagateActive(GameObject, isActive);
    }

    public int GetSiblingIndex() => _parent != null ? _parent.ChildList.IndexOf(this) : World.RootIndex(this);

    /// <summary>Moves this transform to the given place among its siblings (clamped to the list).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent.ChildList : World.Roots;
        EngineLists.RemoveReference(list, this);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        Touch();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachForRemoval()
    {
        if (_parent != null) EngineLists.RemoveReference(_parent.ChildList, this);
        else World.RemoveRoot(this);
        _parent = null;
        World.HierarchyChanged();
        ForgetWorldValues();
    }

    /// <summary>The parent went without a change of Version (removal): drop the kept world values here and below.</summary>
    private void ForgetWorldValues()
    {
        _positionVersion = _rotationVersion = _scaleVersion = -1;
        var children = _children;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) children[i].ForgetWorldValues();
    }

    private void Touch()
    {
        Version++;
        var children = _children;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) children[i].Touch();
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);
}
