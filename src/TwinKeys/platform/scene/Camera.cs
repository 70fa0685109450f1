using System.Numerics;

namespace TwinKeys.Platform.Scene;

/// <summary>A ray: an origin and a direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

/// <summary>The result of a ray cast.</summary>
public readonly record struct RaycastHit(BoxCollider? Collider, float Distance, Vector3 Point)
{
    public SceneObject? Object => Collider?.Owner;
}

/// <summary>
/// An orthographic camera looking down -z. Screen points are pixels with x to the right and y upward from
/// the bottom edge; <see cref="OrthographicSize"/> is half the visible height in world units.
/// </summary>
public sealed class Camera
{
    public Camera(int pixelWidth, int pixelHeight)
    {
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
    }

    public Vector3 Position { get; set; } = new(0, 0, 10);
    public float OrthographicSize { get; set; } = 1f;
    public int PixelWidth { get; set; }
    public int PixelHeight { get; set; }

    private float HalfWidth => OrthographicSize * PixelWidth / PixelHeight;

    /// <summary>The pixel position of a world point (x right, y up from the bottom); z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float sx = ((world.X - Position.X) / HalfWidth * 0.5f + 0.5f) * PixelWidth;
        float sy = ((world.Y - Position.Y) / OrthographicSize * 0.5f + 0.5f) * PixelHeight;
        return new Vector3(sx, sy, Position.Z - world.Z);
    }

    /// <summary>The ray from the camera's near plane through a screen point (x right, y up from the bottom).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float wx = Position.X + (screen.X / PixelWidth - 0.5f) * 2f * HalfWidth;
        float wy = Position.Y + (screen.Y / PixelHeight - 0.5f) * 2f * OrthographicSize;
        return new Ray(new Vector3(wx, wy, Position.Z), -Vector3.UnitZ);
    }
}

/// <summary>Ray casts against the active box colliders of a scene.</summary>
public static class Physics
{
    /// <summary>Casts a ray of unlimited length; reports the nearest collider hit, if any.</summary>
    public static bool Raycast(SceneGraph scene, Ray ray, out RaycastHit hit)
    {
        BoxCollider? best = null;
        float bestT = float.PositiveInfinity;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            CastRec(roots[i], ray, ref best, ref bestT);
        }

        hit = best == null ? default : new RaycastHit(best, bestT, ray.Origin + ray.Direction * bestT);
        return best != null;
    }

    private static void CastRec(SceneObject o, Ray ray, ref BoxCollider? best, ref float bestT)
    {
        if (!o.Active)
        {
            return;
        }

        var col = o.GetComponent<BoxCollider>();
        if (col != null)
        {
            var (c, e) = col.WorldBounds;
            if (Intersect(ray, c - e, c + e, out float t) && t < bestT)
            {
                bestT = t;
                best = col;
            }
        }

        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            CastRec(ch[i], ray, ref best, ref bestT);
        }
    }

    /// <summary>Slab test of a ray against an axis-aligned box; t is the entry distance (0 when inside).</summary>
    internal static bool Intersect(Ray ray, Vector3 min, Vector3 max, out float t)
    {
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (d == 0)
            {
                if (o < lo || o > hi)
                {
                    t = 0;
                    return false;
                }

                continue;
            }

            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = Math.Max(tMin, t1);
            tMax = Math.Min(tMax, t2);
            if (tMin > tMax)
            {
                t = 0;
                return false;
            }
        }

        t = tMin;
        return true;
    }
}
