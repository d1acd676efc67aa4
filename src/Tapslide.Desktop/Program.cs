using Tapslide.Platform;

namespace Tapslide.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args, out var error);
        if (options == null)
        {
            if (error == "") { Console.WriteLine(Options.Usage); return 0; }
            Console.Error.WriteLine($"Tapslide: {error}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        return Launch(options, o => o.Headless ? HeadlessRunner.Run(o) : WindowHost.Run(o));
    }

    /// <summary>
    /// Runs <paramref name="run"/> as the game runs: Ctrl+C handled, the folders from the options, the start-up checks
    /// first, and the store saved and the log closed at the end, whatever happens.
    /// </summary>
    public static int Launch(Options options, Func<Options, int> run)
    {
        using var interrupts = Interrupts.Install();
        if (options.DataDir != null) AppPaths.DataDir = options.DataDir;
        if (options.ConfigFile != null) AppPaths.ConfigFile = options.ConfigFile;
        // Before anything reads the date; it also wins over the configuration's localDate.
        if (options.Date is { } day) Clock.SetDate(day);
        if (StartupChecks.Run(options) is { } refused) return refused;
        try
        {
            return run(options);
        }
        finally
        {
            Prefs.Save();
            Log.CloseFile();
        }
    }
}
