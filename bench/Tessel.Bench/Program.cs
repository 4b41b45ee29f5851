// Entry point: "--quick" runs the short in-process harness and prints one "name: value" line per figure;
// "--road-allocations [ROAD]" lists what each sample's road allocates once its content runs;
// anything else goes to BenchmarkDotNet's switcher (e.g. --filter '*', --list flat).
using BenchmarkDotNet.Running;

namespace Tessel.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (Array.IndexOf(args, "--road-allocations") is int at and >= 0)
            return RoadQuick.PrintAllocations(Console.Out, at + 1 < args.Length ? args[at + 1] : null);
        if (args.Contains("--quick"))
            return QuickRun.Run(Console.Out);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
