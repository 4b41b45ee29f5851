// Opens a file the content server is about to send and checks, on the handle it got, that the file really lies below
// the served folder and is a regular file. Checking the name first and opening it after leaves a window in which a
// link can be swapped in; the handle's own path is what was opened, whatever the name pointed at a moment before.
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tessel.Desktop;

internal static partial class ContentFile
{
    /// <summary>The open file, or null: with <paramref name="refusal"/> empty when it is gone, else naming why it is refused.</summary>
    public static FileStream? OpenBelow(string path, string realRoot, out string refusal)
    {
        refusal = "";
        FileStream stream;
        try { stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.Asynchronous); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        string? opened = OpenedPath(stream.SafeFileHandle);
        if (opened == null || !ContentPath.IsBelow(opened, realRoot))
        {
            stream.Dispose();
            refusal = "a link leads outside the root";
            return null;
        }
        if ((File.GetAttributes(stream.SafeFileHandle) & FileAttributes.Directory) != 0 || !stream.CanSeek)
        {
            stream.Dispose();
            refusal = "not a file";
            return null;
        }
        return stream;
    }

    /// <summary>The absolute path of the file behind <paramref name="handle"/>, links resolved; null when the system
    /// cannot say, which refuses the file.</summary>
    internal static string? OpenedPath(SafeFileHandle handle)
    {
        try
        {
            if (OperatingSystem.IsLinux())
                return new FileInfo($"/proc/self/fd/{handle.DangerousGetHandle()}").LinkTarget;
            if (OperatingSystem.IsWindows()) return WindowsPath(handle);
            if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) return DarwinPath(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }

    private static unsafe string? WindowsPath(SafeFileHandle handle)
    {
        var buffer = new char[32 * 1024];
        uint length;
        fixed (char* p = buffer) length = GetFinalPathNameByHandleW(handle, p, (uint)buffer.Length, 0);
        if (length == 0 || length >= buffer.Length) return null;
        string path = new(buffer, 0, (int)length);
        if (path.StartsWith(@"\\?\UNC\", StringComparison.Ordinal)) return @"\\" + path[8..];
        return path.StartsWith(@"\\?\", StringComparison.Ordinal) ? path[4..] : path;
    }

    private static unsafe string? DarwinPath(SafeFileHandle handle)
    {
        const int GetPath = 50; // F_GETPATH
        var buffer = new byte[1024];
        int result;
        fixed (byte* p = buffer) result = fcntl((int)handle.DangerousGetHandle(), GetPath, p);
        if (result == -1) return null;
        int end = Array.IndexOf(buffer, (byte)0);
        return System.Text.Encoding.UTF8.GetString(buffer, 0, end < 0 ? buffer.Length : end);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static unsafe partial uint GetFinalPathNameByHandleW(SafeFileHandle file, char* path, uint length, uint flags);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int fcntl(int fd, int command, byte* buffer);
}
