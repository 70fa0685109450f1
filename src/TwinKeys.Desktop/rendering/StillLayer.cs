using TwinKeys.Desktop.Native;
using Raylib_cs;
using TwinKeys.Platform.Rendering;

namespace TwinKeys.Desktop.Rendering;

/// <summary>
/// The still part of the scene (the background, the keys and their labels: everything but the effects
/// playing out) kept as a picture of the window's size, so a frame in which only effects and the control
/// rows change is composed from a copy of it instead of drawing every layer under them again.
/// </summary>
/// <remarks>
/// The layer must come out as the window's own buffer would, to the last bit, so the frames composed from
/// it equal frames drawn whole; two things make Mesa's software renderer draw it the same way. The GL
/// keeps a window's rows top first in memory but a texture's bottom first, and the renderer rounds from
/// where its tiles begin: the layer is drawn with the clip origin at the upper left (GL 4.5's clip
/// control), which puts every vertex on the same place of the same tile as in the window. And into a
/// framebuffer without a depth buffer the renderer draws simple quads on a faster path that rounds
/// otherwise: the layer has one, as the window has, though nothing tests it. Its colour is stored as
/// B8G8R8A8, as the window's is, so a copy into the back buffer is a copy of memory rather than a drawing
/// (a third of the renderer's time while effects play). Implements: making it at the window's size,
/// drawing into it, copying a rectangle of it into the back buffer. Not: anything raylib's own render
/// textures add.
/// </remarks>
internal sealed unsafe class StillLayer : IDisposable
{
    private RenderTexture2D target;

    public int Width => target.Texture.Width;
    public int Height => target.Texture.Height;

    /// <summary>
    /// Makes the layer <paramref name="width"/> x <paramref name="height"/> pixels; <paramref name="made"/>
    /// when it was made anew, its picture undefined. False when the GL could not make it.
    /// </summary>
    public bool TryFit(int width, int height, out bool made)
    {
        made = false;
        if (target.Id != 0 && width == Width && height == Height)
        {
            return true;
        }

        Free();
        uint fbo = Rlgl.LoadFramebuffer();
        uint texture = BgraTexture(width, height);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depth = DepthBuffer(width, height);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        target = new RenderTexture2D
        {
            Id = fbo,
            // Raylib has no name for B8G8R8A8; it reads the format of a texture it did not load for nothing.
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
        };
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Free();
            return false;
        }

        made = true;
        return true;
    }

    /// <summary>
    /// What is drawn from now on goes into the layer, top row first in memory: scissor boxes are given with
    /// y counted from the top (the GL counts the rows of a texture from its first in memory).
    /// </summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(target);
        Gl.ClipControl(Gl.UpperLeft, Gl.NegativeOneToOne);
    }

    /// <summary>What is drawn from now on goes into the window's back buffer again.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Gl.ClipControl(Gl.LowerLeft, Gl.NegativeOneToOne);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Copies <paramref name="region"/> of the layer to the same place of the back buffer of a window
    /// <paramref name="windowHeight"/> pixels high; no scissor box may be set.
    /// </summary>
    public void CopyToWindow(PixelRect region, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(Gl.ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(Gl.DrawFramebuffer, 0);

        // The GL counts the window's rows from the bottom and the layer's from the top: row for row in
        // memory, the copy turns it the right way up.
        Gl.BlitFramebuffer(region.X, region.Y, region.XMax, region.YMax,
            region.X, windowHeight - region.Y, region.XMax, windowHeight - region.YMax, Gl.ColorBufferBit, Gl.Nearest);
        Rlgl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    public void Dispose() => Free();

    /// <summary>
    /// A texture of B8G8R8A8: an unsized internal format with data in that order lets the GL pick the
    /// layout; raylib's own textures are R8G8B8A8.
    /// </summary>
    private static uint BgraTexture(int width, int height)
    {
        uint id;
        Gl.GenTextures(1, &id);
        Gl.BindTexture(Gl.Texture2D, id);
        Gl.TexImage2D(Gl.Texture2D, 0, (int)Gl.Rgba, width, height, 0, Gl.Bgra, Gl.UnsignedByte, null);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, (int)Gl.Nearest);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, (int)Gl.Nearest);
        Gl.BindTexture(Gl.Texture2D, 0);
        return id;
    }

    /// <summary>
    /// A 16-bit depth buffer, never tested or written (the 2D drawing keeps the depth test off), there only
    /// because the window has one: the software renderer takes a faster path, with other rounding, into a
    /// framebuffer without.
    /// </summary>
    private static uint DepthBuffer(int width, int height)
    {
        uint id;
        Gl.GenRenderbuffers(1, &id);
        Gl.BindRenderbuffer(Gl.Renderbuffer, id);
        Gl.RenderbufferStorage(Gl.Renderbuffer, Gl.DepthComponent16, width, height);
        Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
        return id;
    }

    private void Free()
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }
    }
}
