namespace SnugPack.Tools;

/// <summary>The developer command line: art outlines, level validation, headless playtest, a local HTTP server.</summary>
internal static class Program
{
    internal static readonly string Usage = "Usage: SnugPack.Tools COMMAND [options]\n\nCommands:\n"
        + string.Join("\n",
            ArtShapesCommand.Usage,
            ArtPicturesCommand.Usage,
            CrossPromoIconsCommand.Usage,
            ValidateCommand.Usage,
            GenerateCommand.Usage,
            SheetCommand.Usage,
            PlaytestCommand.Usage,
            PlayersCommand.Usage,
            AnalyticsReportCommand.Usage,
            ServeCommand.Usage,
            StartupBenchCommand.Usage,
            SessionBenchCommand.Usage,
            AudioLevelsCommand.Usage);

    public static int Main(string[] argv)
    {
        if (argv.Length == 0 || argv[0] is "--help" or "-h" or "help")
        {
            Console.Out.WriteLine(Usage);
            return argv.Length == 0 ? 2 : 0;
        }
        try
        {
            var args = new Args(argv);
            var w = args.Words;
            return (w.ElementAtOrDefault(0), w.ElementAtOrDefault(1)) switch
            {
                ("art", "shapes") when w.Count == 2 => ArtShapesCommand.Run(args, Console.Out),
                ("art", "pictures") when w.Count == 2 => ArtPicturesCommand.Run(args, Console.Out),
                ("art", "crosspromo-icons") when w.Count == 2 => CrossPromoIconsCommand.Run(args, Console.Out),
                ("levels", "validate") when w.Count == 2 => ValidateCommand.Run(args, Console.Out),
                ("levels", "generate") when w.Count == 2 => GenerateCommand.Run(args, Console.Out),
                ("levels", "sheet") when w.Count == 3 => SheetCommand.Run(args, Console.Out),
                ("playtest", null) when w.Count == 1 => PlaytestCommand.Run(args, Console.Out),
                ("analytics", "report") => AnalyticsReportCommand.Run(args, Console.Out),
                ("serve", _) when w.Count == 2 => ServeCommand.Run(args, Console.Out),
                ("bench", "startup") when w.Count == 2 => StartupBenchCommand.Run(args, Console.Out),
                ("bench", "session") when w.Count == 2 => SessionBenchCommand.Run(args, Console.Out),
                ("audio", "levels") when w.Count == 2 => AudioLevelsCommand.Run(args, Console.Out),
                _ => throw new UsageException($"unknown command \"{string.Join(' ', w)}\""),
            };
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"SnugPack.Tools: {e.Message}\n");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (ToolException e)
        {
            Console.Error.WriteLine($"SnugPack.Tools: {e.Message}");
            return 1;
        }
    }
}
