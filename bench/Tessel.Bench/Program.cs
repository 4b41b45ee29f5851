// Entry point: "--quick" runs the short in-process harness and prints one "name: value" line per figure;
// "--road-allocations [ROAD]" lists what each sample's road allocates once its content runs;
// anything else goes to BenchmarkDotNet's switcher (e.g. --filter '*', --list flat).
using System.Diagnostics;
using BenchmarkDotNet.Running;

namespace Tessel.Bench;

public static class Program
{
    // The runtime's tiering thread ends after a few seconds without work, and the thread whose call next asks for
    // a method's optimised code makes it again, on the managed heap: in a long harness run that lands, now and then,
    // inside a counted stretch of frames and reads as the engine's allocation. Kept alive, it never does.
    private const string TieringWorkerTimeout = "DOTNET_TC_BackgroundWorkerTimeoutMs";

    public static int Main(string[] args)
    {
        if ((args.Contains("--quick") || args.Contains("--road-allocations")) && Environment.GetEnvironmentVariable(TieringWorkerTimeout) == null)
            return RunWithTieringWorkerKept(args);
        if (Array.IndexOf(args, "--road-allocations") is int at and >= 0)
            return RoadQuick.PrintAllocations(Console.Out, at + 1 < args.Length ? args[at + 1] : null);
        if (args.Contains("--quick"))
            return QuickRun.Run(Console.Out);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>Runs this same harness again in a child process whose runtime keeps its tiering thread for the whole
    /// run; the child's output is this process's.</summary>
    private static int RunWithTieringWorkerKept(string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        // Started through `dotnet Tessel.Bench.dll`, the process is the host, and the assembly comes first.
        if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("Tessel.Bench", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        start.Environment[TieringWorkerTimeout] = "3600000";
        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }
}
