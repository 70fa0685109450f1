using System.Numerics;

namespace TwinKeys.Platform.Scene;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component
{
    /// <summary>The object the component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>A copy for <see cref="SceneObject.Clone"/>; the owner is set by the caller.</summary>
    public abstract Component Clone();
}

/// <summary>An axis-aligned box in the owner's local space, hit by ray casts.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The world-space box: centre and half-size per axis.</summary>
    public (Vector3 Center, Vector3 Extents) WorldBounds => Bounds.Of(Owner, Center, Size);

    public override Component Clone() => new BoxCollider { Center = Center, Size = Size };
}

/// <summary>The material of one renderer: its own main texture and tint.</summary>
public sealed class Material
{
    public Texture? MainTexture { get; set; }
    public Color Tint { get; set; } = Color.White;

    public Material Copy() => new() { MainTexture = MainTexture, Tint = Tint };
}

/// <summary>Draws a textured rectangle facing the camera: a flat box in the owner's local space.</summary>
public sealed class BoxRenderer : Component
{
    /// <summary>Centre of the box relative to the pivot, in local units.</summary>
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The renderer's own material; replacing its texture changes this object alone.</summary>
    public Material Material { get; set; } = new();

    /// <summary>The world-space bounds: the axis-aligned box around what is rendered at the current scale.</summary>
    public (Vector3 Center, Vector3 Extents) WorldBounds => Bounds.Of(Owner, Center, Size);

    public override Component Clone() => new BoxRenderer { Center = Center, Size = Size, Material = Material.Copy() };
}

/// <summary>A 3D text label: drawn centred on the owner's pivot at a fixed pixel size, never stretched.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";

    /// <summary>The font size; the renderer draws glyphs of this many pixels.</summary>
    public int FontSize { get; set; } = 12;

    public Color Color { get; set; } = Color.Black;
    public Font? Font { get; set; }

    public override Component Clone() => new TextLabel { Text = Text, FontSize = FontSize, Color = Color, Font = Font };
}

/// <summary>
/// A short-lived sprite that animates from the moment its object enters the scene: it rises, grows and
/// fades over <see cref="Duration"/> seconds.
/// </summary>
public sealed class EffectSprite : Component
{
    public Texture? Texture { get; set; }

    /// <summary>Width and height in world units at the start.</summary>
    public Vector2 Size { get; set; } = new(0.05f, 0.05f);

    public float Duration { get; set; } = 0.5f;

    /// <summary>How far it rises over its life, in world units.</summary>
    public float Rise { get; set; } = 0.03f;

    public float StartScale { get; set; } = 0.8f;
    public float EndScale { get; set; } = 1.6f;

    /// <summary>Scene time at which the copy appeared.</summary>
    public double StartTime { get; set; }

    public override Component Clone() => new EffectSprite
    {
        Texture = Texture, Size = Size, Duration = Duration, Rise = Rise, StartScale = StartScale, EndScale = EndScale,
    };
}

internal static class Bounds
{
    public static (Vector3 Center, Vector3 Extents) Of(SceneObject owner, Vector3 center, Vector3 size)
    {
        Vector3 c = owner.TransformPoint(center);
        Vector3 e = Vector3.Abs(owner.WorldScale * size) * 0.5f;
        return (c, e);
    }
}
