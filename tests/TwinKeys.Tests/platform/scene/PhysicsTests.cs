/*
 * Casts camera rays into small scenes and checks which collider is reported, at what distance, and
 * what a miss leaves behind. Each test builds its own SceneGraph, turns a world point into a pixel
 * with ScreenOf, sends that pixel back through the same camera as a ray and reads the hit. The
 * shared camera looks down -z from z = 10, so a larger z is nearer and distances count from there.
 */
using System.Numerics;
using TwinKeys.Platform.Scene;

namespace TwinKeys.Tests.Platform.Scene;

public class PhysicsTests
{
    private static readonly Camera Cam = new(1000, 1000) { Position = new Vector3(0, 0, 10), OrthographicSize = 1 };

    private static SceneObject Box(string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name) { LocalPosition = position };
        o.AddComponent(new BoxCollider { Size = size });
        return o;
    }

    // A wide low "white key" and a narrow "black key" in front of it (nearer the camera, which looks down -z).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheNearestColliderIsReportedWhateverTheOrderInTheScene(bool nearFirst)
    {
        var scene = new SceneGraph();
        // With this x scale the black key's centre lies at world x 0.05 * 1.5 = 0.075, and the
        // board's z puts it at -0.99.
        var board = scene.Add(new SceneObject("Board") { LocalPosition = new Vector3(0, 0, -1), LocalScale = new Vector3(1.5f, 1, 1) });
        var white = Box("White", new Vector3(0, 0, 0), new Vector3(0.2f, 1, 0.01f));
        var black = Box("Black", new Vector3(0.05f, 0.2f, 0.01f), new Vector3(0.1f, 0.6f, 0.01f));
        if (nearFirst)
        {
            board.AddChildKeepingLocal(black);
            board.AddChildKeepingLocal(white);
        }
        else
        {
            board.AddChildKeepingLocal(white);
            board.AddChildKeepingLocal(black);
        }

        // Over both: the black key wins.
        Ray over = Cam.ScreenPointToRay(ScreenOf(black.Position));
        Assert.True(Physics.Raycast(scene, over, out var hit));
        Assert.Same(black, hit.Object);
        Assert.Same(black.GetComponent<BoxCollider>(), hit.Collider);
        // The black key's front face is at z = -1 + 0.01 + 0.005 = -0.985, which is 10.985 from
        // the camera; the white key's face would give 10.995.
        Assert.Equal(10 - (-1 + 0.015f), hit.Distance, 4);

        // Below the black key only the white key is there.
        Ray below = Cam.ScreenPointToRay(ScreenOf(new Vector3(0.075f, -0.4f, 0)));
        Assert.True(Physics.Raycast(scene, below, out hit));
        Assert.Same(white, hit.Object);
    }

    [Fact]
    public void ScaledParentsWidenTheColliderAndMissesReportNothing()
    {
        var scene = new SceneGraph();
        var board = scene.Add(new SceneObject("Board") { LocalScale = new Vector3(3, 1, 1) });
        var key = Box("Key", new Vector3(0.1f, 0, 0), new Vector3(0.1f, 0.1f, 0.1f));
        board.AddChildKeepingLocal(key);

        // World x from 0.15 to 0.45.
        Assert.True(Physics.Raycast(scene, Cam.ScreenPointToRay(ScreenOf(new Vector3(0.44f, 0, 0))), out var hit));
        Assert.Same(key, hit.Object);
        Assert.False(Physics.Raycast(scene, Cam.ScreenPointToRay(ScreenOf(new Vector3(0.47f, 0, 0))), out hit));
        // The same variable held the key a moment ago, so a miss has to overwrite the earlier hit.
        Assert.Null(hit.Collider);
        Assert.Null(hit.Object);
    }

    [Fact]
    public void InactiveObjectsAndTheirChildrenAreNotHit()
    {
        var scene = new SceneGraph();
        var back = scene.Add(Box("Back", new Vector3(0, 0, -2), new Vector3(1, 1, 0.1f)));
        var group = scene.Add(new SceneObject("Group"));
        var front = Box("Front", Vector3.Zero, new Vector3(1, 1, 0.1f));
        group.AddChildKeepingLocal(front);
        Ray ray = Cam.ScreenPointToRay(new Vector2(500, 500));

        Assert.True(Physics.Raycast(scene, ray, out var hit));
        Assert.Same(front, hit.Object);

        // The front box keeps its own Active flag; it drops out because its parent is off, and the
        // ray goes on to the box behind.
        group.Active = false;
        Assert.True(Physics.Raycast(scene, ray, out hit));
        Assert.Same(back, hit.Object);

        back.Active = false;
        Assert.False(Physics.Raycast(scene, ray, out _));
    }

    private static Vector2 ScreenOf(Vector3 world)
    {
        Vector3 s = Cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
