// Points file descriptor 2 at /dev/null for a while, for native libraries that report to stderr by themselves.
using System.Runtime.InteropServices;

namespace Tessel.Desktop.Audio;

internal static partial class NativeStderr
{
    private const int StderrFd = 2;
    private const int WriteOnly = 1;

    /// <summary>On Linux, stderr writes from native code go nowhere until the result is disposed; elsewhere
    /// nothing changes.</summary>
    public static IDisposable Silenced()
    {
        if (!OperatingSystem.IsLinux()) return Restore.none;
        try
        {
            int saved = dup(StderrFd);
            if (saved < 0) return Restore.none;
            int devNull = open("/dev/null", WriteOnly);
            if (devNull < 0 || dup2(devNull, StderrFd) < 0)
            {
                if (devNull >= 0) close(devNull);
                close(saved);
                return Restore.none;
            }
            close(devNull);
            return new Restore(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Restore.none;
        }
    }

    private sealed class Restore(int saved) : IDisposable
    {
        public static readonly Restore none = new(-1);

        public void Dispose()
        {
            if (saved < 0) return;
            dup2(saved, StderrFd);
            close(saved);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
