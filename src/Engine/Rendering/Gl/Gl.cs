// The OpenGL entry points raylib does not offer (framebuffer objects of our own formats, stencil
// and depth state, framebuffer blits, float readback, uniform introspection), loaded from
// libGL.so.1 through glXGetProcAddressARB on first use. Call only on the thread that owns the
// GL context, and flush raylib's batch (Rlgl.DrawRenderBatchActive) before changing state.
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Rendering.Gl;

/// <summary>Raw OpenGL 3.3 functions and constants.</summary>
internal static unsafe class GL
{
    /// <summary>
    /// The OpenGL specification fixes these values and they pass straight to the driver, so a wrong
    /// digit still compiles and fails at run time. FRAMEBUFFER binds the read and draw sides
    /// together; the other two names bind one side, which blits and readback depend on.
    /// </summary>
    public const uint TEXTURE_2D = 0x0DE1, FRAMEBUFFER = 0x8D40, READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9, RENDERBUFFER = 0x8D41;
    /// <summary>
    /// DEPTH_STENCIL_ATTACHMENT puts one renderbuffer on the depth and the stencil slot at once, so
    /// a single DEPTH24_STENCIL8 buffer serves both tests.
    /// </summary>
    public const uint COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_STENCIL_ATTACHMENT = 0x821A, FRAMEBUFFER_COMPLETE = 0x8CD5;
    /// <summary>
    /// RGBA and RGB describe the layout of client pixels; the sized names after them describe GPU
    /// storage. TexImage2D takes one of each kind, and the storage format goes in as an int, hence
    /// the casts at its callers.
    /// </summary>
    public const uint RGBA = 0x1908, RGB = 0x1907, RGBA8 = 0x8058, SRGB8_ALPHA8 = 0x8C43, R11F_G11F_B10F = 0x8C3A, RGBA16F = 0x881A, DEPTH24_STENCIL8 = 0x88F0;
    /// <summary>
    /// FLOAT has several uses: the component type of vertices in StaticQuads, the pixel type of
    /// float readback, and the type code ActiveUniforms reports for a scalar uniform.
    /// </summary>
    public const uint UNSIGNED_BYTE = 0x1401, FLOAT = 0x1406, HALF_FLOAT = 0x140B;
    public const uint TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800, TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803;
    /// <summary>
    /// Typed as int because glTexParameteri takes a signed value; BlitFramebuffer casts the filter
    /// back to uint for its own entry point.
    /// </summary>
    public const int NEAREST = 0x2600, LINEAR = 0x2601, CLAMP_TO_EDGE = 0x812F, REPEAT = 0x2901;
    /// <summary>
    /// Separate bits, so one call can name several buffers: depth with stencil is 0x100 | 0x400 =
    /// 0x500.
    /// </summary>
    public const uint COLOR_BUFFER_BIT = 0x4000, DEPTH_BUFFER_BIT = 0x100, STENCIL_BUFFER_BIT = 0x400;
    public const uint BLEND = 0x0BE2, DEPTH_TEST = 0x0B71, STENCIL_TEST = 0x0B90, CULL_FACE = 0x0B44, SCISSOR_TEST = 0x0C11;
    public const uint FRONT = 0x0404, BACK = 0x0405, FUNC_ADD = 0x8006;
    public const uint VERTEX_SHADER = 0x8B31, FRAGMENT_SHADER = 0x8B30, COMPILE_STATUS = 0x8B81, LINK_STATUS = 0x8B82, ACTIVE_UNIFORMS = 0x8B86;
    /// <summary>
    /// Texture units are numbered upward from TEXTURE0, so ActiveTexture takes TEXTURE0 + n while
    /// the sampler uniform for the same unit takes the plain n.
    /// </summary>
    public const uint TEXTURE0 = 0x84C0, PACK_ALIGNMENT = 0x0D05, UNPACK_ALIGNMENT = 0x0CF5, FRAMEBUFFER_BINDING = 0x8CA6;
    /// <summary>
    /// Type codes that glGetActiveUniform writes; the render device switches on them to choose
    /// between binding a texture and uploading floats.
    /// </summary>
    public const uint FLOAT_VEC2 = 0x8B50, FLOAT_VEC3 = 0x8B51, FLOAT_VEC4 = 0x8B52, SAMPLER_2D = 0x8B5E;
    public const uint VERSION = 0x1F02, RENDERER = 0x1F01;
    public const uint ARRAY_BUFFER = 0x8892, STATIC_DRAW = 0x88E4, TRIANGLE_FAN = 0x0006;

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetProcAddressARB(byte* name);

    /// <summary>
    /// Turns a GL function name into its address or throws. It runs inside the field initialisers
    /// of F, so a failure reaches the first caller wrapped in a TypeInitializationException, and
    /// later uses of F fail the same way.
    /// </summary>
    private static IntPtr Load(string name)
    {
        // The C side reads up to a zero byte, which GetBytes does not add by itself.
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            var f = glXGetProcAddressARB(p);
            // Stopping here keeps the missing name in the message; a stored null pointer would
            // crash the process later, at the call.
            if (f == IntPtr.Zero) throw new EntryPointNotFoundException($"OpenGL function {name} is not available");
            return f;
        }
    }

    // Each entry point is resolved once, the first time it is called.
    private static class F
    {
        /// <summary>
        /// The casts are unchecked, so a signature must match the C prototype: GLenum and GLuint as
        /// uint, GLint and GLsizei as int, GLboolean as byte. A mismatch passes garbage instead of
        /// failing to compile. The initialisers run together as one type initialisation, so one
        /// unavailable function makes the whole table unusable.
        /// </summary>
        public static readonly delegate* unmanaged<uint, void> Enable = (delegate* unmanaged<uint, void>)Load("glEnable");
        public static readonly delegate* unmanaged<uint, void> Disable = (delegate* unmanaged<uint, void>)Load("glDisable");
        public static readonly delegate* unmanaged<uint, int, uint, void> StencilFunc = (delegate* unmanaged<uint, int, uint, void>)Load("glStencilFunc");
        public static readonly delegate* unmanaged<uint, uint, uint, void> StencilOp = (delegate* unmanaged<uint, uint, uint, void>)Load("glStencilOp");
        public static readonly delegate* unmanaged<uint, void> StencilMask = (delegate* unmanaged<uint, void>)Load("glStencilMask");
        public static readonly delegate* unmanaged<byte, byte, byte, byte, void> ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Load("glColorMask");
        public static readonly delegate* unmanaged<uint, void> DepthFunc = (delegate* unmanaged<uint, void>)Load("glDepthFunc");
        public static readonly delegate* unmanaged<byte, void> DepthMask = (delegate* unmanaged<byte, void>)Load("glDepthMask");
        public static readonly delegate* unmanaged<uint, void> Clear = (delegate* unmanaged<uint, void>)Load("glClear");
        public static readonly delegate* unmanaged<float, float, float, float, void> ClearColor = (delegate* unmanaged<float, float, float, float, void>)Load("glClearColor");
        public static readonly delegate* unmanaged<int, void> ClearStencil = (delegate* unmanaged<int, void>)Load("glClearStencil");
        public static readonly delegate* unmanaged<double, void> ClearDepth = (delegate* unmanaged<double, void>)Load("glClearDepth");
        public static readonly delegate* unmanaged<int, int, int, int, void> Scissor = (delegate* unmanaged<int, int, int, int, void>)Load("glScissor");
        public static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Load("glReadPixels");
        /// <summary>
        /// The sixth argument is the border, which the wrapper fixes at 0; in glTexSubImage2D the
        /// same position holds the height.
        /// </summary>
        public static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Load("glTexImage2D");
        public static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Load("glTexSubImage2D");
        public static readonly delegate* unmanaged<uint, uint, int, void> TexParameteri = (delegate* unmanaged<uint, uint, int, void>)Load("glTexParameteri");
        public static readonly delegate* unmanaged<int, uint*, void> GenTextures = (delegate* unmanaged<int, uint*, void>)Load("glGenTextures");
        public static readonly delegate* unmanaged<int, uint*, void> DeleteTextures = (delegate* unmanaged<int, uint*, void>)Load("glDeleteTextures");
        public static readonly delegate* unmanaged<uint, uint, void> BindTexture = (delegate* unmanaged<uint, uint, void>)Load("glBindTexture");
        public static readonly delegate* unmanaged<uint, void> ActiveTexture = (delegate* unmanaged<uint, void>)Load("glActiveTexture");
        public static readonly delegate* unmanaged<uint, uint, uint, uint, void> BlendFuncSeparate = (delegate* unmanaged<uint, uint, uint, uint, void>)Load("glBlendFuncSeparate");
        public static readonly delegate* unmanaged<uint, void> BlendEquation = (delegate* unmanaged<uint, void>)Load("glBlendEquation");
        public static readonly delegate* unmanaged<uint, void> CullFace = (delegate* unmanaged<uint, void>)Load("glCullFace");
        public static readonly delegate* unmanaged<uint, int, void> PixelStorei = (delegate* unmanaged<uint, int, void>)Load("glPixelStorei");
        public static readonly delegate* unmanaged<uint, int*, void> GetIntegerv = (delegate* unmanaged<uint, int*, void>)Load("glGetIntegerv");
        public static readonly delegate* unmanaged<uint, byte*> GetString = (delegate* unmanaged<uint, byte*>)Load("glGetString");
        public static readonly delegate* unmanaged<int, uint*, void> GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Load("glGenFramebuffers");
        public static readonly delegate* unmanaged<int, uint*, void> DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Load("glDeleteFramebuffers");
        public static readonly delegate* unmanaged<uint, uint, void> BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Load("glBindFramebuffer");
        public static readonly delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Load("glFramebufferTexture2D");
        public static readonly delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Load("glFramebufferRenderbuffer");
        public static readonly delegate* unmanaged<uint, uint> CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Load("glCheckFramebufferStatus");
        public static readonly delegate* unmanaged<int, uint*, void> GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Load("glGenRenderbuffers");
        public static readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Load("glDeleteRenderbuffers");
        public static readonly delegate* unmanaged<uint, uint, void> BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Load("glBindRenderbuffer");
        public static readonly delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Load("glRenderbufferStorage");
        public static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Load("glBlitFramebuffer");
        public static readonly delegate* unmanaged<uint, void> UseProgram = (delegate* unmanaged<uint, void>)Load("glUseProgram");
        public static readonly delegate* unmanaged<uint, byte*, int> GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)Load("glGetUniformLocation");
        public static readonly delegate* unmanaged<uint, byte*, int> GetAttribLocation = (delegate* unmanaged<uint, byte*, int>)Load("glGetAttribLocation");
        public static readonly delegate* unmanaged<int, int, void> Uniform1i = (delegate* unmanaged<int, int, void>)Load("glUniform1i");
        public static readonly delegate* unmanaged<int, float, void> Uniform1f = (delegate* unmanaged<int, float, void>)Load("glUniform1f");
        public static readonly delegate* unmanaged<int, float, float, void> Uniform2f = (delegate* unmanaged<int, float, float, void>)Load("glUniform2f");
        public static readonly delegate* unmanaged<int, float, float, float, void> Uniform3f = (delegate* unmanaged<int, float, float, float, void>)Load("glUniform3f");
        public static readonly delegate* unmanaged<int, float, float, float, float, void> Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)Load("glUniform4f");
        public static readonly delegate* unmanaged<uint, uint, int*, void> GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Load("glGetProgramiv");
        /// <summary>
        /// After the program and index come the buffer capacity, three outputs (name length, array
        /// size, type code) and last the buffer that receives the name.
        /// </summary>
        public static readonly delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void> GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void>)Load("glGetActiveUniform");
        public static readonly delegate* unmanaged<uint, uint> CreateShader = (delegate* unmanaged<uint, uint>)Load("glCreateShader");
        /// <summary>
        /// Takes an array of source strings and a parallel array of lengths; Compile passes one of
        /// each, hence the pointer to a pointer.
        /// </summary>
        public static readonly delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Load("glShaderSource");
        public static readonly delegate* unmanaged<uint, void> CompileShader = (delegate* unmanaged<uint, void>)Load("glCompileShader");
        public static readonly delegate* unmanaged<uint, uint, int*, void> GetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)Load("glGetShaderiv");
        public static readonly delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Load("glGetShaderInfoLog");
        public static readonly delegate* unmanaged<uint, int, int*, byte*, void> GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Load("glGetProgramInfoLog");
        public static readonly delegate* unmanaged<uint, void> DeleteShader = (delegate* unmanaged<uint, void>)Load("glDeleteShader");
        public static readonly delegate* unmanaged<uint> CreateProgram = (delegate* unmanaged<uint>)Load("glCreateProgram");
        public static readonly delegate* unmanaged<uint, uint, void> AttachShader = (delegate* unmanaged<uint, uint, void>)Load("glAttachShader");
        public static readonly delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)Load("glBindAttribLocation");
        public static readonly delegate* unmanaged<uint, void> LinkProgram = (delegate* unmanaged<uint, void>)Load("glLinkProgram");
        public static readonly delegate* unmanaged<uint, void> DeleteProgram = (delegate* unmanaged<uint, void>)Load("glDeleteProgram");
        public static readonly delegate* unmanaged<void> Finish = (delegate* unmanaged<void>)Load("glFinish");
        public static readonly delegate* unmanaged<int, uint*, void> GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Load("glGenVertexArrays");
        public static readonly delegate* unmanaged<int, uint*, void> DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Load("glDeleteVertexArrays");
        public static readonly delegate* unmanaged<uint, void> BindVertexArray = (delegate* unmanaged<uint, void>)Load("glBindVertexArray");
        public static readonly delegate* unmanaged<int, uint*, void> GenBuffers = (delegate* unmanaged<int, uint*, void>)Load("glGenBuffers");
        public static readonly delegate* unmanaged<int, uint*, void> DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Load("glDeleteBuffers");
        public static readonly delegate* unmanaged<uint, uint, void> BindBuffer = (delegate* unmanaged<uint, uint, void>)Load("glBindBuffer");
        /// <summary>
        /// The byte count is pointer-sized in C (GLsizeiptr), so it is nint here and not int.
        /// </summary>
        public static readonly delegate* unmanaged<uint, nint, void*, uint, void> BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Load("glBufferData");
        /// <summary>
        /// With a buffer bound to ARRAY_BUFFER, the last argument is a byte offset into that buffer
        /// carried in a pointer type, not a memory address.
        /// </summary>
        public static readonly delegate* unmanaged<uint, int, uint, byte, int, void*, void> VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, void*, void>)Load("glVertexAttribPointer");
        public static readonly delegate* unmanaged<uint, void> EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Load("glEnableVertexAttribArray");
        public static readonly delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)Load("glVertexAttrib4f");
        public static readonly delegate* unmanaged<uint, int, int, void> DrawArrays = (delegate* unmanaged<uint, int, int, void>)Load("glDrawArrays");
        public static readonly delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Load("glUniformMatrix4fv");
    }

    public static void Enable(uint cap) => F.Enable(cap);
    public static void Disable(uint cap) => F.Disable(cap);
    public static void StencilFunc(uint func, int reference, uint mask) => F.StencilFunc(func, reference, mask);
    public static void StencilOp(uint fail, uint zfail, uint pass) => F.StencilOp(fail, zfail, pass);
    public static void StencilMask(uint mask) => F.StencilMask(mask);
    /// <summary>
    /// GLboolean is one byte, so each flag is turned into an explicit 1 or 0. The mask also limits
    /// glClear, not just draws.
    /// </summary>
    public static void ColorMask(bool r, bool g, bool b, bool a) => F.ColorMask(r ? (byte)1 : (byte)0, g ? (byte)1 : (byte)0, b ? (byte)1 : (byte)0, a ? (byte)1 : (byte)0);
    public static void DepthFunc(uint func) => F.DepthFunc(func);
    /// <summary>
    /// Also gates glClear on the depth buffer: with writes off, a depth clear changes nothing.
    /// </summary>
    public static void DepthMask(bool write) => F.DepthMask(write ? (byte)1 : (byte)0);
    public static void Clear(uint mask) => F.Clear(mask);
    public static void ClearColor(float r, float g, float b, float a) => F.ClearColor(r, g, b, a);
    public static void ClearStencil(int s) => F.ClearStencil(s);
    public static void ClearDepth(double d) => F.ClearDepth(d);
    public static void Scissor(int x, int y, int w, int h) => F.Scissor(x, y, w, h);
    /// <summary>
    /// The caller provides room for w * h pixels of the given format and type, with rows padded as
    /// PACK_ALIGNMENT says. The first row written is the bottom one.
    /// </summary>
    public static void ReadPixels(int x, int y, int w, int h, uint format, uint type, void* data) => F.ReadPixels(x, y, w, h, format, type, data);
    /// <summary>
    /// Passing null for data allocates storage and leaves its contents undefined, which is how
    /// render targets are made. The 0 is the border, which must be 0.
    /// </summary>
    public static void TexImage2D(uint target, int level, int internalFormat, int w, int h, uint format, uint type, void* data) => F.TexImage2D(target, level, internalFormat, w, h, 0, format, type, data);
    public static void TexSubImage2D(uint target, int level, int x, int y, int w, int h, uint format, uint type, void* data) => F.TexSubImage2D(target, level, x, y, w, h, format, type, data);
    public static void TexParameteri(uint target, uint name, int value) => F.TexParameteri(target, name, value);
    /// <summary>
    /// The driver writes one name through the pointer. A local lives on the stack, so its address
    /// needs no pinning.
    /// </summary>
    public static uint GenTexture() { uint id; F.GenTextures(1, &id); return id; }
    /// <summary>
    /// The parameter's own address serves as a one-element array. GL silently ignores the name 0.
    /// </summary>
    public static void DeleteTexture(uint id) => F.DeleteTextures(1, &id);
    public static void BindTexture(uint target, uint id) => F.BindTexture(target, id);
    public static void ActiveTexture(uint unit) => F.ActiveTexture(unit);
    public static void BlendFuncSeparate(uint src, uint dst, uint srcA, uint dstA) => F.BlendFuncSeparate(src, dst, srcA, dstA);
    public static void BlendEquation(uint mode) => F.BlendEquation(mode);
    public static void CullFace(uint face) => F.CullFace(face);
    public static void PixelStorei(uint name, int value) => F.PixelStorei(name, value);
    /// <summary>
    /// Use it for state that is a single integer: the driver writes as many values as the name has,
    /// and there is room for one.
    /// </summary>
    public static int GetInteger(uint name) { int v; F.GetIntegerv(name, &v); return v; }
    /// <summary>
    /// glGetString gives null on an error, which becomes an empty string here. The text belongs to
    /// the driver and is copied into a managed string.
    /// </summary>
    public static string GetString(uint name) => Marshal.PtrToStringAnsi((IntPtr)F.GetString(name)) ?? "";
    public static uint GenFramebuffer() { uint id; F.GenFramebuffers(1, &id); return id; }
    public static void DeleteFramebuffer(uint id) => F.DeleteFramebuffers(1, &id);
    public static void BindFramebuffer(uint target, uint id) => F.BindFramebuffer(target, id);
    public static void FramebufferTexture2D(uint target, uint attachment, uint texTarget, uint tex, int level) => F.FramebufferTexture2D(target, attachment, texTarget, tex, level);
    public static void FramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint rb) => F.FramebufferRenderbuffer(target, attachment, rbTarget, rb);
    public static uint CheckFramebufferStatus(uint target) => F.CheckFramebufferStatus(target);
    public static uint GenRenderbuffer() { uint id; F.GenRenderbuffers(1, &id); return id; }
    public static void DeleteRenderbuffer(uint id) => F.DeleteRenderbuffers(1, &id);
    public static void BindRenderbuffer(uint target, uint id) => F.BindRenderbuffer(target, id);
    public static void RenderbufferStorage(uint target, uint format, int w, int h) => F.RenderbufferStorage(target, format, w, h);
    /// <summary>
    /// Takes two opposite corners for each rectangle, not sizes, so a full copy runs from 0, 0 to
    /// width, height. GL accepts LINEAR for colour alone; a mask with depth or stencil needs
    /// NEAREST.
    /// </summary>
    public static void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, int filter) => F.BlitFramebuffer(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, mask, (uint)filter);
    public static void UseProgram(uint program) => F.UseProgram(program);
    /// <summary>
    /// The glUniform calls write to the program made current by UseProgram, so call that first. GL
    /// ignores location -1, so an absent uniform does no harm.
    /// </summary>
    public static void Uniform1i(int loc, int v) => F.Uniform1i(loc, v);
    public static void Uniform1f(int loc, float v) => F.Uniform1f(loc, v);
    public static void Uniform2f(int loc, float x, float y) => F.Uniform2f(loc, x, y);
    public static void Uniform3f(int loc, float x, float y, float z) => F.Uniform3f(loc, x, y, z);
    public static void Uniform4f(int loc, float x, float y, float z, float w) => F.Uniform4f(loc, x, y, z, w);

    /// <summary>
    /// Gives -1 when the linked program has no active uniform of that name, which includes one the
    /// compiler removed because nothing uses it.
    /// </summary>
    public static int GetUniformLocation(uint program, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return F.GetUniformLocation(program, p);
    }

    /// <summary>
    /// Works as GetUniformLocation does, but for vertex inputs; -1 again means the name is not
    /// active.
    /// </summary>
    public static int GetAttribLocation(uint program, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return F.GetAttribLocation(program, p);
    }

    /// <summary>The program's active uniforms: name, GL type and array size.</summary>
    public static List<(string Name, uint Type)> ActiveUniforms(uint program)
    {
        int count;
        // The count covers what survived linking, so a uniform that is declared but unused does
        // not appear in the list.
        F.GetProgramiv(program, ACTIVE_UNIFORMS, &count);
        var list = new List<(string, uint)>(count);
        // One buffer is reused for the whole loop; its size must match the capacity passed to
        // glGetActiveUniform.
        var buffer = stackalloc byte[256];
        for (uint i = 0; i < count; i++)
        {
            int length, size;
            uint type;
            F.GetActiveUniform(program, i, 256, &length, &size, &type, buffer);
            // length leaves out the terminating zero, so just the name is decoded. GL reports an
            // array under its first element: float w[4] comes back as "w[0]". The array size is
            // received because the call has an output for it, and is not returned.
            list.Add((Encoding.ASCII.GetString(buffer, length), type));
        }
        return list;
    }

    /// <summary>Compiles and links a program with raylib's attribute locations; null and the log when it fails.</summary>
    public static uint? BuildProgram(string vertex, string fragment, out string? error)
    {
        // Compile gives 0 on failure, with the log in error and its shader object already deleted,
        // so there is nothing to clean up at this point.
        uint vs = Compile(VERTEX_SHADER, vertex, out error);
        if (vs == 0) return null;
        uint fs = Compile(FRAGMENT_SHADER, fragment, out error);
        // The vertex shader compiled before this failure and would leak if it were not deleted
        // here.
        if (fs == 0) { F.DeleteShader(vs); return null; }
        uint program = F.CreateProgram();
        F.AttachShader(program, vs);
        F.AttachShader(program, fs);
        // raylib's batch feeds position, texture coordinate and colour at these locations.
        BindAttrib(program, 0, "vertexPosition");
        BindAttrib(program, 1, "vertexTexCoord");
        // Index 3 is also the attribute DrawQuad sets to white, so the two numbers must change
        // together.
        BindAttrib(program, 3, "vertexColor");
        // Attribute bindings take effect at link time, which is why they come before this call;
        // binding a name the shader does not use is allowed.
        F.LinkProgram(program);
        // A shader still attached to a program is just marked for deletion, so the program keeps
        // working and the shaders go away with it.
        F.DeleteShader(vs);
        F.DeleteShader(fs);
        int ok;
        // Linking reports failure through this status and not through a return value; two shaders
        // that compile alone can still disagree on the values passed between them.
        F.GetProgramiv(program, LINK_STATUS, &ok);
        if (ok == 0)
        {
            var log = stackalloc byte[2048];
            int len;
            F.GetProgramInfoLog(program, 2048, &len, log);
            // len is the number of characters written without the terminator; a longer log is cut
            // to fit the buffer.
            error = "link: " + Encoding.ASCII.GetString(log, len).Trim();
            // A program that failed to link still holds a name, so it is deleted before null is
            // returned.
            F.DeleteProgram(program);
            return null;
        }
        error = null;
        return program;
    }

    public static void DeleteProgram(uint program) => F.DeleteProgram(program);

    /// <summary>A vertex array over one static buffer of quads: per vertex x, y, u, v (position at attribute 0, coordinate at 1; colour fixed white).</summary>
    public static (uint Vao, uint Vbo) StaticQuads(float[] vertices)
    {
        uint vao, vbo;
        // Bound before the attribute calls below, because they record their settings in whichever
        // vertex array is current.
        F.GenVertexArrays(1, &vao);
        F.BindVertexArray(vao);
        F.GenBuffers(1, &vbo);
        F.BindBuffer(ARRAY_BUFFER, vbo);
        // The size is in bytes: two quads of four vertices with four floats make 32 floats, or 128
        // bytes. GL copies the data during the call, so the array needs to stay pinned no longer
        // than that.
        fixed (float* p = vertices) F.BufferData(ARRAY_BUFFER, vertices.Length * sizeof(float), p, STATIC_DRAW);
        // Two floats at offset 0, with 4 * 4 = 16 bytes from one vertex to the next. The call also
        // captures the buffer bound at this moment.
        F.VertexAttribPointer(0, 2, FLOAT, 0, 4 * sizeof(float), null);
        F.EnableVertexAttribArray(0);
        // The texture coordinate follows x and y, so it starts 2 * 4 = 8 bytes into the vertex.
        F.VertexAttribPointer(1, 2, FLOAT, 0, 4 * sizeof(float), (void*)(2 * sizeof(float)));
        F.EnableVertexAttribArray(1);
        // The vertex array is released before the buffer is unbound, so later attribute calls
        // elsewhere cannot alter it. It keeps the buffer through the captured pointers.
        F.BindVertexArray(0);
        F.BindBuffer(ARRAY_BUFFER, 0);
        return (vao, vbo);
    }

    /// <summary>
    /// Frees the pair StaticQuads returned. The names are copied to locals because GL needs their
    /// addresses.
    /// </summary>
    public static void DeleteQuads((uint Vao, uint Vbo) q)
    {
        uint vao = q.Vao, vbo = q.Vbo;
        F.DeleteVertexArrays(1, &vao);
        F.DeleteBuffers(1, &vbo);
    }

    /// <summary>Draws four vertices from <paramref name="first"/> of a static quad array as a fan, with white vertex colour.</summary>
    public static void DrawQuad(uint vao, int first)
    {
        // The caller must have made a program current and set its matrix and textures; this method
        // touches the vertex side alone.
        F.BindVertexArray(vao);
        // StaticQuads leaves attribute 3 disabled, so the shader reads this constant instead of an
        // array. The constant belongs to the context, not the vertex array, and other drawing may
        // change it, so it is set per draw.
        F.VertexAttrib4f(3, 1, 1, 1, 1);
        // first counts vertices, not quads: 0 draws the first quad of the array and 4 the second.
        // As a fan the vertices form triangles 0-1-2 and 0-2-3.
        F.DrawArrays(TRIANGLE_FAN, first, 4);
        F.BindVertexArray(0);
    }

    /// <summary>
    /// Writes one matrix to the current program. The copy in a local gives an address that needs no
    /// pinning, which the in parameter could not.
    /// </summary>
    public static void UniformMatrix(int loc, in System.Numerics.Matrix4x4 m)
    {
        // System.Numerics multiplies row vectors; read as GL's column-major, the same floats are the
        // matrix a column vector needs, so no transpose.
        var t = m;
        // The 0 says not to transpose. For example, a translation sits in M41 to M43, floats 12 to
        // 14 in memory, which GL reads as the fourth column.
        F.UniformMatrix4fv(loc, 1, 0, (float*)&t);
    }

    /// <summary>Waits until the GPU (or the software rasteriser) has drawn everything asked of it.</summary>
    public static void Finish() => F.Finish();

    /// <summary>
    /// Has to be called before LinkProgram; on a program that is already linked it changes nothing
    /// until the next link.
    /// </summary>
    private static void BindAttrib(uint program, uint index, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) F.BindAttribLocation(program, index, p);
    }

    /// <summary>
    /// Returns the shader's name, or 0 with a log in error. GL does not use 0 for a real shader, so
    /// callers can test for it.
    /// </summary>
    private static uint Compile(uint kind, string source, out string? error)
    {
        uint shader = F.CreateShader(kind);
        // The length is passed explicitly below, so this text needs no terminating zero, unlike
        // the names passed elsewhere.
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* p = bytes)
        {
            // C# does not allow taking the address of a fixed variable, so the pointer is copied
            // to a local first. GL copies the source before the call returns.
            byte* ptr = p;
            int len = bytes.Length;
            F.ShaderSource(shader, 1, &ptr, &len);
        }
        F.CompileShader(shader);
        int ok;
        F.GetShaderiv(shader, COMPILE_STATUS, &ok);
        if (ok != 0) { error = null; return shader; }
        var log = stackalloc byte[2048];
        int n;
        F.GetShaderInfoLog(shader, 2048, &n, log);
        // The prefix tells which stage failed, since BuildProgram returns errors of both stages
        // through the same parameter.
        error = (kind == VERTEX_SHADER ? "vertex: " : "fragment: ") + Encoding.ASCII.GetString(log, n).Trim();
        // The failed shader is deleted after its log has been read, because the log goes with it.
        F.DeleteShader(shader);
        return 0;
    }
}
