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
        using var interrupts = Interrupts.Install();
        // A screen set starts from its own stored game, never the player's.
        if (options.ScreenSet != null && options.DataDir == null)
            options.DataDir = Path.Combine(Path.GetTempPath(), "tapslide-screens-" + Environment.ProcessId);
        if (options.DataDir != null) AppPaths.DataDir = options.DataDir;
        if (options.ConfigFile != null) AppPaths.ConfigFile = options.ConfigFile;
        if (StartupChecks.Run(options) is { } refused) return refused;
        try
        {
            return options.Headless ? HeadlessRunner.Run(options) : WindowHost.Run(options);
        }
        finally
        {
            Prefs.Save();
            Log.CloseFile();
        }
    }
}
