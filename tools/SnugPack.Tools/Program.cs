/*
 * Turns the command-line words into one command run and its result into a process exit code. Main
 * passes the console streams to Run, which answers help requests itself, otherwise parses the
 * arguments and picks a command by its first two words and the word count. Commands get the parsed
 * arguments and the output stream only, so they report failure by throwing, and the catch blocks
 * here turn that into error text and a code.
 */
namespace SnugPack.Tools;

/// <summary>The developer command line: art outlines, level validation, headless playtest, a local HTTP server.</summary>
internal static class Program
{
    /// <summary>
    /// Joined once, when the type is initialised, from the text each listed command supplies; a new
    /// command needs an entry here as well as a case in Run's switch.
    /// </summary>
    internal static readonly string Usage = "Usage: SnugPack.Tools COMMAND [options]\n\nCommands:\n"
        + string.Join("\n",
            ArtShapesCommand.Usage,
            ArtPicturesCommand.Usage,
            CrossPromoIconsCommand.Usage,
            ColourVisionCommand.Usage,
            AppIconsCommand.Usage,
            ValidateCommand.Usage,
            GenerateCommand.Usage,
            SheetCommand.Usage,
            PlaytestCommand.Usage,
            PlayersCommand.Usage,
            AnalyticsReportCommand.Usage,
            ServeCommand.Usage,
            StartupBenchCommand.Usage,
            SessionBenchCommand.Usage,
            AudioLevelsCommand.Usage,
            CaptureReportCommand.Usage);

    public static int Main(string[] argv) => Run(argv, Console.Out, Console.Error);

    /// <summary>One command with its output and error streams; the exit code it ends with.</summary>
    internal static int Run(string[] argv, TextWriter output, TextWriter error)
    {
        // The length test must come first, since argv[0] would throw on an empty array.
        if (argv.Length == 0 || argv[0] is "--help" or "-h" or "help")
        {
            output.WriteLine(Usage);
            // A bare call prints the same text but counts as a usage error, so a script that
            // forgot its command does not see success.
            return argv.Length == 0 ? 2 : 0;
        }
        try
        {
            var args = new Args(argv);
            var w = args.Words;
            // A missing word becomes null rather than throwing, so "playtest" alone matches
            // ("playtest", null). The count guards reject missing or extra words: "levels sheet"
            // has two where three are required, so it falls through to the unknown command case.
            return (w.ElementAtOrDefault(0), w.ElementAtOrDefault(1)) switch
            {
                ("art", "shapes") when w.Count == 2 => ArtShapesCommand.Run(args, output),
                ("art", "pictures") when w.Count == 2 => ArtPicturesCommand.Run(args, output),
                ("art", "crosspromo-icons") when w.Count == 2 => CrossPromoIconsCommand.Run(args, output),
                ("art", "colour-vision") when w.Count >= 3 => ColourVisionCommand.Run(args, output),
                ("art", "app-icons") when w.Count == 2 => AppIconsCommand.Run(args, output),
                ("levels", "validate") when w.Count == 2 => ValidateCommand.Run(args, output),
                ("levels", "generate") when w.Count == 2 => GenerateCommand.Run(args, output),
                ("levels", "sheet") when w.Count == 3 => SheetCommand.Run(args, output),
                ("playtest", null) when w.Count == 1 => PlaytestCommand.Run(args, output),
                ("analytics", "report") => AnalyticsReportCommand.Run(args, output),
                ("serve", _) when w.Count == 2 => ServeCommand.Run(args, output),
                ("bench", "startup") when w.Count == 2 => StartupBenchCommand.Run(args, output),
                ("bench", "session") when w.Count == 2 => SessionBenchCommand.Run(args, output),
                ("audio", "levels") when w.Count == 2 => AudioLevelsCommand.Run(args, output),
                ("audio", "capture-report") => CaptureReportCommand.Run(args, output),
                _ => throw new UsageException($"unknown command \"{string.Join(' ', w)}\""),
            };
        }
        catch (UsageException e)
        {
            error.WriteLine($"SnugPack.Tools: {e.Message}\n");
            error.WriteLine(Usage);
            return 2;
        }
        catch (ToolException e)
        {
            error.WriteLine($"SnugPack.Tools: {e.Message}");
            // The thrower chooses the code; ToolPaths.Unusable, for example, gives 2. Usage is
            // left out because the message alone names the problem.
            return e.ExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A path the checks above did not foresee: still a line and the exit code of an unusable path.
            error.WriteLine($"SnugPack.Tools: {e.Message}");
            // This is 2, the same number as a usage error, so callers can tell the two apart only
            // by the error text. Other exception types are not caught and leave Run.
            return ToolPaths.UnusablePath;
        }
    }
}
