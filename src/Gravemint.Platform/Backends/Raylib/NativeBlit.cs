using System.Runtime.InteropServices;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// The framebuffer copy of the native library with its real parameters (the managed binding declares it
/// without any). Copies a rectangle of the bound read framebuffer into the bound draw framebuffer.
/// </summary>
internal static partial class NativeBlit
{
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
