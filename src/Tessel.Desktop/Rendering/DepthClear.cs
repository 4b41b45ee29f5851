// Clears only the depth buffer, for a camera that keeps the colours drawn before it: Raylib clears both at once.
using System.Runtime.InteropServices;

namespace Tessel.Desktop.Rendering;

internal static partial class DepthClear
{
    private const uint DepthBufferBit = 0x00000100;
    [Tessel.NeedsNoReset("what the GL library offers, the same for the whole process")]
    private static bool s_unavailable;

    /// <summary>Within the scissor rect if one is set. Where the GL library cannot be reached the depth stays,
    /// and the camera's surfaces then meet the earlier cameras' ones in depth.</summary>
    public static void Clear()
    {
        if (s_unavailable) return;
        try
        {
            // glClear is core OpenGL 1.0, exported by the system GL library for whichever context is current.
            if (OperatingSystem.IsWindows()) ClearWindows(DepthBufferBit);
            else if (OperatingSystem.IsMacOS()) ClearMac(DepthBufferBit);
            else ClearLinux(DepthBufferBit);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void ClearLinux(uint mask);

    [LibraryImport("opengl32.dll", EntryPoint = "glClear")]
    private static partial void ClearWindows(uint mask);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClear")]
    private static partial void ClearMac(uint mask);
}
