using System.Runtime.InteropServices;
using Raylib_cs;

namespace Shardway.Desktop;

/// <summary>
/// The frame's own 4x multisampled frame buffer, resolved into a plain window's buffer before each swap.
/// A window asked for with multisampling costs about half as long again to open on a software driver
/// (the driver builds its resolve inside the window's creation); this buffer is made, and its resolve
/// first paid, only at the first frame that draws anything in 3D, which is a scene's load frame. Frames
/// before that (a view that is only its clear and the flat interface) are drawn straight into the window.
/// It follows the window's drawable size. Made and used on the thread that owns the GL context.
/// </summary>
internal sealed unsafe class FrameTarget : IDisposable
{
    private const int Samples = 4;
    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlRenderbuffer = 0x8D41;
    private const uint GlRgba8 = 0x8058, GlDepth24Stencil8 = 0x88F0, GlColorAttachment0 = 0x8CE0, GlDepthStencilAttachment = 0x821A;
    private const uint GlFramebufferComplete = 0x8CD5, GlColorBufferBit = 0x4000, GlNearest = 0x2600, GlMaxSamples = 0x8D57;

    /// <summary>The variable that, set to 0, keeps the window's own multisampling (to compare pictures, or on a driver that draws this one wrong).</summary>
    public const string Variable = "SHARDWAY_FRAME_BUFFER";

    private readonly Gl _gl;
    private uint _fbo, _color, _depth;
    private int _width, _height;
    private bool _drawing, _failed;

    /// <summary>The target of the frame being drawn, if any: what a pass that drew into a texture binds again.</summary>
    public static FrameTarget? Current { get; private set; }

    /// <summary>False when <see cref="Variable"/> asks for the window's own multisampling.</summary>
    public static bool Wanted => System.Environment.GetEnvironmentVariable(Variable) != "0";

    /// <summary>True once the buffer is made: every frame after that is drawn into it.</summary>
    public bool Made => _fbo != 0;

    /// <summary>The buffer's GL name while a frame is drawn into it, else 0 (the window's).</summary>
    public uint DrawingFramebuffer => _drawing ? _fbo : 0;

    private FrameTarget(Gl gl) => _gl = gl;

    /// <summary>
    /// Finds the entry points and checks the driver offers 4 samples, making nothing yet (on the thread
    /// with the context, right after the window opens); null, with the reason, when it cannot.
    /// </summary>
    public static FrameTarget? TryLoad(out string reason)
    {
        var gl = Gl.Load(out reason);
        if (gl == null) return null;
        int max = 0;
        gl.GetIntegerv(GlMaxSamples, &max);
        if (max < Samples)
        {
            reason = $"the driver offers {max} samples a pixel";
            return null;
        }
        return new FrameTarget(gl);
    }

    /// <summary>
    /// Binds the buffer for the frame (after the frame begins, before anything is drawn), at the window's
    /// size now; the first call makes it. If the driver refuses it then, frames go on drawing into the window.
    /// </summary>
    public void Begin()
    {
        if (_failed) return;
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        if (_fbo == 0) Create();
        if (_fbo != 0 && (w != _width || h != _height) && !Allocate(w, h))
        {
            Console.Error.WriteLine("shardway: the multisampled frame buffer could not follow the window's size; drawing without it");
            Fail();
        }
        if (_fbo == 0) return;
        _gl.BindFramebuffer(GlFramebuffer, _fbo);
        _drawing = true;
        Current = this;
    }

    /// <summary>Binds the buffer again after a pass drew into a texture (which leaves the window's buffer bound).</summary>
    public void Rebind()
    {
        if (_drawing) _gl.BindFramebuffer(GlFramebuffer, _fbo);
    }

    /// <summary>
    /// Resolves what was drawn into the window's buffer and leaves the window's buffer bound (before the
    /// swap). Drawing after it goes to the window unless <see cref="Begin"/> comes again.
    /// </summary>
    public void ResolveToWindow()
    {
        if (!_drawing) return;
        Rlgl.DrawRenderBatchActive();
        _gl.BindFramebuffer(GlReadFramebuffer, _fbo);
        _gl.BindFramebuffer(GlDrawFramebuffer, 0);
        _gl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GlColorBufferBit, GlNearest);
        _gl.BindFramebuffer(GlFramebuffer, 0);
        _drawing = false;
        if (Current == this) Current = null;
    }

    private void Create()
    {
        uint fbo;
        _gl.GenFramebuffers(1, &fbo);
        uint* rb = stackalloc uint[2];
        _gl.GenRenderbuffers(2, rb);
        _fbo = fbo;
        _color = rb[0];
        _depth = rb[1];
        if (!Allocate(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight())))
        {
            Console.Error.WriteLine("shardway: the driver refused a multisampled frame buffer; drawing without multisampling");
            Fail();
        }
    }

    private void Fail()
    {
        Release();
        _failed = true;
    }

    private bool Allocate(int w, int h)
    {
        _gl.BindRenderbuffer(GlRenderbuffer, _color);
        _gl.RenderbufferStorageMultisample(GlRenderbuffer, Samples, GlRgba8, w, h);
        _gl.BindRenderbuffer(GlRenderbuffer, _depth);
        _gl.RenderbufferStorageMultisample(GlRenderbuffer, Samples, GlDepth24Stencil8, w, h);
        _gl.BindRenderbuffer(GlRenderbuffer, 0);
        _gl.BindFramebuffer(GlFramebuffer, _fbo);
        _gl.FramebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, _color);
        _gl.FramebufferRenderbuffer(GlFramebuffer, GlDepthStencilAttachment, GlRenderbuffer, _depth);
        bool complete = _gl.CheckFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        _gl.BindFramebuffer(GlFramebuffer, 0);
        _width = w;
        _height = h;
        return complete;
    }

    private void Release()
    {
        if (_drawing) _gl.BindFramebuffer(GlFramebuffer, 0);
        _drawing = false;
        if (Current == this) Current = null;
        uint fbo = _fbo;
        if (fbo != 0) _gl.DeleteFramebuffers(1, &fbo);
        uint* rb = stackalloc uint[2] { _color, _depth };
        if (_color != 0 || _depth != 0) _gl.DeleteRenderbuffers(2, rb);
        _fbo = _color = _depth = 0;
    }

    /// <summary>Frees the buffer (while the window is still open).</summary>
    public void Dispose() => Release();

    // The frame buffer entry points, from the platform's GL loader: raylib binds only part of them.
    private sealed class Gl
    {
        public delegate* unmanaged<int, uint*, void> GenFramebuffers;
        public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
        public delegate* unmanaged<uint, uint, void> BindFramebuffer;
        public delegate* unmanaged<uint, uint> CheckFramebufferStatus;
        public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<uint, uint, void> BindRenderbuffer;
        public delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
        public delegate* unmanaged<uint, int*, void> GetIntegerv;

        public static Gl? Load(out string reason)
        {
            Func<string, IntPtr>? find = Loader(out reason);
            if (find == null) return null;
            var gl = new Gl();
            string missing = "";
            IntPtr Get(string name)
            {
                IntPtr p = find(name);
                if (p == IntPtr.Zero && missing.Length == 0) missing = name;
                return p;
            }
            gl.GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenFramebuffers");
            gl.DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteFramebuffers");
            gl.BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindFramebuffer");
            gl.CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Get("glCheckFramebufferStatus");
            gl.FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Get("glFramebufferRenderbuffer");
            gl.GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenRenderbuffers");
            gl.DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteRenderbuffers");
            gl.BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindRenderbuffer");
            gl.RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Get("glRenderbufferStorageMultisample");
            gl.BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Get("glBlitFramebuffer");
            gl.GetIntegerv = (delegate* unmanaged<uint, int*, void>)Get("glGetIntegerv");
            if (missing.Length == 0) return gl;
            reason = $"the GL library has no {missing}";
            return null;
        }

        // How this platform hands out GL entry points for the current context.
        private static Func<string, IntPtr>? Loader(out string reason)
        {
            reason = "";
            if (OperatingSystem.IsWindows())
            {
                if (!NativeLibrary.TryLoad("opengl32.dll", out var lib) || !NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out var wgl))
                {
                    reason = "opengl32.dll has no wglGetProcAddress";
                    return null;
                }
                var get = (delegate* unmanaged<IntPtr, IntPtr>)wgl;
                return name => Named(name, n =>
                {
                    IntPtr p = get(n);
                    // wglGetProcAddress answers 1, 2, 3 or -1 for "not here" on some drivers.
                    return (long)p is >= -1 and <= 3 ? IntPtr.Zero : p;
                });
            }
            if (OperatingSystem.IsMacOS())
            {
                if (!NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var lib))
                {
                    reason = "the OpenGL framework could not be loaded";
                    return null;
                }
                return name => NativeLibrary.TryGetExport(lib, name, out var p) ? p : IntPtr.Zero;
            }
            foreach (var file in new[] { "libGLX.so.0", "libGL.so.1" })
            {
                if (NativeLibrary.TryLoad(file, out var lib)
                    && (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var glx) || NativeLibrary.TryGetExport(lib, "glXGetProcAddress", out glx)))
                {
                    var get = (delegate* unmanaged<IntPtr, IntPtr>)glx;
                    return name => Named(name, n => get(n));
                }
            }
            reason = "no GL library with glXGetProcAddress";
            return null;
        }

        private static IntPtr Named(string name, Func<IntPtr, IntPtr> get)
        {
            IntPtr text = Marshal.StringToHGlobalAnsi(name);
            try
            {
                return get(text);
            }
            finally
            {
                Marshal.FreeHGlobal(text);
            }
        }
    }
}
