// The tessel command tree: run (also the default), pack, serve, make-samples and new, each with its options and help,
// and the one place that turns a mistake into a single line and exit code 2.
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace Tessel.Desktop.CommandLine;

public static class TesselCommandLine
{
    public const int ExitDone = 0;
    public const int ExitBadCommandLine = 2;

    private const string WindowKeys =
        "In the window: W A S D or the arrows walk, Q and E lower and raise the device, the right mouse button looks " +
        "around, the wheel moves the device forward and back, R returns to the starting pose; the left mouse button " +
        "is a finger, Alt adds a second finger mirrored about the press point, Shift+Alt moves both together; Tab and " +
        "Enter move the focus and press; Escape closes an open dialog or picker, else it is the back key; F1 or H " +
        "lists the controls, F3 shows the frame counter and times, F12 saves a screenshot into the data folder's " +
        "screenshots folder.";

    private const string ScriptLines =
        "Script lines (--script): \"at SECONDS COMMAND\", # starts a comment; commands: tap X Y; touch FINGER " +
        "began|moved|stationary|ended X Y; drag X1 Y1 X2 Y2 SECONDS; pinch CX CY D1 D2 DEG1 DEG2 SECONDS; key down|up KEY; " +
        "press BUTTON; send OBJECT METHOD [TEXT]; pose X Y Z YAW PITCH; screenshot FILE (headless too, where a display " +
        "exists); expect PATH active|inactive; expect PATH text \"TEXT\" (markup tags aside); expect PATH near|local " +
        "X Y Z [TOLERANCE] (world position, or relative to the parent; default tolerance 0.01); expect event NAME (the " +
        "flow's analytics sent it by then); expect phase N; quit. PATH is an object's name, or names down to it " +
        "(Storm/Gauge/Label), in double quotes if it holds blanks; inactive objects count. An expectation is checked at the end of the first frame at or after " +
        "its time. A failed line writes \"ERROR script line N: ...\" (an expectation: \"ERROR script line N: expect ...: " +
        "wanted ..., saw ...\") and the run goes on.";

    private const string ExitCodes =
        "Exit codes: 0 done; 2 a bad command line or script file; 3 no window could be opened; 4 the --screenshot " +
        "could not be written; 5 no content to start from; 6 a script line failed (an expectation did not hold, or a " +
        "line could not be carried out); 7 a line was logged at the --fail-on level. Where several apply, the lowest is given.";

    /// <summary>Runs the command line; <paramref name="run"/> is what "run" does with the options it read.</summary>
    public static int Invoke(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<DesktopOptions, int> run)
    {
        var root = Build(output, error, run);
        var result = root.Parse(args.ToArray());
        if (result.Errors.Count > 0)
        {
            error.WriteLine($"tessel: {FirstError(result)} (see --help)");
            return ExitBadCommandLine;
        }
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    /// <summary>Whether these words could start a window run: no verb but run, no --headless, no help asked for. Only a
    /// hint for work worth starting before the command line is read; a false yes costs a little work, never a change.</summary>
    public static bool MayOpenWindow(IReadOnlyList<string> args)
    {
        if (args.Count > 0 && args[0] is "pack" or "serve" or "make-samples" or "new") return false;
        foreach (string word in args)
            if (word.StartsWith("--headless", StringComparison.Ordinal) || word is "--help" or "-h" or "-?" or "/?" or "/h")
                return false;
        return true;
    }

    /// <summary>The options of a run, or null and the message a user would see.</summary>
    public static DesktopOptions? ParseRun(IReadOnlyList<string> args, out string? problem)
    {
        DesktopOptions? read = null;
        var root = Build(TextWriter.Null, TextWriter.Null, o => { read = o; return 0; });
        var result = root.Parse(args.ToArray());
        problem = result.Errors.Count > 0 ? FirstError(result) : null;
        if (problem != null) return null;
        if (result.Action is HelpAction)
        {
            problem = "help was asked for";
            return null;
        }
        result.Invoke(new InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null });
        return read;
    }

    /// <summary>A bad value also leaves the words after it unrecognised; the value's own error says what went wrong.</summary>
    private static string FirstError(ParseResult result) =>
        (result.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult or ArgumentResult) ?? result.Errors[0]).Message;

    private static Command Build(TextWriter output, TextWriter error, Func<DesktopOptions, int> run)
    {
        // Not a RootCommand: that one takes its name from the executable file, and the help should say "tessel".
        var root = new Command("tessel", "Tessel: plays augmented-reality experiences in a window or headless.\n" + WindowKeys
            + "\n" + ScriptLines + "\n" + ExitCodes);
        root.Options.Add(new HelpOption { Recursive = true });
        var rootOptions = new RunOptions();
        rootOptions.AddTo(root);
        root.SetAction(r => run(rootOptions.Read(r)));

        var runCommand = new Command("run", "Run the app (the default verb; the options are the same).\n" + ScriptLines + "\n" + ExitCodes);
        var runOptions = new RunOptions();
        runOptions.AddTo(runCommand);
        runCommand.SetAction(r => run(runOptions.Read(r)));
        root.Subcommands.Add(runCommand);

        root.Subcommands.Add(Pack(output, error));
        root.Subcommands.Add(Serve(output, error));
        root.Subcommands.Add(MakeSamples(output, error));
        root.Subcommands.Add(New(output, error));
        return root;
    }

    private static Command Pack(TextWriter output, TextWriter error)
    {
        var outDir = new Option<string?>("--out") { Description = $"where the packages and index go, replaced whole by each pack (default {PackCommand.DefaultOut} beside content/; a cache in the data folder for a published folder's content or where that cannot be written)", HelpName = "DIR" };
        var content = new Option<string?>("--content") { Description = "the content folder (default: content/ here or above, else the one built into a published folder)", HelpName = "DIR" };
        var baseUrl = new Option<string?>("--base-url") { Description = $"address the index's links start with (default {Packer.BaseToken}, which the server replaces with its own)", HelpName = "URL" };
        var command = new Command("pack", "Build and validate the packages and the experience index from content/.") { outDir, content, baseUrl };
        command.SetAction(r => PackCommand.Run(Forward(r, outDir, content, baseUrl), output, error));
        return command;
    }

    private static Command Serve(TextWriter output, TextWriter error)
    {
        // Checked here as well as by the verb, so a bad port is one line like every other mistake.
        var port = new Option<string?>("--port")
        {
            Description = "port, 0 for any free one (default 0)",
            HelpName = "N",
            CustomParser = r =>
            {
                string value = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n <= 65535)
                    return value;
                r.AddError($"--port takes 0 to 65535, not \"{value}\"");
                return null;
            },
        };
        var dir = new Option<string?>("--dir") { Description = $"folder to serve (default {ServeOptions.DefaultDirectory})", HelpName = "DIR" };
        var host = new Option<string?>("--host") { Description = $"address to listen on (default {ContentServer.DefaultHost}; others only when given)", HelpName = "HOST" };
        var command = new Command("serve", "Serve the packed content over HTTP, as the app's embedded server does, until Ctrl+C (SIGINT) or SIGTERM.")
            { port, dir, host };
        command.SetAction(r => ServeCommand.Run(Forward(r, port, dir, host), output, error));
        return command;
    }

    private static Command MakeSamples(TextWriter output, TextWriter error)
    {
        var folder = new Argument<string?>("CONTENT_DIR") { Description = "the content folder (default: content/ here or above)", Arity = ArgumentArity.ZeroOrOne };
        var command = new Command("make-samples", "Write the sample experience's generated model, texture and sound.") { folder };
        command.SetAction(r => PackCommand.MakeSamples(r.GetValue(folder) is string f ? [f] : [], output, error));
        return command;
    }

    private static Command New(TextWriter output, TextWriter error)
    {
        // Optional here so an empty or missing name gets the verb's own message, like every other bad name.
        var name = new Argument<string?>("NAME") { Description = "the experience's display name; its folder is named after it", Arity = ArgumentArity.ZeroOrOne };
        var content = new Option<string?>("--content") { Description = "the content folder (default: content/ here or above)", HelpName = "DIR" };
        var command = new Command("new", "Start a new experience in content/experiences/<name>/ that packs and runs at once.") { name, content };
        command.SetAction(r => Authoring.NewCommand.Run(r.GetValue(name), r.GetValue(content), output, error));
        return command;
    }

    /// <summary>The verbs below check their own values; hand them what was given, in their own form.</summary>
    private static string[] Forward(ParseResult r, params Option<string?>[] options)
    {
        var args = new List<string>();
        foreach (var o in options)
        {
            if (r.GetValue(o) is string value)
            {
                args.Add(o.Name);
                args.Add(value);
            }
        }
        return args.ToArray();
    }
}
