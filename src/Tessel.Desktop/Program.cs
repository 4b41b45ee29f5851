// Entry point of the tessel executable: reads the command line and runs the scene in a window or headless.
namespace Tessel.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Exit codes: 0 done, 2 bad command line, 3 no window could be opened, 4 the screenshot failed.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count > 0)
        {
            var rest = args.Skip(1).ToArray();
            switch (args[0])
            {
                case "pack": return PackCommand.Run(rest, output, error);
                case "make-samples": return PackCommand.MakeSamples(rest, output, error);
                case "serve": return ServeCommand.Run(rest, output, error);
            }
        }
        var options = DesktopOptions.Parse(args, out string? problem);
        if (options == null)
        {
            error.WriteLine($"tessel: {problem}");
            return 2;
        }
        if (options.help)
        {
            output.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        using var server = options.server == null ? EmbeddedContent.Start(output) : null;
        return options.headless ? HeadlessRun.Run(options, output) : WindowRun.Run(options, output, error);
    }
}
