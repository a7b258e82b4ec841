using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skylark.Desktop.World3D;

/// <summary>
/// Clears the colour, depth and stencil of the bound framebuffer in one call. Nothing draws with
/// the stencil, but raylib's clear leaves it alone, and on software GL a depth clear that keeps the
/// stencil bits is a read-modify-write of every sample of a packed depth-stencil buffer, where
/// clearing both is a plain fill. Goes through raylib's own loaded GL entry point; where that is
/// not to be found, falls back to raylib's colour and depth clear.
/// </summary>
internal static unsafe class ScreenClear
{
    private const uint ColourBit = 0x4000;
    private const uint DepthBit = 0x0100;
    private const uint StencilBit = 0x0400;

    // Where raylib's GL loader keeps the entry point. Read at every call: each window loads GL
    // afresh, and the library may come back at another address.
    private static nint* _slot;
    private static bool _looked;

    /// <summary>Clears to the colour, with depth at the far plane. Needs the window's GL context.</summary>
    public static void Clear(Color colour)
    {
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        var clear = Entry();
        if (clear != null) clear(ColourBit | DepthBit | StencilBit);
        else Rlgl.ClearScreenBuffers();
    }

    /// <summary>Clears depth and stencil only, keeping the picture below.</summary>
    public static void ClearDepth()
    {
        var clear = Entry();
        if (clear != null)
        {
            clear(DepthBit | StencilBit);
            return;
        }
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private static delegate* unmanaged[Stdcall]<uint, void> Entry()
    {
        if (!_looked) Look();
        return _slot != null ? (delegate* unmanaged[Stdcall]<uint, void>)*_slot : null;
    }

    private static void Look()
    {
        _looked = true;
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (NativeLibrary.TryGetExport(library, "glad_glClear", out var slot)) _slot = (nint*)slot;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            _slot = null;
        }
    }
}
