using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Plain copies of pixels between framebuffers (no sampling, no blending), and colour-only
/// framebuffers to copy into. Rectangles are in framebuffer pixels, rows counted from the bottom.
/// </summary>
internal static class FramebufferCopy
{
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    /// <summary>Copies the read framebuffer's rectangle at (<paramref name="left"/>, <paramref name="bottom"/>) to the draw framebuffer's at (<paramref name="toLeft"/>, <paramref name="toBottom"/>).</summary>
    public static void Copy(int left, int bottom, int width, int height, int toLeft, int toBottom) =>
        // Raylib passes its "width" and "height" on as the far corner's coordinates.
        RlBlitFramebuffer(left, bottom, left + width, bottom + height, toLeft, toBottom, toLeft + width, toBottom + height, ColorBufferBit);

    /// <summary>A framebuffer with a colour texture of its own and no depth buffer; null when the driver cannot make one.</summary>
    public static unsafe RenderTexture2D? ColorTarget(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(texture);
            return null;
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    // The binding declares this call without its parameters.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void RlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);
}
