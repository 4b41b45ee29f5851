// The command line of "tessel serve": which folder, port and host, read with the problem named when it is wrong.
namespace Tessel.Desktop;

public sealed record ServeOptions
{
    /// <summary>What the help says of the default: the folder `tessel pack` writes and a run serves.</summary>
    public const string DefaultDirectory = "where pack writes: out/content beside content/";

    public const string Usage =
        "usage: tessel serve [--dir DIR] [--port N] [--host HOST]\n" +
        $"  --dir DIR    folder to serve (default {DefaultDirectory})\n" +
        "  --port N     port, 0 for any free one (default 0)\n" +
        $"  --host HOST  address to listen on (default {ContentServer.DefaultHost}; others only when given)\n" +
        "Runs until Ctrl+C (SIGINT) or SIGTERM.";

    /// <summary>Null: the folder `tessel pack` writes for the content folder found here or above, so a pack and a
    /// serve started in the same place agree.</summary>
    public string? directory { get; init; }
    public int port { get; init; }
    public string host { get; init; } = ContentServer.DefaultHost;
    public bool help { get; init; }

    /// <summary>The options, or null with <paramref name="problem"/> naming what is wrong. A leading "serve" is skipped.</summary>
    public static ServeOptions? Parse(IReadOnlyList<string> args, out string? problem)
    {
        problem = null;
        var options = new ServeOptions();
        int start = args.Count > 0 && args[0] == "serve" ? 1 : 0;
        for (int i = start; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            int equals = arg.IndexOf('=');
            if (arg.StartsWith("--") && equals > 0)
            {
                name = arg[..equals];
                value = arg[(equals + 1)..];
            }
            if (name is "-h" or "--help")
            {
                options = options with { help = true };
                continue;
            }
            if (name is not ("--dir" or "--port" or "--host"))
            {
                problem = $"unknown argument {arg}";
                return null;
            }
            if (value == null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--"))
                {
                    problem = $"{name} needs a value";
                    return null;
                }
                value = args[++i];
            }
            switch (name)
            {
                case "--dir":
                    if (value.Trim().Length == 0) return Fail(out problem, "--dir needs a folder");
                    options = options with { directory = value };
                    break;
                case "--port":
                    if (!int.TryParse(value, System.Globalization.NumberStyles.None, null, out int port) || port > 65535)
                        return Fail(out problem, $"--port takes 0 to 65535, not {value}");
                    options = options with { port = port };
                    break;
                case "--host":
                    if (value.Trim().Length == 0 || value.Any(c => char.IsWhiteSpace(c) || c == '/'))
                        return Fail(out problem, $"--host takes an address or a name, not \"{value}\"");
                    options = options with { host = value };
                    break;
            }
        }
        return options;
    }

    private static ServeOptions? Fail(out string? problem, string text)
    {
        problem = text;
        return null;
    }
}
