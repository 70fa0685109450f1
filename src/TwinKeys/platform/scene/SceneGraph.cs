using System.Numerics;

namespace TwinKeys.Platform.Scene;

/// <summary>The scene: its root objects, copies of templates, and destruction.</summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> roots = [];

    /// <summary>Scene time in seconds, advanced by the engine every frame; effect sprites animate by it.</summary>
    public double Time { get; set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Adds a parentless object (and its subtree) to the scene.</summary>
    public SceneObject Add(SceneObject obj)
    {
        if (obj.Parent != null)
        {
            throw new InvalidOperationException($"'{obj.Name}' has a parent; add its root instead");
        }

        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }

        obj.SetSceneRecursive(this);
        return obj;
    }

    /// <summary>Adds <paramref name="obj"/> under <paramref name="parent"/> keeping its local values as given.</summary>
    public static SceneObject AddChild(SceneObject parent, SceneObject obj) => parent.AddChildKeepingLocal(obj);

    /// <summary>Copies a template into the scene at a world position, with no parent.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position)
    {
        var copy = template.Clone();
        copy.Active = true;
        copy.LocalPosition = position;
        copy.LocalScale = template.WorldScale;
        foreach (var c in copy.Components)
        {
            if (c is EffectSprite sprite)
            {
                sprite.StartTime = Time;
            }
        }

        return Add(copy);
    }

    /// <summary>Removes an object and its subtree from the scene.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.Parent != null)
        {
            obj.DetachFromParent();
        }
        else
        {
            roots.Remove(obj);
        }

        obj.SetSceneRecursive(null);
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>Visits every object depth-first, parents before children, in insertion order.</summary>
    public void Visit(Action<SceneObject> visitor)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            VisitRec(roots[i], visitor);
        }
    }

    private static void VisitRec(SceneObject o, Action<SceneObject> visitor)
    {
        visitor(o);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            VisitRec(ch[i], visitor);
        }
    }
}
