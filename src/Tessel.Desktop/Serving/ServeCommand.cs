// "tessel serve": runs the content server over a folder until SIGINT (Ctrl+C) or SIGTERM, printing each request
// served.
using System.Runtime.InteropServices;

namespace Tessel.Desktop;

public static class ServeCommand
{
    public const int ExitDone = 0;
    public const int ExitFailed = 1;
    public const int ExitBadArguments = 2;

    /// <summary>Exit codes: 0 stopped normally (or help), 1 the server could not start, 2 bad arguments.</summary>
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output) => Run(args, output, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        using var stop = new CancellationTokenSource();
        // Only the signals stop a server: its standard input is often closed or /dev/null (started with &, nohup or by a
        // service manager), and that says nothing about how long it should serve.
        using var onInterrupt = OnSignal(PosixSignal.SIGINT, () => Cancel(stop));
        using var onTerminate = OnSignal(PosixSignal.SIGTERM, () => Cancel(stop));
        return Run(args, output, error, stop.Token);
    }

    /// <summary>Serves until <paramref name="stop"/> is cancelled.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        var options = ServeOptions.Parse(args, out string? problem);
        if (options == null)
        {
            error.WriteLine($"tessel serve: {problem}");
            error.WriteLine(ServeOptions.Usage);
            return ExitBadArguments;
        }
        if (options.help)
        {
            output.WriteLine(ServeOptions.Usage);
            return ExitDone;
        }
        string directory = Path.GetFullPath(options.directory ?? DefaultDirectory());
        if (!Directory.Exists(directory))
        {
            error.WriteLine($"tessel serve: no folder at {directory}");
            return ExitBadArguments;
        }

        ContentServer server;
        try
        {
            server = ContentServer.Start(directory, options.port, options.host);
            server.WaitStarted();
            if (Packer.FindContentFolder() is string sources) server.experiencesDirectory = Path.Combine(sources, "experiences");
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or IOException or InvalidOperationException)
        {
            error.WriteLine($"tessel serve: could not listen on {options.host}:{options.port}: {e.Message}");
            return ExitFailed;
        }

        var log = TextWriter.Synchronized(output);
        using (server)
        {
            server.requestServed += served => log.WriteLine(served.ToString());
            log.WriteLine($"serving {directory} at {server.baseAddress}");
            log.Flush();

            stop.WaitHandle.WaitOne();
        }
        log.WriteLine("stopped");
        log.Flush();
        return ExitDone;
    }

    private static PosixSignalRegistration? OnSignal(PosixSignal signal, Action stop)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                // Ends the server cleanly (responses finish, "stopped" is written) rather than letting the runtime
                // end the process mid-response.
                context.Cancel = true;
                stop();
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null; // the runtime's own handling still ends the process
        }
    }

    private static void Cancel(CancellationTokenSource source)
    {
        try { source.Cancel(); }
        catch (ObjectDisposedException) { } // the command has already returned
    }

    private static string DefaultDirectory() =>
        Packer.FindContentFolder() is string content
            ? EmbeddedContent.OutputFor(content, PreferenceStore.DefaultDataDirectory())
            : PackCommand.DefaultOut;
}
