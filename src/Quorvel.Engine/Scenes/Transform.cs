using System.Numerics;

namespace Quorvel.Engine.Scenes;

/// <summary>
/// Position, scale and rotation of an object relative to its parent, and its place among its
/// siblings. Sibling order is also draw order: a later sibling is drawn on top.
/// </summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The direct children in sibling order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Position relative to the parent.</summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            OnGeometryChanged();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            OnGeometryChanged();
        }
    }

    /// <summary>Rotation about the z axis relative to the parent, in degrees, counter-clockwise.</summary>
    public float LocalRotationDegrees
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            OnGeometryChanged();
        }
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex => Parent != null ? Parent._children.IndexOf(this) : SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    /// <summary>The topmost ancestor (this transform when it is a root).</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.Parent != null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    /// <summary>Local-to-parent matrix for the x-y plane.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            Vector3 p = LocalPosition;
            return Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                * Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(p.X, p.Y);
        }
    }

    /// <summary>Local-to-world matrix for the x-y plane.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            Matrix3x2 m = LocalMatrix;
            for (Transform? p = Parent; p != null; p = p.Parent)
            {
                m *= p.LocalMatrix;
            }

            return m;
        }
    }

    /// <summary>World position; z adds up the local z of every ancestor.</summary>
    public Vector3 Position
    {
        get
        {
            Vector2 xy = Vector2.Transform(Vector2.Zero, WorldMatrix);
            return new Vector3(xy, WorldZ);
        }
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }

            Matrix3x2.Invert(Parent.WorldMatrix, out Matrix3x2 inverse);
            Vector2 local = Vector2.Transform(new Vector2(value.X, value.Y), inverse);
            LocalPosition = new Vector3(local, value.Z - Parent.WorldZ);
        }
    }

    /// <summary>Scale in world space (product of every ancestor's scale).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = _localScale;
            for (Transform? p = Parent; p != null; p = p.Parent)
            {
                s *= p._localScale;
            }

            return s;
        }
    }

    private float WorldZ
    {
        get
        {
            float z = LocalPosition.Z;
            for (Transform? p = Parent; p != null; p = p.Parent)
            {
                z += p.LocalPosition.Z;
            }

            return z;
        }
    }

    /// <summary>Raised when position, scale, rotation, size or parent change.</summary>
    public event Action<Transform>? GeometryChanged;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Transforms a local point to world space.</summary>
    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    /// <summary>Transforms a world point to local space.</summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out Matrix3x2 inverse);
        return Vector2.Transform(world, inverse);
    }

    /// <summary>
    /// Moves this transform under a new parent (null: a root of its scene), placed last among the
    /// siblings. With <paramref name="keepWorldPosition"/> the object stays where it is on screen;
    /// otherwise its local values are kept and it moves with the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (ReferenceEquals(parent, Parent) && parent != null)
        {
            return;
        }

        for (Transform? p = parent; p != null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"Cannot parent \"{SceneObject.Name}\" under its own descendant \"{parent!.SceneObject.Name}\".");
            }
        }

        Vector3 world = keepWorldPosition ? Position : default;
        Vector3 lossy = keepWorldPosition ? LossyScale : default;
        Scene? oldScene = SceneObject.Scene;

        DetachFromParent();
        if (parent != null)
        {
            parent._children.Add(this);
            Parent = parent;
        }
        else
        {
            (oldScene ?? GameEngine.CurrentOrNull?.Scenes.ActiveScene)?.AddRoot(SceneObject);
        }

        if (keepWorldPosition)
        {
            if (parent != null)
            {
                Vector3 parentScale = parent.LossyScale;
                _localScale = new Vector3(
                    parentScale.X != 0 ? lossy.X / parentScale.X : lossy.X,
                    parentScale.Y != 0 ? lossy.Y / parentScale.Y : lossy.Y,
                    parentScale.Z != 0 ? lossy.Z / parentScale.Z : lossy.Z);
            }
            else
            {
                _localScale = lossy;
            }

            Position = world;
        }

        OnParentChanged();
        SceneObject.RefreshActive();
    }

    /// <summary>Makes this the first child (drawn first, under its siblings).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Makes this the last child (drawn last, over its siblings).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }

        List<Transform> list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>
    /// Finds a descendant by a relative path of names separated by "/" ("a/b/c"); the empty path is
    /// this transform. Inactive objects are found too.
    /// </summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return this;
        }

        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            for (int i = 0; i < current._children.Count; i++)
            {
                if (current._children[i].SceneObject.Name == part)
                {
                    next = current._children[i];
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

    /// <summary>Whether this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    internal void DetachFromParent()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }
    }

    /// <summary>Lets subclasses react to a new parent (a rect follows its new parent's rect).</summary>
    protected virtual void OnParentChanged() => OnGeometryChanged();

    protected void OnGeometryChanged() => GeometryChanged?.Invoke(this);
}
