// Runs the built tessel executable as its own process, the way a user or CI starts it.
using System.Diagnostics;

namespace Tessel.Desktop.Tests;

internal static class TesselProcess
{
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
