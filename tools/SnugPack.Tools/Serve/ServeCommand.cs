/*
 * Runs a local file server in the foreground until it is told to stop. Run checks the options,
 * starts a FolderServer, prints its address and then blocks on an event that the Ctrl+C and
 * SIGTERM handlers set. After that it disposes the server and returns 0. Bad option values surface
 * as UsageException, a missing folder or a failed start as ToolException, and Main turns both into
 * exit codes.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using SnugPack.Serve;

namespace SnugPack.Tools;

/// <summary>serve: a folder of files over HTTP on 127.0.0.1 until Ctrl+C, as the game's cloud database.</summary>
internal static class ServeCommand
{
    public const string Usage = """
          serve DIR [--port N] [--delay S] [--status CODE] [--garbage]
                          serve the files of DIR on http://127.0.0.1:N (default 8765; 0 takes a free port) until
                          Ctrl+C; in .json files "{base}" becomes the server's address. Fault switches: hold every
                          answer S seconds, answer every request with CODE, or answer with a body that is not JSON
        """;

    public const int DefaultPort = 8765;
    public const double MaxDelaySeconds = 600;

    public static int Run(Args args, TextWriter output)
    {
        // Main dispatches here only with exactly two words, so index 1 exists.
        var dir = args.Words[1];
        var port = args.Int("--port", DefaultPort, 0, 65535);
        var delay = Seconds(args.Option("--delay"));
        var status = args.Option("--status") is { } s ? StatusCode(s) : (int?)null;
        var garbage = args.Flag("--garbage");
        args.RejectUnknown();
        if (!Directory.Exists(dir)) throw new ToolException($"no folder {dir}");

        FolderServer server;
        try
        {
            // Main is synchronous, so the start is waited for here. An IOException becomes a
            // ToolException, which Main prints as one line with exit code 1.
            server = FolderServer.StartAsync(new FolderServerOptions
            {
                Root = dir, Port = port, Delay = TimeSpan.FromSeconds(delay), Status = status, Garbage = garbage,
            }).GetAwaiter().GetResult();
        }
        catch (IOException e) { throw new ToolException(e.Message); }

        using var stop = new ManualResetEventSlim();
        // Answers may be reported from other threads, so writers share the lock on output to keep
        // lines whole.
        server.Answered += line => { lock (output) output.WriteLine(line); };
        // Cancel = true stops the runtime from ending the process at once; without it the disposal
        // after Wait would be cut off.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        // Switches left off yield null and are filtered out: --delay 1.5 --status 503 gives "delay
        // 1.5 s, status 503".
        var faults = string.Join(", ", new[]
        {
            delay > 0 ? $"delay {delay.ToString(CultureInfo.InvariantCulture)} s" : null,
            status is { } st ? $"status {st}" : null,
            garbage ? "garbage" : null,
        }.Where(x => x != null));
        lock (output)
        {
            // The address comes from the server, not from the port variable, because port 0 is
            // replaced by a free one.
            output.WriteLine($"serving {Path.GetFullPath(dir)} on {server.BaseAddress}{(faults.Length > 0 ? $" ({faults})" : "")}; Ctrl+C stops");
            output.Flush();
        }
        stop.Wait();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        lock (output) output.WriteLine("stopped");
        return 0;
    }

    private static double Seconds(string? s)
    {
        if (s == null) return 0;
        // Only digits and a decimal point are allowed, whatever the system's culture: "1.5"
        // passes, while "-1", "1e2" and "601" are rejected.
        if (!double.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) || v < 0 || v > MaxDelaySeconds)
            throw new UsageException($"--delay wants seconds from 0 to {MaxDelaySeconds}, got \"{s}\"");
        return v;
    }

    private static int StatusCode(string s)
    {
        // NumberStyles.None takes bare digits only, so "+200" fails like "99" or "600".
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v is < 100 or > 599)
            throw new UsageException($"--status wants an HTTP status from 100 to 599, got \"{s}\"");
        return v;
    }
}
