// Entry point: "--quick" runs the short in-process harness and prints one "name: value" line per figure;
// anything else goes to BenchmarkDotNet's switcher (e.g. --filter '*', --list flat).
using BenchmarkDotNet.Running;

namespace Tessel.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--quick"))
            return QuickRun.Run(Console.Out);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
