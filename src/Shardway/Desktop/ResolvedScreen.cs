using System.Runtime.InteropServices;
using Raylib_cs;

namespace Shardway.Desktop;

/// <summary>
/// Reads the frame drawn so far as the player will see it. A multisampled buffer (the frame's own, or a
/// multisampled window's) is resolved into a plain one first: read straight, a software driver hands back
/// one sample a pixel, the edges without their antialiasing.
/// </summary>
internal static unsafe class ResolvedScreen
{
    // The binding's BlitFramebuffer takes no arguments: raylib's own, found in the library.
    private static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> Blit = FindBlit();

    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> FindBlit()
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            return NativeLibrary.TryGetExport(lib, "rlBlitFramebuffer", out var p) ? (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void>)p : null;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;

    /// <summary>The window's picture at its drawable size, rows from the top (free it with <see cref="Raylib.UnloadImage"/>).</summary>
    public static Image Load()
    {
        Rlgl.DrawRenderBatchActive();
        var blit = Blit;
        // The frame's own buffer, while the frame draws into it; else the window's.
        uint source = FrameTarget.Current?.DrawingFramebuffer ?? 0;
        if (blit == null || (source == 0 && !Raylib.IsWindowState(ConfigFlags.Msaa4xHint))) return Raylib.LoadImageFromScreen();
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        uint texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        uint fbo = texture == 0 ? 0 : Rlgl.LoadFramebuffer();
        try
        {
            if (fbo == 0) return Raylib.LoadImageFromScreen();
            Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(fbo)) return Raylib.LoadImageFromScreen();
            Rlgl.BindFramebuffer(ReadFramebuffer, source);
            Rlgl.BindFramebuffer(DrawFramebuffer, fbo);
            blit(0, 0, w, h, 0, 0, w, h, (int)ColorBufferBit);
            Rlgl.BindFramebuffer(ReadFramebuffer, fbo);
            return Raylib.LoadImageFromScreen();
        }
        finally
        {
            Rlgl.BindFramebuffer(Framebuffer, source);
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            if (texture != 0) Rlgl.UnloadTexture(texture);
        }
    }
}
