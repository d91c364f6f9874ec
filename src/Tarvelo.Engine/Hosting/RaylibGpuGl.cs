/*
 * Calls OpenGL through unmanaged function pointers looked up by name when the class is first used.
 * The pointer fields depend on the library handle and the lookup function declared above them, so
 * loading them needs no separate setup call. Thin wrappers pass state changes straight on, while
 * the longer methods combine several calls to list uniforms, read pixels, clear a target or attach
 * depth and stencil storage. All of them act on the GL context current on the calling thread and
 * on whatever framebuffer is bound there. CompareToGl and StencilOpToGl turn engine numbers into
 * the enums that DepthFunc, StencilFunc and StencilOp take.
 */
using System.Runtime.InteropServices;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// The few GL entry points Raylib does not wrap (stencil, masks, depth-stencil renderbuffers, raw read-back), from
/// the same libGL.so.1 context Raylib draws with. Raylib batches its own draws, so callers flush its batch
/// (<c>Rlgl.DrawRenderBatchActive()</c>) before changing state.
/// </summary>
internal static unsafe class RaylibGpuGl
{
    /// <summary>
    /// Bit flags, unlike the enums below, so they can be joined with | into a single Clear call, as
    /// ClearTarget does.
    /// </summary>
    public const uint DepthBufferBit = 0x100, StencilBufferBit = 0x400, ColorBufferBit = 0x4000;
    /// <summary>
    /// Capabilities for Enable, Disable and Set; ClearTarget also queries ScissorTest with
    /// glIsEnabled.
    /// </summary>
    public const uint StencilTest = 0x0B90, DepthTest = 0x0B71, CullFace = 0x0B44, Blend = 0x0BE2, ScissorTest = 0x0C11;
    public const uint Front = 0x0404, Back = 0x0405;
    public const uint Rgba = 0x1908, UnsignedByte = 0x1401, PackAlignment = 0x0D05;
    public const uint Framebuffer = 0x8D40, Renderbuffer = 0x8D41, Depth24Stencil8 = 0x88F0, DepthStencilAttachment = 0x821A;
    public const uint SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1;

    /// <summary>
    /// Static initializers run in textual order, so this handle must stay above sGetProc, and both
    /// above the pointer fields that call Proc. If the library cannot be loaded, Load throws and
    /// the type's initialization fails with it.
    /// </summary>
    private static readonly IntPtr sLib = NativeLibrary.Load("libGL.so.1");
    private static readonly delegate* unmanaged<IntPtr, IntPtr> sGetProc =
        (delegate* unmanaged<IntPtr, IntPtr>)Export("glXGetProcAddressARB");

    /// <summary>
    /// A missing name gives zero instead of an exception, which lets Proc go on to its second
    /// lookup.
    /// </summary>
    private static IntPtr Export(string name) => NativeLibrary.TryGetExport(sLib, name, out var p) ? p : IntPtr.Zero;

    // Core entry points newer than GL 1.x are only promised through glXGetProcAddress.
    private static IntPtr Proc(string name)
    {
        // The library's own export table is tried first; the GLX lookup is asked only for names it
        // lacks. With neither available the result is zero, and nothing fails until that pointer
        // is called.
        var p = Export(name);
        if (p != IntPtr.Zero || sGetProc == null) return p;
        // GetBytes adds no terminator, and the native lookup reads a C string, so the zero byte
        // has to be part of the text.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        // The array is pinned only for the duration of the call, which is as long as the name is
        // needed.
        fixed (byte* b = bytes) return sGetProc((IntPtr)b);
    }

    /// <summary>
    /// The signatures here are not checked against the library: parameter order and width must
    /// match GL's C prototypes exactly, with GLboolean as a byte and GLenum as a uint, or the call
    /// passes garbage.
    /// </summary>
    private static readonly delegate* unmanaged<uint, int, uint, void> sStencilFunc = (delegate* unmanaged<uint, int, uint, void>)Proc("glStencilFunc");
    private static readonly delegate* unmanaged<uint, uint, uint, void> sStencilOp = (delegate* unmanaged<uint, uint, uint, void>)Proc("glStencilOp");
    private static readonly delegate* unmanaged<uint, void> sStencilMask = (delegate* unmanaged<uint, void>)Proc("glStencilMask");
    private static readonly delegate* unmanaged<byte, byte, byte, byte, void> sColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Proc("glColorMask");
    private static readonly delegate* unmanaged<byte, void> sDepthMask = (delegate* unmanaged<byte, void>)Proc("glDepthMask");
    private static readonly delegate* unmanaged<uint, void> sDepthFunc = (delegate* unmanaged<uint, void>)Proc("glDepthFunc");
    private static readonly delegate* unmanaged<uint, void> sEnable = (delegate* unmanaged<uint, void>)Proc("glEnable");
    private static readonly delegate* unmanaged<uint, void> sDisable = (delegate* unmanaged<uint, void>)Proc("glDisable");
    private static readonly delegate* unmanaged<uint, void> sClear = (delegate* unmanaged<uint, void>)Proc("glClear");
    private static readonly delegate* unmanaged<float, float, float, float, void> sClearColor = (delegate* unmanaged<float, float, float, float, void>)Proc("glClearColor");
    private static readonly delegate* unmanaged<int, void> sClearStencil = (delegate* unmanaged<int, void>)Proc("glClearStencil");
    private static readonly delegate* unmanaged<double, void> sClearDepth = (delegate* unmanaged<double, void>)Proc("glClearDepth");
    private static readonly delegate* unmanaged<int, int, int, int, void> sScissor = (delegate* unmanaged<int, int, int, int, void>)Proc("glScissor");
    private static readonly delegate* unmanaged<int, int, int, int, void> sViewport = (delegate* unmanaged<int, int, int, int, void>)Proc("glViewport");
    private static readonly delegate* unmanaged<uint, void> sCullFace = (delegate* unmanaged<uint, void>)Proc("glCullFace");
    private static readonly delegate* unmanaged<uint, void> sFrontFace = (delegate* unmanaged<uint, void>)Proc("glFrontFace");
    private static readonly delegate* unmanaged<uint, uint, void> sBlendFunc = (delegate* unmanaged<uint, uint, void>)Proc("glBlendFunc");
    private static readonly delegate* unmanaged<uint, int, void> sPixelStore = (delegate* unmanaged<uint, int, void>)Proc("glPixelStorei");
    private static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> sReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Proc("glReadPixels");
    private static readonly delegate* unmanaged<uint, uint, void> sBindFramebuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindFramebuffer");
    private static readonly delegate* unmanaged<int, uint*, void> sGenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers");
    private static readonly delegate* unmanaged<int, uint*, void> sDeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers");
    private static readonly delegate* unmanaged<uint, uint, void> sBindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindRenderbuffer");
    private static readonly delegate* unmanaged<uint, uint, int, int, void> sRenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Proc("glRenderbufferStorage");
    private static readonly delegate* unmanaged<uint, uint, uint, uint, void> sFramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Proc("glFramebufferRenderbuffer");

    private static readonly delegate* unmanaged<uint, int*, void> sGetIntegerv = (delegate* unmanaged<uint, int*, void>)Proc("glGetIntegerv");
    private static readonly delegate* unmanaged<uint, byte*, void> sGetBooleanv = (delegate* unmanaged<uint, byte*, void>)Proc("glGetBooleanv");
    private static readonly delegate* unmanaged<uint, byte> sIsEnabled = (delegate* unmanaged<uint, byte>)Proc("glIsEnabled");
    private static readonly delegate* unmanaged<uint, uint, int*, void> sGetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Proc("glGetProgramiv");
    private static readonly delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void> sGetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void>)Proc("glGetActiveUniform");

    /// <summary>Name and GL type of every active uniform of a linked program.</summary>
    public static List<(string name, uint type)> ActiveUniforms(uint program)
    {
        // Stays empty when the program has no active uniforms.
        var list = new List<(string, uint)>();
        int count;
        sGetProgramiv(program, 0x8B86, &count); // GL_ACTIVE_UNIFORMS
        // One buffer serves every uniform. GL writes at most this many bytes, terminator included,
        // so a longer name comes back cut to 255 characters.
        var buffer = new byte[256];
        for (var i = 0; i < count; i++)
        {
            int length, size;
            uint type;
            fixed (byte* b = buffer) sGetActiveUniform(program, (uint)i, buffer.Length, &length, &size, &type, b);
            // GL's reported length leaves out the terminator, so exactly the name is decoded and
            // leftovers of an earlier, longer name are ignored.
            var name = System.Text.Encoding.ASCII.GetString(buffer, 0, length);
            // GL reports an array under its first element: "uLights[0]" is listed as "uLights".
            // The element count in size is not passed on.
            var bracket = name.IndexOf('[');
            list.Add((bracket >= 0 ? name[..bracket] : name, type));
        }
        return list;
    }

    /// <summary>
    /// Type codes to compare with the type that ActiveUniforms returns.
    /// </summary>
    public const uint GlFloat = 0x1406, GlInt = 0x1404, FloatVec2 = 0x8B50, FloatVec3 = 0x8B51, FloatVec4 = 0x8B52, Sampler2D = 0x8B5E;

    public static void StencilFunc(uint func, int reference, uint mask) => sStencilFunc(func, reference, mask);
    /// <summary>
    /// The three operations apply, in order, when the stencil test fails, when it passes but depth
    /// fails, and when both pass.
    /// </summary>
    public static void StencilOp(uint fail, uint zfail, uint pass) => sStencilOp(fail, zfail, pass);
    /// <summary>
    /// The mask limits Clear as well as drawing, which is why ClearTarget opens it first.
    /// </summary>
    public static void StencilMask(uint mask) => sStencilMask(mask);
    /// <summary>
    /// GL takes one-byte booleans, so each flag is turned into an explicit 1 or 0.
    /// </summary>
    public static void ColorMask(bool r, bool g, bool b, bool a) => sColorMask((byte)(r ? 1 : 0), (byte)(g ? 1 : 0), (byte)(b ? 1 : 0), (byte)(a ? 1 : 0));
    public static void DepthMask(bool write) => sDepthMask((byte)(write ? 1 : 0));
    public static void DepthFunc(uint func) => sDepthFunc(func);
    public static void Enable(uint cap) => sEnable(cap);
    public static void Disable(uint cap) => sDisable(cap);
    public static void Set(uint cap, bool on) { if (on) sEnable(cap); else sDisable(cap); }
    public static void Clear(uint bits) => sClear(bits);
    public static void ClearColor(float r, float g, float b, float a) => sClearColor(r, g, b, a);
    public static void ClearStencil(int s) => sClearStencil(s);
    public static void ClearDepth(double d) => sClearDepth(d);
    public static void Scissor(int x, int y, int w, int h) => sScissor(x, y, w, h);
    public static void Viewport(int x, int y, int w, int h) => sViewport(x, y, w, h);
    public static void CullFaceMode(uint mode) => sCullFace(mode);
    public static void FrontFace(bool clockwise) => sFrontFace(clockwise ? 0x0900u : 0x0901u);
    public static void BlendFunc(uint src, uint dst) => sBlendFunc(src, dst);
    /// <summary>
    /// This target sets both the draw and the read binding, so ReadPixels afterwards reads from the
    /// same framebuffer.
    /// </summary>
    public static void BindFramebuffer(uint fbo) => sBindFramebuffer(Framebuffer, fbo);

    /// <summary>RGBA bytes of a rectangle of the bound framebuffer, bottom row first.</summary>
    public static byte[] ReadPixels(int x, int y, int w, int h)
    {
        // Four bytes per pixel with no gaps: a 3 by 2 rectangle takes 24 bytes, and its second row
        // from the bottom starts at byte 12.
        var bytes = new byte[w * h * 4];
        // Rows must be tightly packed to fit the array. With an alignment of 8, a 3-pixel row of
        // 12 bytes would be padded to 16 and the write would run past the end. The setting remains
        // at 1 after the call.
        sPixelStore(PackAlignment, 1);
        fixed (byte* p = bytes) sReadPixels(x, y, w, h, Rgba, UnsignedByte, p);
        return bytes;
    }

    private const uint FramebufferBinding = 0x8CA6, ColorWritemask = 0x0C23, DepthWritemask = 0x0B72, StencilWritemask = 0x0B98;

    /// <summary>The framebuffer bound now (0: the window).</summary>
    public static uint BoundFramebuffer()
    {
        int v;
        sGetIntegerv(FramebufferBinding, &v);
        return (uint)v;
    }

    /// <summary>
    /// Clears every buffer of <paramref name="fbo"/> to zero (depth to the far plane) and puts back the binding and
    /// the write masks that were in force, so a target made in the middle of a draw leaves that draw as it was.
    /// </summary>
    public static void ClearTarget(uint fbo)
    {
        // The state is read before anything below changes it; afterwards the caller's values could
        // no longer be recovered.
        var previous = BoundFramebuffer();
        // The colour mask query writes four bytes, one per channel.
        var color = stackalloc byte[4];
        sGetBooleanv(ColorWritemask, color);
        byte depth;
        sGetBooleanv(DepthWritemask, &depth);
        int stencil;
        sGetIntegerv(StencilWritemask, &stencil);
        var scissor = sIsEnabled(ScissorTest) != 0;

        BindFramebuffer(fbo);
        // glClear obeys the scissor rectangle and the write masks, so a leftover scissor or a
        // closed mask would leave part of the target uncleared.
        Disable(ScissorTest);
        ColorMask(true, true, true, true);
        DepthMask(true);
        StencilMask(0xFF);
        // The three clear values set here remain in force after the method returns; code that
        // clears later has to set its own.
        ClearColor(0f, 0f, 0f, 0f);
        ClearDepth(1.0);
        ClearStencil(0);
        Clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);

        // The saved bytes go back through the raw pointers, since they are already in GL's form
        // and need no bool conversion.
        sColorMask(color[0], color[1], color[2], color[3]);
        sDepthMask(depth);
        sStencilMask((uint)stencil);
        Set(ScissorTest, scissor);
        BindFramebuffer(previous);
    }

    /// <summary>A depth-24/stencil-8 renderbuffer attached to the bound framebuffer.</summary>
    public static uint AttachDepthStencil(int w, int h)
    {
        uint rb;
        // Precondition: the framebuffer that is to receive the storage is already bound. The
        // returned name belongs to the caller, who frees it with DeleteRenderbuffer.
        sGenRenderbuffers(1, &rb);
        sBindRenderbuffer(Renderbuffer, rb);
        // New storage has undefined contents, so it needs a clear, such as ClearTarget, before
        // depth or stencil tests rely on it.
        sRenderbufferStorage(Renderbuffer, Depth24Stencil8, w, h);
        sFramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, rb);
        // Unbinding does not detach: the framebuffer keeps its own reference to the renderbuffer.
        sBindRenderbuffer(Renderbuffer, 0);
        return rb;
    }

    /// <summary>
    /// The parameter is a local copy on the stack, so its address can be taken without pinning. GL
    /// silently ignores the name 0.
    /// </summary>
    public static void DeleteRenderbuffer(uint rb) => sDeleteRenderbuffers(1, &rb);

    /// <summary>GL's enum for an engine compare function (numbered 1 Never … 8 Always).</summary>
    public static uint CompareToGl(int f) => f switch
    {
        1 => 0x0200, // never
        2 => 0x0201, // less
        3 => 0x0202, // equal
        4 => 0x0203, // lequal
        5 => 0x0204, // greater
        6 => 0x0205, // notequal
        7 => 0x0206, // gequal
        _ => 0x0207, // always
    };

    /// <summary>GL's enum for an engine stencil operation.</summary>
    public static uint StencilOpToGl(int op) => op switch
    {
        1 => 0,      // zero
        2 => 0x1E01, // replace
        3 => 0x1E02, // incr
        4 => 0x1E03, // decr
        5 => 0x150A, // invert
        6 => 0x8507, // incr wrap
        7 => 0x8508, // decr wrap
        _ => 0x1E00, // keep
    };
}
