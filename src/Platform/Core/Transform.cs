using System.Numerics;

namespace Platform;

/// <summary>Placement of a scene object: local position, rotation and scale under a parent, children in sibling order.</summary>
public sealed class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private static long s_worldVersions;

    /// <summary>Goes up whenever an object changes parent, sibling order or scene, or a scene is added or removed:
    /// caches of hierarchy order (the UI's canvas order) hold while it stays the same.</summary>
    internal static long HierarchyVersion { get; private set; }

    internal static void OnHierarchyChanged() => HierarchyVersion++;

    /// <summary>Set on every change of placement; cleared by whoever watches it.</summary>
    public bool HasChanged { get; set; }

    /// <summary>Changes whenever this transform's world placement may have changed (its own or an ancestor's), to a
    /// value no transform had before: caches of world-space values compare it.</summary>
    internal long _worldVersion;

    /// <summary>The value of <see cref="_worldVersion"/>, for drawers outside the platform that keep world-space values.</summary>
    public long WorldVersion => _worldVersion;
    private long _positionVersion = -1;
    private Vector3 _position;
    private long _rotationVersion = -1;
    private long _matrixVersion = -1;
    private Matrix4x4 _matrix;
    private Quaternion _rotation;

    /// <summary>Told whenever the world placement may have changed (spatial indexes keep their cells current).</summary>
    internal List<ITransformListener>? _listeners;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // The same value again (a sign turned to a camera that only moved, a follower that stands) changes
            // nothing: the subtree is not marked and no listener is told.
            if (value == _localPosition)
            {
                return;
            }
            _localPosition = value;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            value = Quaternion.Normalize(value);
            if (value == _localRotation)
            {
                return;
            }
            _localRotation = value;
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale)
            {
                return;
            }
            _localScale = value;
            MarkChanged();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    // World position and rotation are kept until the placement changes: they are read many times a frame and
    // each read walks the whole parent chain.
    public Vector3 Position
    {
        get
        {
            if (_parent == null)
            {
                return _localPosition;
            }
            if (_positionVersion != _worldVersion)
            {
                _position = _parent.TransformPoint(_localPosition);
                _positionVersion = _worldVersion;
            }
            return _position;
        }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent == null)
            {
                return _localRotation;
            }
            if (_rotationVersion != _worldVersion)
            {
                _rotation = _parent.Rotation * _localRotation;
                _rotationVersion = _worldVersion;
            }
            return _rotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(MathX.Forward, Rotation);
        set => Rotation = MathX.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(MathX.Right, Rotation);
        set => Rotation = MathX.FromToRotation(MathX.Right, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(MathX.Up, Rotation);
        set => Rotation = MathX.FromToRotation(MathX.Up, value);
    }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (position == _localPosition && rotation == _localRotation)
        {
            return;
        }
        _localPosition = position;
        _localRotation = rotation;
        MarkChanged();
    }

    /// <summary>All three local values at once: the object and its subtree are marked changed once, not three times
    /// (an animator sets every animated part each frame).</summary>
    public void SetLocalPositionRotationAndScale(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (SetLocalsUnmarked(position, rotation, scale))
        {
            MarkChanged();
        }
    }

    /// <summary>As <see cref="SetLocalPositionRotationAndScale"/> but leaves the marking to the caller, who must call
    /// <see cref="MarkMoved"/> on this or an ancestor before anything reads a world value: a pose set over nested
    /// parts marks each subtree once. False when nothing changed.</summary>
    internal bool SetLocalsUnmarked(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        rotation = Quaternion.Normalize(rotation);
        if (position == _localPosition && rotation == _localRotation && scale == _localScale)
        {
            return false;
        }
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        return true;
    }

    /// <summary>Marks this object and its subtree changed, as a changed local value does.</summary>
    internal void MarkMoved() => MarkChanged();

    // ---- space conversions ----

    public Vector3 TransformPoint(Vector3 p)
    {
        Vector3 local = _localPosition + Vector3.Transform(_localScale * p, _localRotation);
        return _parent == null ? local : _parent.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Vector3 inParent = _parent == null ? p : _parent.InverseTransformPoint(p);
        Vector3 unrotated = Vector3.Transform(inParent - _localPosition, Quaternion.Inverse(_localRotation));
        return SafeDivide(unrotated, _localScale);
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Direction with scale applied (but not position).</summary>
    public Vector3 TransformVector(Vector3 v)
    {
        Vector3 local = Vector3.Transform(_localScale * v, _localRotation);
        return _parent == null ? local : _parent.TransformVector(local);
    }

    public Vector3 InverseTransformVector(Vector3 v)
    {
        Vector3 inParent = _parent == null ? v : _parent.InverseTransformVector(v);
        return SafeDivide(Vector3.Transform(inParent, Quaternion.Inverse(_localRotation)), _localScale);
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);

    /// <summary>Local-to-world in System.Numerics' row-vector layout: Vector3.Transform(p, m) == TransformPoint(p).</summary>
    /// <summary>Kept until the placement changes, as the world position is: drawing and bounds read it for every
    /// renderer and collider each frame.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_matrixVersion != _worldVersion)
            {
                Matrix4x4 local = MathX.TRS(_localPosition, _localRotation, _localScale);
                _matrix = _parent == null ? local : local * _parent.LocalToWorldMatrix;
                _matrixVersion = _worldVersion;
            }
            return _matrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    // ---- motion ----

    public void Translate(Vector3 translation, bool relativeToSelf = true) =>
        Position += relativeToSelf ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        Quaternion q = MathX.Euler(eulerDegrees);
        if (relativeToSelf)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = MathX.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, MathX.Up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 d = worldPosition - Position;
        if (d.LengthSquared() > 1E-12f)
        {
            Rotation = MathX.LookRotation(d, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position, MathX.Up);

    // ---- hierarchy ----

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == this || (parent != null && parent.IsChildOf(this)))
        {
            Log.Error("Cannot make an object its own descendant: " + Name, this);
            return;
        }
        if (_parent == parent && (parent != null || IsRootInScene))
        {
            return;
        }
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = _sceneObject.ActiveInHierarchy;
        Scene? oldScene = _sceneObject.Scene;
        bool isTemplate = Root._sceneObject._isTemplateAsset;

        Detach();
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            OnHierarchyChanged();
        }
        else if (!isTemplate)
        {
            Engine.PlaceRoot(_sceneObject, oldScene ?? Engine.ActiveSceneForNewObjects);
        }

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            Vector3 parentScale = parent == null ? Vector3.One : parent.LossyScale;
            LocalScale = SafeDivide(scale, parentScale);
        }
        MarkChanged();

        bool isActive = _sceneObject.ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Engine.OnHierarchyActiveChanged(_sceneObject, isActive);
        }
    }

    private bool IsRootInScene => _parent == null && _sceneObject._scene != null;

    /// <summary>Takes this object out of its parent's children or its scene's roots.</summary>
    internal void Detach()
    {
        OnHierarchyChanged();
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else if (_sceneObject._scene != null)
        {
            _sceneObject._scene._roots.Remove(_sceneObject);
            _sceneObject._scene = null;
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent != null)
        {
            return _parent._children.IndexOf(this);
        }
        return _sceneObject._scene?._roots.IndexOf(_sceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        OnHierarchyChanged();
        if (_parent != null)
        {
            Move(_parent._children, this, index);
        }
        else if (_sceneObject._scene != null)
        {
            Move(_sceneObject._scene._roots, _sceneObject, index);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private static void Move<T>(List<T> list, T item, int index)
    {
        list.Remove(item);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    /// <summary>Direct-child lookup by name, or by a "/"-separated path of names.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part && !child._isDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Names from the root down, joined by "/".</summary>
    public string GetPath()
    {
        return _parent == null ? Name : _parent.GetPath() + "/" + Name;
    }

    public void DetachChildren()
    {
        foreach (var c in _children.ToArray())
        {
            c.SetParent(null, true);
        }
    }

    /// <summary>For content building, which sets the parent link directly: cached world values no longer hold.</summary>
    internal void InvalidateWorld()
    {
        _worldVersion = ++s_worldVersions;
        NotifyListeners();
        foreach (var c in _children)
        {
            c.InvalidateWorld();
        }
    }

    private void MarkChanged()
    {
        HasChanged = true;
        _worldVersion = ++s_worldVersions;
        NotifyListeners();
        foreach (var c in _children)
        {
            c.MarkChanged();
        }
    }

    private void NotifyListeners()
    {
        if (_listeners == null)
        {
            return;
        }
        for (int i = 0; i < _listeners.Count; i++)
        {
            _listeners[i].OnTransformMoved();
        }
    }
}
