// "tessel serve": runs the content server over a folder until Ctrl+C, SIGTERM or the end of standard input,
// printing each request served.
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
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Ends the server cleanly rather than letting the runtime kill the process mid-response.
            e.Cancel = true;
            Cancel(stop);
        };
        Console.CancelKeyPress += onCancel;
        using var onTerm = OnTerminate(() => Cancel(stop));
        try
        {
            return Run(args, output, error, Console.In, stop.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>Serves until <paramref name="stop"/> is cancelled or <paramref name="input"/> (if any) reaches its end.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, TextReader? input, CancellationToken stop)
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
        string directory = Path.GetFullPath(options.directory);
        if (!Directory.Exists(directory))
        {
            error.WriteLine($"tessel serve: no folder at {directory}");
            return ExitBadArguments;
        }

        ContentServer server;
        try
        {
            server = ContentServer.Start(directory, options.port, options.host);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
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

            using var inputEnded = new CancellationTokenSource();
            if (input != null) WatchForEnd(input, inputEnded);
            using var either = CancellationTokenSource.CreateLinkedTokenSource(stop, inputEnded.Token);
            either.Token.WaitHandle.WaitOne();
        }
        log.WriteLine("stopped");
        log.Flush();
        return ExitDone;
    }

    private static PosixSignalRegistration? OnTerminate(Action stop)
    {
        try
        {
            return PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                stop();
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null; // Ctrl+C and the end of input still stop the server
        }
    }

    private static void WatchForEnd(TextReader input, CancellationTokenSource ended)
    {
        var watcher = new Thread(() =>
        {
            try
            {
                while (input.Read() != -1) { }
            }
            catch (Exception)
            {
                // An input that cannot be read is as good as closed.
            }
            Cancel(ended);
        })
        {
            IsBackground = true,
            Name = "serve-stdin",
        };
        watcher.Start();
    }

    private static void Cancel(CancellationTokenSource source)
    {
        try { source.Cancel(); }
        catch (ObjectDisposedException) { } // the command has already returned
    }
}
