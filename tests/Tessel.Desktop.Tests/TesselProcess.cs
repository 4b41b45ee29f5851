// Runs the built tessel executable as its own process, the way a user or CI starts it.
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tessel.Desktop.Tests;

internal static class TesselProcess
{
    public const int SIGTERM = 15;

    /// <summary>Starts tessel and leaves it running, its output redirected (not yet read). With
    /// <paramref name="stdinFromDevNull"/> its input is /dev/null, as a service manager or "&amp;" gives it.</summary>
    public static Process StartRaw(IEnumerable<string> args, bool stdinFromDevNull = false)
    {
        string app = typeof(Program).Assembly.Location;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(stdinFromDevNull ? "/bin/sh" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (stdinFromDevNull)
        {
            // exec keeps the process id, so a signal sent to it reaches tessel itself.
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add("exec \"$0\" \"$@\" < /dev/null");
            start.ArgumentList.Add(dotnet);
        }
        start.ArgumentList.Add(app);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>Sends a signal to the process (Process.Kill only knows SIGKILL); 0 when it was sent.</summary>
    public static int Signal(Process process, int signal) => kill(process.Id, signal);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public sealed record Result(int exitCode, string output, string error)
    {
        public override string ToString() => $"exit {exitCode}\n--- stdout\n{output}\n--- stderr\n{error}";
    }

    /// <summary>Starts tessel with <paramref name="args"/>; each entry of <paramref name="environment"/> sets a variable,
    /// or removes it when the value is null.</summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        Start(args, environment).Finish();

    /// <summary>A run that goes on while the test works its window; Finish waits for its end.</summary>
    public sealed class Running(Process process, Task<string> output, Task<string> error, string args)
    {
        public int id => process.Id;
        public bool hasExited => process.HasExited;

        public Result Finish()
        {
            using (process)
            {
                if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
                {
                    process.Kill(entireProcessTree: true);
                    throw new TimeoutException($"tessel {args} did not finish within two minutes.");
                }
                return new Result(process.ExitCode, output.Result, error.Result);
            }
        }
    }

    public static Running Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        // The test build carries tessel.dll with its runtime config and native libraries beside the tests.
        string app = typeof(Program).Assembly.Location;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(app);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }

        var process = Process.Start(start)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        return new Running(process, output, error, string.Join(' ', start.ArgumentList.Skip(1)));
    }
}
