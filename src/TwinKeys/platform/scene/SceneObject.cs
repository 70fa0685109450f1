using System.Numerics;

namespace TwinKeys.Platform.Scene;

/// <summary>
/// A node of the scene graph: a name, an active flag, a parent, a local position and a local scale.
/// There is no rotation, so the world transform is a per-axis scale followed by a translation.
/// Components are attached at most once per type.
/// </summary>
/// <remarks>
/// Re-parenting keeps the world position and the world size: the local position and local scale are
/// recomputed against the new parent. A zero scale on an ancestor axis cannot be inverted; such an axis
/// keeps its local value.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;

    public SceneObject(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>The object's own flag; it is drawn and hit only when it and every ancestor are active.</summary>
    public bool Active { get; set; } = true;

    public SceneObject? Parent { get; private set; }

    /// <summary>The scene the object belongs to, set when it (or an ancestor) is added to one.</summary>
    public SceneGraph? Scene { get; internal set; }

    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
            {
                if (!o.Active)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>The product of the local scales from the root down to this object.</summary>
    public Vector3 WorldScale => Parent == null ? localScale : Parent.WorldScale * localScale;

    /// <summary>The world position of the object's pivot.</summary>
    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set => localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>Maps a point from this object's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = local;
        for (var o = this; o != null; o = o.Parent)
        {
            p = o.localPosition + o.localScale * p;
        }

        return p;
    }

    /// <summary>Maps a world point into this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 parentLocal = Parent == null ? world : Parent.InverseTransformPoint(world);
        Vector3 d = parentLocal - localPosition;
        return new Vector3(SafeDiv(d.X, localScale.X, 0), SafeDiv(d.Y, localScale.Y, 0), SafeDiv(d.Z, localScale.Z, 0));
    }

    /// <summary>
    /// Moves the object under <paramref name="newParent"/> (null for the scene root), keeping its world
    /// position and world size.
    /// </summary>
    public void SetParent(SceneObject? newParent)
    {
        if (newParent == Parent)
        {
            return;
        }

        for (var o = newParent; o != null; o = o.Parent)
        {
            if (o == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
            }
        }

        Vector3 worldPos = Position;
        Vector3 worldScale = WorldScale;

        // A root leaves the scene's root list when it gets a parent, and a child that loses its parent joins it.
        if (Parent == null)
        {
            Scene?.RemoveRoot(this);
        }

        Parent?.children.Remove(this);
        Parent = newParent;
        newParent?.children.Add(this);
        if (newParent == null)
        {
            Scene?.AddRoot(this);
        }

        Vector3 parentScale = newParent?.WorldScale ?? Vector3.One;
        localScale = new Vector3(
            SafeDiv(worldScale.X, parentScale.X, localScale.X),
            SafeDiv(worldScale.Y, parentScale.Y, localScale.Y),
            SafeDiv(worldScale.Z, parentScale.Z, localScale.Z));
        localPosition = newParent == null ? worldPos : newParent.InverseTransformPoint(worldPos);
        SetSceneRecursive(newParent?.Scene ?? Scene);
    }

    /// <summary>Attaches <paramref name="child"/> (which has no parent) with its local position and scale as given.</summary>
    public SceneObject AddChildKeepingLocal(SceneObject child)
    {
        if (child.Parent != null)
        {
            throw new InvalidOperationException($"'{child.Name}' already has a parent");
        }

        child.Scene?.RemoveRoot(child);
        child.Parent = this;
        children.Add(child);
        child.SetSceneRecursive(Scene);
        return child;
    }

    /// <summary>Attaches a component; one per type.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        if (GetComponent<T>() != null)
        {
            throw new InvalidOperationException($"'{Name}' already has a {typeof(T).Name}");
        }

        component.Owner = this;
        components.Add(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : Component
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>A deep copy of the object, its components and its children, with no parent and no scene.</summary>
    public SceneObject Clone()
    {
        var copy = new SceneObject(Name) { Active = Active, localPosition = localPosition, localScale = localScale };
        foreach (var c in components)
        {
            var cc = c.Clone();
            cc.Owner = copy;
            copy.components.Add(cc);
        }

        foreach (var child in children)
        {
            var cchild = child.Clone();
            cchild.Parent = copy;
            copy.children.Add(cchild);
        }

        return copy;
    }

    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    internal void SetSceneRecursive(SceneGraph? scene)
    {
        Scene = scene;
        foreach (var c in children)
        {
            c.SetSceneRecursive(scene);
        }
    }

    public override string ToString() => Name;

    private static float SafeDiv(float a, float b, float fallback) => b == 0 ? fallback : a / b;
}
