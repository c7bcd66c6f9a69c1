/*
 * Binds native GLX, GL and Xlib functions to typed function pointers, all resolved in the
 * constructor, so an instance that exists has each of its calls ready. WorkerShaderWarmup.TryStart
 * builds one on the drawing thread and uses it to inspect the current context; the worker thread
 * then makes its own context and draws through the same instance. The fields are readonly and hold
 * only addresses, so both threads can share them, but a GL call acts on whichever context is
 * current on the calling thread.
 */
using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Rendering;

/// <summary>The GLX and GL entry points <see cref="WorkerShaderWarmup"/> uses, from the system's libGL; the constructor throws <see cref="EntryPointNotFoundException"/> when one is missing.</summary>
internal sealed unsafe class WorkerGlCalls
{
    /// <summary>
    /// Both current-display and current-context queries answer for the calling thread, so they must
    /// run on the drawing thread; zero means nothing is current there.
    /// </summary>
    public readonly delegate* unmanaged<nint> GetCurrentDisplay;
    public readonly delegate* unmanaged<nint> GetCurrentContext;
    public readonly delegate* unmanaged<nint, nint, int> IsDirect;
    /// <summary>
    /// Returns 0 on success and writes the value through the last pointer, the reverse of IsDirect
    /// and MakeContextCurrent, where 0 means no.
    /// </summary>
    public readonly delegate* unmanaged<nint, nint, int, int*, int> QueryContext;
    /// <summary>
    /// Takes an attribute list ended by 0 and returns an array whose length goes to the last
    /// pointer. The caller owns that array and releases it with Free, but may keep the config
    /// handles copied out of it.
    /// </summary>
    public readonly delegate* unmanaged<nint, int, int*, int*, nint*> ChooseFbConfig;
    public readonly delegate* unmanaged<nint, nint, int, int*, int> GetFbConfigAttrib;
    /// <summary>
    /// X resource ids such as pbuffers are native unsigned longs, hence nuint, while displays,
    /// configs and contexts are pointers, hence nint.
    /// </summary>
    public readonly delegate* unmanaged<nint, nint, int*, nuint> CreatePbuffer;
    public readonly delegate* unmanaged<nint, nuint, void> DestroyPbuffer;
    /// <summary>
    /// The third argument is the context whose objects are shared, the fourth asks for direct
    /// rendering, and the last is a list of name and value pairs ended by 0.
    /// </summary>
    public readonly delegate* unmanaged<nint, nint, nint, int, int*, nint> CreateContextAttribs;
    /// <summary>
    /// Takes the display, the draw and read drawables, then the context. Passing zeros for the last
    /// three releases the thread's context, which the worker does before destroying it.
    /// </summary>
    public readonly delegate* unmanaged<nint, nuint, nuint, nint, int> MakeContextCurrent;
    public readonly delegate* unmanaged<nint, nint, void> DestroyContext;
    /// <summary>
    /// Xlib's XFree, for memory that GLX hands out; it does not free GL objects.
    /// </summary>
    public readonly delegate* unmanaged<void*, int> Free;
    public readonly delegate* unmanaged<int, int*, void> GetIntegerv;
    /// <summary>
    /// Blocks until the context's earlier commands are complete. TryStart relies on this before
    /// sharing objects, and the worker uses it to have one draw done before the next.
    /// </summary>
    public readonly delegate* unmanaged<void> Finish;
    public readonly delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public readonly delegate* unmanaged<uint, void> BindVertexArray;
    public readonly delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public readonly delegate* unmanaged<int, uint*, void> GenBuffers;
    public readonly delegate* unmanaged<int, uint, void> BindBuffer;
    public readonly delegate* unmanaged<int, nint, void*, int, void> BufferData;
    public readonly delegate* unmanaged<int, uint*, void> DeleteBuffers;
    /// <summary>
    /// With a buffer bound to the array target, the last argument is a byte offset into it, so null
    /// means its start. The byte is GL's one-byte boolean for normalising: colour byte 255 then
    /// reads as 1.0.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, int, byte, int, void*, void> VertexAttribPointer;
    public readonly delegate* unmanaged<uint, void> EnableVertexAttribArray;
    /// <summary>
    /// Expects a zero-terminated ASCII name and returns -1 when the program has no such active
    /// attribute.
    /// </summary>
    public readonly delegate* unmanaged<uint, byte*, int> GetAttribLocation;
    public readonly delegate* unmanaged<uint, void> UseProgram;
    public readonly delegate* unmanaged<int, uint, void> BindTexture;
    public readonly delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public readonly delegate* unmanaged<int, uint, void> BindFramebuffer;
    public readonly delegate* unmanaged<int, int, int, uint, int, void> FramebufferTexture2D;
    public readonly delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public readonly delegate* unmanaged<int, int> CheckFramebufferStatus;
    public readonly delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public readonly delegate* unmanaged<int, int, int, int, void> Viewport;
    public readonly delegate* unmanaged<int, void> Enable;
    public readonly delegate* unmanaged<int, void> Disable;
    public readonly delegate* unmanaged<int, int, int, void> DrawArrays;
    /// <summary>
    /// With an element buffer bound, the pointer is an offset into that buffer, not an address of
    /// indices in memory.
    /// </summary>
    public readonly delegate* unmanaged<int, int, int, void*, void> DrawElements;
    public readonly delegate* unmanaged<int, byte> IsEnabled;
    public readonly delegate* unmanaged<int, int, int, int, void> BlendFuncSeparate;
    public readonly delegate* unmanaged<int, int, void> BlendEquationSeparate;
    public readonly delegate* unmanaged<int, void> DepthFunc;
    public readonly delegate* unmanaged<byte, void> DepthMask;
    public readonly delegate* unmanaged<int, void> CullFace;
    public readonly delegate* unmanaged<int, void> FrontFace;
    public readonly delegate* unmanaged<int, int, int, int, void> Scissor;
    /// <summary>
    /// A clear respects the scissor box while the scissor test is enabled, which is how the worker
    /// clears only part of its surface.
    /// </summary>
    public readonly delegate* unmanaged<int, void> Clear;

    public WorkerGlCalls(nint lib)
    {
        // GetExport throws EntryPointNotFoundException for a missing name, which TryStart catches
        // to report why no worker can start. The casts below are unchecked: each must match the
        // field's type and the C signature, or the call passes wrong arguments.
        nint Export(string name) => NativeLibrary.GetExport(lib, name);
        GetCurrentDisplay = (delegate* unmanaged<nint>)Export("glXGetCurrentDisplay");
        GetCurrentContext = (delegate* unmanaged<nint>)Export("glXGetCurrentContext");
        IsDirect = (delegate* unmanaged<nint, nint, int>)Export("glXIsDirect");
        QueryContext = (delegate* unmanaged<nint, nint, int, int*, int>)Export("glXQueryContext");
        ChooseFbConfig = (delegate* unmanaged<nint, int, int*, int*, nint*>)Export("glXChooseFBConfig");
        GetFbConfigAttrib = (delegate* unmanaged<nint, nint, int, int*, int>)Export("glXGetFBConfigAttrib");
        CreatePbuffer = (delegate* unmanaged<nint, nint, int*, nuint>)Export("glXCreatePbuffer");
        DestroyPbuffer = (delegate* unmanaged<nint, nuint, void>)Export("glXDestroyPbuffer");
        MakeContextCurrent = (delegate* unmanaged<nint, nuint, nuint, nint, int>)Export("glXMakeContextCurrent");
        DestroyContext = (delegate* unmanaged<nint, nint, void>)Export("glXDestroyContext");
        var getProc = (delegate* unmanaged<byte*, nint>)Export("glXGetProcAddressARB");
        // An extension function need not be exported by the library, so its address comes from
        // GLX's own lookup, which takes a zero-terminated name. The lookup reports failure by
        // returning null rather than throwing, so the check after it raises the exception type the
        // caller handles.
        fixed (byte* name = "glXCreateContextAttribsARB\0"u8) CreateContextAttribs = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)getProc(name);
        if (CreateContextAttribs == null) throw new EntryPointNotFoundException("glXCreateContextAttribsARB is missing");
        // XFree lives in Xlib, not libGL. A failed load is turned into the same exception type, so
        // one catch in TryStart covers it, and the library stays loaded because Free points into
        // it.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) throw new EntryPointNotFoundException("libX11.so.6 cannot be loaded");
        Free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        GetIntegerv = (delegate* unmanaged<int, int*, void>)Export("glGetIntegerv");
        Finish = (delegate* unmanaged<void>)Export("glFinish");
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Export("glGenVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)Export("glBindVertexArray");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Export("glDeleteVertexArrays");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)Export("glGenBuffers");
        BindBuffer = (delegate* unmanaged<int, uint, void>)Export("glBindBuffer");
        BufferData = (delegate* unmanaged<int, nint, void*, int, void>)Export("glBufferData");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Export("glDeleteBuffers");
        VertexAttribPointer = (delegate* unmanaged<uint, int, int, byte, int, void*, void>)Export("glVertexAttribPointer");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Export("glEnableVertexAttribArray");
        GetAttribLocation = (delegate* unmanaged<uint, byte*, int>)Export("glGetAttribLocation");
        UseProgram = (delegate* unmanaged<uint, void>)Export("glUseProgram");
        BindTexture = (delegate* unmanaged<int, uint, void>)Export("glBindTexture");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Export("glGenFramebuffers");
        BindFramebuffer = (delegate* unmanaged<int, uint, void>)Export("glBindFramebuffer");
        FramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Export("glFramebufferTexture2D");
        FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Export("glFramebufferRenderbuffer");
        CheckFramebufferStatus = (delegate* unmanaged<int, int>)Export("glCheckFramebufferStatus");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Export("glDeleteFramebuffers");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)Export("glViewport");
        Enable = (delegate* unmanaged<int, void>)Export("glEnable");
        Disable = (delegate* unmanaged<int, void>)Export("glDisable");
        DrawArrays = (delegate* unmanaged<int, int, int, void>)Export("glDrawArrays");
        DrawElements = (delegate* unmanaged<int, int, int, void*, void>)Export("glDrawElements");
        IsEnabled = (delegate* unmanaged<int, byte>)Export("glIsEnabled");
        BlendFuncSeparate = (delegate* unmanaged<int, int, int, int, void>)Export("glBlendFuncSeparate");
        BlendEquationSeparate = (delegate* unmanaged<int, int, void>)Export("glBlendEquationSeparate");
        DepthFunc = (delegate* unmanaged<int, void>)Export("glDepthFunc");
        DepthMask = (delegate* unmanaged<byte, void>)Export("glDepthMask");
        CullFace = (delegate* unmanaged<int, void>)Export("glCullFace");
        FrontFace = (delegate* unmanaged<int, void>)Export("glFrontFace");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)Export("glScissor");
        Clear = (delegate* unmanaged<int, void>)Export("glClear");
    }
}
