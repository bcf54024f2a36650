/*
 * Tests whether an open X display can yield an OpenGL 3.3 core context by really creating one and
 * destroying it again, and reports the outcome as null or a sentence of advice. Problem wraps
 * Check, turning a missing library or entry point into such a sentence. Check goes from cheap
 * questions to the costly one: GLX present, its version, a usable framebuffer format, then the
 * trial context. During that trial OnXError replaces the Xlib error handler and counts errors in
 * _xErrors, which Check reads afterwards.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pictavo.Platform;

/// <summary>
/// Whether an X display can give the window an OpenGL 3.3 core context, asked through GLX before
/// raylib is: raylib goes on with a window that was never made and crashes the process.
/// </summary>
internal static unsafe class GlContextProbe
{
    private const string GlLib = "libGL.so.1", X11 = "libX11.so.6";

    [DllImport(X11)] private static extern int XDefaultScreen(nint display);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern nint XSetErrorHandler(nint handler);
    [DllImport(GlLib)] private static extern int glXQueryExtension(nint display, out int errorBase, out int eventBase);
    [DllImport(GlLib)] private static extern int glXQueryVersion(nint display, out int major, out int minor);
    [DllImport(GlLib)] private static extern nint glXChooseFBConfig(nint display, int screen, int* attributes, out int count);
    [DllImport(GlLib)] private static extern nint glXGetProcAddressARB(byte* name);
    [DllImport(GlLib)] private static extern void glXDestroyContext(nint display, nint context);

    /// <summary>
    /// Shared because the native callback gets no state of ours; Check zeroes it before each trial.
    /// </summary>
    private static int _xErrors;

    /// <summary>Null when a 3.3 core context can be made on <paramref name="display"/> (an open connection), else why not.</summary>
    public static string? Problem(nint display, string name)
    {
        // The runtime binds these imports on first call, so a missing library surfaces here as an
        // exception, not at startup.
        try
        {
            return Check(display, name);
        }
        catch (DllNotFoundException)
        {
            return "the OpenGL library libGL.so.1 is missing: install the packages libgl1, libglx-mesa0 and libgl1-mesa-dri (or the graphics card's driver)";
        }
        catch (EntryPointNotFoundException ex)
        {
            return $"the OpenGL library libGL.so.1 is incomplete ({ex.Message}): reinstall libgl1 and libglx-mesa0";
        }
    }

    private static string? Check(nint display, string name)
    {
        if (glXQueryExtension(display, out _, out _) == 0)
            return $"the X display {name} has no OpenGL support (its GLX extension is missing): on a desktop install the graphics driver (Mesa: libglx-mesa0, libgl1-mesa-dri); for Xvfb leave GLX enabled (no -extension GLX)";
        // GLX 1.3 introduced the framebuffer configs used below. 1.2 is turned away, while 1.3 and
        // 2.0 pass.
        if (glXQueryVersion(display, out int major, out int minor) == 0 || major < 1 || (major == 1 && minor < 3))
            return $"the X display {name} offers GLX {major}.{minor}; the window needs GLX 1.3 or later: update the graphics driver (Mesa: libglx-mesa0)";

        // Pairs of attribute and value; the single 0 at the end tells GLX where the list stops.
        int* wanted = stackalloc int[]
        {
            0x8012, 1, // GLX_X_RENDERABLE
            0x8010, 1, // GLX_DRAWABLE_TYPE: GLX_WINDOW_BIT
            0x8011, 1, // GLX_RENDER_TYPE: GLX_RGBA_BIT
            5, 1,      // GLX_DOUBLEBUFFER
            0,
        };
        nint configs = glXChooseFBConfig(display, XDefaultScreen(display), wanted, out int count);
        if (configs == 0 || count <= 0)
            return $"the X display {name} offers no double-buffered colour OpenGL format: check the graphics driver (Mesa: libgl1-mesa-dri)";

        nint proc;
        // The function is an extension, so it is looked up at run time. A null result skips the
        // trial, leaves context at 0 and ends in the final message.
        fixed (byte* fn = "glXCreateContextAttribsARB\0"u8) proc = glXGetProcAddressARB(fn);
        var create = (delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)proc;
        nint context = 0;
        if (create != null)
        {
            int* attributes = stackalloc int[]
            {
                0x2091, 3, // GLX_CONTEXT_MAJOR_VERSION_ARB
                0x2092, 3, // GLX_CONTEXT_MINOR_VERSION_ARB
                0x9126, 1, // GLX_CONTEXT_PROFILE_MASK_ARB: core
                0,
            };
            // A refused context is reported as an X error, whose default handler ends the process.
            _xErrors = 0;
            nint previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnXError);
            try
            {
                // Takes the first matching config, shares with no other context (0) and asks for
                // direct rendering (1).
                context = create(display, *(nint*)configs, 0, 1, attributes);
                // X errors arrive asynchronously. This waits for the server to answer, so a
                // refusal reaches OnXError before the previous handler returns; 0 keeps queued
                // events.
                XSync(display, 0);
            }
            finally
            {
                XSetErrorHandler(previous);
            }
            if (context != 0) glXDestroyContext(display, context);
        }
        XFree(configs);
        // Both conditions count: a non-zero handle alone does not prove that the server accepted
        // the context.
        if (context != 0 && _xErrors == 0) return null;

        // Mesa reports the version in this variable instead of its own, so when it is set the
        // advice names it rather than the driver.
        var overridden = Environment.GetEnvironmentVariable("MESA_GL_VERSION_OVERRIDE");
        var hint = string.IsNullOrEmpty(overridden)
            ? "update the graphics driver (Mesa: libgl1-mesa-dri)"
            : $"MESA_GL_VERSION_OVERRIDE={overridden} holds it below that: unset it";
        return $"the X display {name} cannot give the window OpenGL 3.3 (core profile): {hint}";
    }

    /// <summary>
    /// Called from native code through a function pointer, so it only counts and returns; Xlib
    /// ignores the returned value.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, nint error)
    {
        _xErrors++;
        return 0;
    }
}
