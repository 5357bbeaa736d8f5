namespace BrickHaul.Platform;

/// <summary>
/// The pose of a scene object: local position, rotation and scale under an optional parent, with the
/// world pose derived and cached until the node or an ancestor changes.
/// </summary>
public sealed class Node
{
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private Node? _parent;
    private readonly List<Node> _children = new();

    private bool _worldDirty = true;
    private Vec3 _worldPosition;
    private Quat _worldRotation = Quat.Identity;
    private Vec3 _worldScale = Vec3.One;

    internal Node(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }
    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];

    /// <summary>Makes room for <paramref name="count"/> more children, so parenting them later grows no list.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(_children.Count + count);

    /// <summary>The first simulated body placed by this node; the rest follow through <see cref="PhysicsBody.NextOnNode"/>.</summary>
    internal PhysicsBody? FirstBody;

    /// <summary>The rectangle of a UI element, when this node is one.</summary>
    public RectTransform? Rect { get; internal set; }

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkDirty();
        }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vec3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quat.Euler(value);
    }

    public Vec3 Position
    {
        get
        {
            UpdateWorld();
            return _worldPosition;
        }
        set
        {
            if (_parent == null)
            {
                LocalPosition = value;
                return;
            }
            _parent.UpdateWorld();
            LocalPosition = Divide(_parent._worldRotation.Inverse * (value - _parent._worldPosition), _parent._worldScale);
        }
    }

    public Quat Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
        set
        {
            if (_parent == null)
            {
                LocalRotation = value;
                return;
            }
            _parent.UpdateWorld();
            LocalRotation = (_parent._worldRotation.Inverse * value).Normalized;
        }
    }

    public Vec3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>The accumulated scale; exact while no ancestor combines rotation with non-uniform scale.</summary>
    public Vec3 LossyScale
    {
        get
        {
            UpdateWorld();
            return _worldScale;
        }
    }

    public Vec3 Forward => Rotation * Vec3.Forward;
    public Vec3 Right => Rotation * Vec3.Right;
    public Vec3 Up => Rotation * Vec3.Up;

    public Vec3 TransformPoint(Vec3 local)
    {
        UpdateWorld();
        return _worldPosition + _worldRotation * Vec3.Scale(local, _worldScale);
    }

    public Vec3 InverseTransformPoint(Vec3 world)
    {
        UpdateWorld();
        return Divide(_worldRotation.Inverse * (world - _worldPosition), _worldScale);
    }

    /// <summary>Re-parents this node; with <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they were.</summary>
    public void SetParent(Node? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (Node? n = parent; n != null; n = n._parent)
        {
            if (n == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");
        }

        Vec3 worldPos = Position;
        Quat worldRot = Rotation;
        Vec3 worldScale = LossyScale;

        _parent?._children.Remove(this);
        Node? oldParent = _parent;
        _parent = parent;
        parent?._children.Add(this);

        if (keepWorldPose)
        {
            if (parent == null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                parent.UpdateWorld();
                _localPosition = Divide(parent._worldRotation.Inverse * (worldPos - parent._worldPosition), parent._worldScale);
                _localRotation = (parent._worldRotation.Inverse * worldRot).Normalized;
                _localScale = Divide(worldScale, parent._worldScale);
            }
        }
        MarkDirty();
        SceneObject.OnParentChanged(oldParent);
    }

    /// <summary>Moves this node to the given place among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>A descendant by a slash-separated path of names, such as "Model/Blade".</summary>
    public Node? Find(string path)
    {
        Node current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (Node child in current._children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Node ancestor)
    {
        for (Node? n = this; n != null; n = n._parent)
        {
            if (n == ancestor) return true;
        }
        return false;
    }

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    private void MarkDirty()
    {
        // A dirty node's descendants are dirty already.
        if (_worldDirty) return;
        _worldDirty = true;
        // A body at rest is not looked at every step, so it hears when its node moves.
        for (PhysicsBody? b = FirstBody; b != null; b = b.NextOnNode) b.NodeMoved();
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.UpdateWorld();
            _worldPosition = _parent._worldPosition + _parent._worldRotation * Vec3.Scale(_localPosition, _parent._worldScale);
            _worldRotation = _parent._worldRotation * _localRotation;
            _worldScale = Vec3.Scale(_parent._worldScale, _localScale);
        }
        _worldDirty = false;
    }

    private static Vec3 Divide(Vec3 v, Vec3 s) => new(
        s.X != 0f ? v.X / s.X : 0f,
        s.Y != 0f ? v.Y / s.Y : 0f,
        s.Z != 0f ? v.Z / s.Z : 0f);

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }
}
