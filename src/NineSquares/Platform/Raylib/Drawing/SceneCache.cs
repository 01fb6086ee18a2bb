using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NineSquares.Platform.Raylib.Drawing;

/// <summary>
/// The still layer of the scene drawn once into a texture, for the frames of an animation: under
/// software GL a full redraw costs tens of milliseconds of pixel shading, copying this costs one
/// full-window quad. It holds the objects before <see cref="End"/> in the drawing order.
/// The texture has no depth buffer (the 2D scene needs none), so it costs 4 bytes a pixel, and it is
/// let go as soon as nothing animates.
/// </summary>
internal sealed class SceneCache : IDisposable
{
    // GL's blend factors and equation: the copy replaces the window's pixels instead of blending over them.
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;

    private RenderTexture2D _target;

    /// <summary>True while the texture holds a scene.</summary>
    public bool IsValid { get; private set; }

    /// <summary>The drawing-order index the cached layer ends before.</summary>
    public int End { get; private set; }

    /// <summary>Starts drawing the still layer, up to <paramref name="end"/>, into the texture (made or remade at this size).</summary>
    public bool Begin(int width, int height, int end)
    {
        MainThread.Assert(nameof(Begin));
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Dispose();
            if (!Create(width, height))
            {
                return false;
            }
        }

        RL.BeginTextureMode(_target);
        End = end;
        return true;
    }

    /// <summary>Ends drawing into the texture.</summary>
    public void Finish()
    {
        RL.EndTextureMode();
        IsValid = true;
    }

    /// <summary>Copies the cached layer over the whole window, replacing what is there.</summary>
    public void Present()
    {
        var t = _target.Texture;

        // Blending writes alpha below 1 into the texture wherever something translucent was drawn; the
        // window's colours are the texture's, so they are copied as they are rather than blended again.
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.Custom);
        RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, t.Width, t.Height), Vector2.Zero, 0, Color.White);
        RL.EndBlendMode();
    }

    /// <summary>Forgets the cached scene but keeps the texture for the next one.</summary>
    public void Invalidate() => IsValid = false;

    public void Dispose()
    {
        IsValid = false;
        if (_target.Id != 0)
        {
            MainThread.Assert(nameof(Dispose));
            RL.UnloadRenderTexture(_target);
            _target = default;
        }
    }

    private unsafe bool Create(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return false;
        }

        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Dispose();
            return false;
        }

        return true;
    }
}
