/*
 * Checks the scene tree: how local and world values relate under nested scales, and how parents,
 * child lists, roots and the owning scene stay in step when objects move, are copied or are
 * destroyed. Most tests start from Nest, whose two levels both shift and scale unevenly, so a
 * conversion that skips a level or an axis gives a wrong number. Two ways of attaching are
 * contrasted: SetParent keeps the world placement and recomputes the local one, while
 * AddChildKeepingLocal keeps the local values.
 */
using System.Numerics;
using TwinKeys.Platform;
using TwinKeys.Platform.Scene;

namespace TwinKeys.Tests.Platform.Scene;

public class SceneGraphTests
{
    private const float Tol = 1e-5f;

    /// <summary>
    /// Compares by the distance between the two points, so the tolerance covers the three axes
    /// together; the message shows both vectors on failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) <= Tol, $"expected {expected}, got {actual}");
    }

    // A parent with a translation and an uneven scale, under a grandparent with both as well.
    private static (SceneGraph Scene, SceneObject Outer, SceneObject Inner) Nest()
    {
        var scene = new SceneGraph();
        var outer = scene.Add(new SceneObject("Outer") { LocalPosition = new Vector3(1, -2, 0.5f), LocalScale = new Vector3(2, 0.5f, 4) });
        // In world terms Inner ends at (1 - 0.25 * 2, -2 + 3 * 0.5, 0.5 + 1 * 4) = (0.5, -0.5,
        // 4.5) with scale (3, 2, 1).
        var inner = new SceneObject("Inner") { LocalPosition = new Vector3(-0.25f, 3, 1), LocalScale = new Vector3(1.5f, 4, 0.25f) };
        outer.AddChildKeepingLocal(inner);
        return (scene, outer, inner);
    }

    [Fact]
    public void ReparentingKeepsWorldPositionAndWorldSizeThroughEveryMove()
    {
        var (scene, outer, inner) = Nest();
        var o = scene.Add(new SceneObject("Moved") { LocalPosition = new Vector3(0.3f, 0.7f, -0.2f), LocalScale = new Vector3(0.6f, 1.2f, 2) });
        o.AddComponent(new BoxRenderer { Size = new Vector3(0.1f, 0.2f, 0.05f), Center = new Vector3(0.02f, -0.01f, 0) });
        // World values are taken before the first move and compared after each one, so an error
        // that builds up over several moves shows too.
        Vector3 world = o.Position, size = o.WorldScale;
        var bounds = o.GetComponent<BoxRenderer>()!.WorldBounds;

        // The null entry makes the object a root between two parents; the list ends on outer
        // because the checks after the loop measure in outer's space.
        foreach (var parent in new SceneObject?[] { inner, outer, inner, null, outer })
        {
            o.SetParent(parent);
            Assert.Same(parent, o.Parent);
            Near(world, o.Position);
            Near(size, o.WorldScale);
            var b = o.GetComponent<BoxRenderer>()!.WorldBounds;
            Near(bounds.Center, b.Center);
            Near(bounds.Extents, b.Extents);
        }

        // Under outer the local values are the world values measured in outer's space.
        Near(new Vector3((0.3f - 1) / 2, (0.7f + 2) / 0.5f, (-0.2f - 0.5f) / 4), o.LocalPosition);
        Near(new Vector3(0.3f, 2.4f, 0.5f), o.LocalScale);
        Assert.Contains(o, outer.Children);
        Assert.DoesNotContain(o, scene.Roots);
    }

    [Fact]
    public void ChildrenFollowTheirParentAndMovingOutOfASubtreeLeavesItsChildList()
    {
        var (scene, outer, inner) = Nest();
        Vector3 before = inner.Position;
        outer.LocalPosition += new Vector3(1, 0, 0);
        Near(before + new Vector3(1, 0, 0), inner.Position);

        // Inner was shifted along with outer just before, so the position it must keep is the
        // shifted one.
        inner.SetParent(null);
        Assert.Empty(outer.Children);
        Assert.Null(inner.Parent);
        Near(before + new Vector3(1, 0, 0), inner.Position);
        Assert.Same(scene, inner.Scene);
        Assert.Contains(inner, scene.Roots);
    }

    [Fact]
    public void EveryObjectIsVisitedOnceWhereverItWasMoved()
    {
        var (scene, outer, inner) = Nest();
        var a = scene.Add(new SceneObject("A"));
        var b = scene.Add(new SceneObject("B"));
        a.SetParent(inner);
        inner.AddChildKeepingLocal(b);
        // Inner takes B along and joins the roots behind Outer, and A then leaves inner for outer.
        // The visit goes parent first, then its children, root by root, which gives Outer, A,
        // Inner, B.
        inner.SetParent(null);
        a.SetParent(outer);

        var seen = new List<string>();
        scene.Visit(o => seen.Add(o.Name));
        Assert.Equal(["Outer", "A", "Inner", "B"], seen);
    }

    [Fact]
    public void SettingTheWorldPositionUnderAScaledParentLandsThere()
    {
        var (_, _, inner) = Nest();
        var o = new SceneObject("o");
        inner.AddChildKeepingLocal(o);
        // The setter has to undo both levels: x becomes (0.125 - 0.5) / 3 = -0.125 in inner's
        // space.
        o.Position = new Vector3(0.125f, -4, 2);
        Near(new Vector3(0.125f, -4, 2), o.Position);
    }

    [Fact]
    public void AnObjectCannotBecomeAChildOfItsOwnDescendant()
    {
        var (_, outer, inner) = Nest();
        Assert.Throws<InvalidOperationException>(() => outer.SetParent(inner));
        // The refused move must leave the existing link as it was.
        Assert.Same(outer, inner.Parent);
    }

    [Fact]
    public void InstantiateCopiesATemplateWithNoParentAtAWorldPositionAndItsOwnMaterial()
    {
        var (scene, _, inner) = Nest();
        // The template is inactive and sits under a scaled parent, yet the copy must come out
        // active, as a root, and with the template's world size.
        var template = new SceneObject("Template") { Active = false };
        var renderer = template.AddComponent(new BoxRenderer { Size = new Vector3(0.2f, 0.3f, 0) });
        renderer.Material.MainTexture = Texture.Solid("t", Color.White);
        inner.AddChildKeepingLocal(template);

        var copy = scene.Instantiate(template, new Vector3(0.4f, 0.5f, 0.6f));

        Assert.Null(copy.Parent);
        Assert.Contains(copy, scene.Roots);
        Assert.True(copy.Active);
        Assert.False(template.Active);
        Near(new Vector3(0.4f, 0.5f, 0.6f), copy.Position);
        Near(template.WorldScale, copy.WorldScale);
        var copyRenderer = copy.GetComponent<BoxRenderer>()!;
        Assert.NotSame(renderer.Material, copyRenderer.Material);
        // Clearing the copy's texture shows that the two materials share no state: the template
        // still has its own.
        copyRenderer.Material.MainTexture = null;
        Assert.NotNull(renderer.Material.MainTexture);
    }

    [Fact]
    public void DestroyRemovesARootOrAChildWithItsSubtree()
    {
        var (scene, outer, inner) = Nest();
        var leaf = new SceneObject("Leaf");
        inner.AddChildKeepingLocal(leaf);

        scene.Destroy(inner);
        Assert.Empty(outer.Children);
        // Destroying a parent detaches its descendants from the scene as well, so the leaf is
        // checked although only inner was passed.
        Assert.Null(inner.Scene);
        Assert.Null(leaf.Scene);

        scene.Destroy(outer);
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void AnObjectIsActiveInTheHierarchyOnlyWhenEveryAncestorIs()
    {
        var (_, outer, inner) = Nest();
        Assert.True(inner.ActiveInHierarchy);
        outer.Active = false;
        Assert.True(inner.Active);
        Assert.False(inner.ActiveInHierarchy);
    }
}
