/*
 * Entry point of the lab: parses the command line, checks the output files, picks a data folder
 * and runs one command, whose result becomes the exit code. Run maps the command to its runner,
 * mostly through Desktop.Program.Launch. Headless prepares the services and tuning around a
 * command without a window, and Logged writes a window's frame log once its run is over. The one
 * Options object is shared and changed along the way, so its settings must be in place before
 * Launch gets it.
 */
using BenchmarkDotNet.Running;
using Tapslide.Desktop;

namespace Tapslide.Lab;

#nullable enable

public static class Program
{
    public static int Main(string[] args)
    {
        var lab = LabOptions.Parse(args, out var error);
        if (lab == null)
        {
            // Asked-for help goes to standard output with exit code 0; a bad command line goes to
            // standard error with 2, so a script can tell them apart.
            if (error == "") { Console.WriteLine(LabOptions.Usage); return 0; }
            Console.Error.WriteLine($"Tapslide.Lab: {error}");
            Console.Error.WriteLine(LabOptions.Usage);
            return 2;
        }
        if (lab.Command == "bench")
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(Lab.Benchmarks.BenchmarkConfig.Arguments(lab.BenchArgs));
            return 0;
        }
        // Both paths are checked before anything starts, so a bad one ends the run at once and not
        // after the races.
        if (StartupChecks.OutputFileProblem("--trace", lab.Trace) is { } trace) return StartupChecks.Refuse(trace, 2);
        if (StartupChecks.OutputFileProblem("--frame-log", lab.FrameLog) is { } frameLog) return StartupChecks.Refuse(frameLog, 2);
        var o = lab.Game;
        // Has to come before Run, as it sets o.DataDir for it. Null means the folder isn't Main's
        // to remove.
        string? ownData = OwnDataDir(lab.Command, o);
        int rc = Run(lab, o);
        if (ownData == null || !Directory.Exists(ownData)) return rc;
        // A failed run keeps its folder so that the log can be read. After a good run, a folder
        // that can't be deleted is left without changing the exit code.
        if (rc != 0) Console.Error.WriteLine($"Tapslide.Lab: the run's data folder, with its log, is kept: {ownData}");
        else
            try { Directory.Delete(ownData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return rc;
    }

    /// <summary>
    /// The commands that play races start, unless told otherwise, from a stored game of their own, made for the run
    /// and removed after it: they never touch the player's progress, and two runs of one build begin alike (run
    /// on the player's store, a measurement changed from run to run as the coins, cars and missions grew).
    /// </summary>
    static string? OwnDataDir(string command, Options o)
    {
        if (o.DataDir != null || command is not ("races" or "tick" or "bot-lap" or "window")) return null;
        // Only makes up the name, such as "tapslide-lab-1234-" and eight hex digits; nothing is
        // created here, which is why Main tests that the folder exists. The random part keeps runs
        // apart when a process id comes round again.
        o.DataDir = Path.Combine(Path.GetTempPath(), "tapslide-lab-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        return o.DataDir;
    }

    static int Run(LabOptions lab, Options o)
    {
        switch (lab.Command)
        {
            case "races":
                o.Headless = true;
                return Desktop.Program.Launch(o, _ => Headless(lab, () => AutopilotRaces.Run(o, lab.Trace)));
            case "tick":
                o.Headless = true;
                o.Autopilot = true;
                return Desktop.Program.Launch(o, _ => Headless(lab, () => TickBench.Run(o, lab.WarmRaces)));
            case "restart":
                // Goes through neither Launch nor Headless, so --tune has no effect on this
                // command.
                HeadlessRunner.Begin(o);
                Platform.Log.ConsoleLevel = Platform.LogLevel.Error;
                Platform.Prefs.UseMemory();
                return RestartBench.Run(o.Level, lab.Restarts, lab.Cycle, lab.AllocTypes, o.Json);
            case "bot-lap":
                o.Headless = true;
                return Desktop.Program.Launch(o, _ => Headless(lab, () => BotLap.Run(o)));
            case "window":
                return Desktop.Program.Launch(o, _ => Logged(new LabWindow(lab), w => WindowHost.Run(o, w)));
            case "render-demo":
                o.NoStore = true;
                return Desktop.Program.Launch(o, _ => WindowHost.Run(o, new RenderDemoWindow(lab)));
            case "render-reference":
                o.NoStore = true;
                return Desktop.Program.Launch(o, _ => Logged(new RenderReferenceWindow(lab), w => WindowHost.Run(o, w)));
            case "screen-set":
                // A screen set starts from its own stored game, never the player's.
                o.DataDir ??= Path.Combine(Path.GetTempPath(), "tapslide-screens-" + Environment.ProcessId);
                return Desktop.Program.Launch(o, _ => WindowHost.Run(o, new ScreenSetWindow(lab, lab.Argument!, o.Level)));
            case "world-shots":
                // A folder given with --data-dir wins. The one made up here isn't returned by
                // OwnDataDir, so Main leaves it in place after the run.
                o.DataDir ??= Path.Combine(Path.GetTempPath(), "tapslide-worlds-" + Environment.ProcessId);
                return Desktop.Program.Launch(o, _ => WindowHost.Run(o, new WorldShotsWindow(lab, lab.Argument!)));
            case "location-pictures":
                o.NoStore = true;
                return Desktop.Program.Launch(o, _ => LocationPictureWriter.Run(lab.Argument!, lab.EveryScheme));
            case "skin-previews":
                o.NoStore = true;
                return Desktop.Program.Launch(o, _ => SkinPreviewCreator.Run(lab.Argument!));
            case "decor-previews":
                o.NoStore = true;
                return Desktop.Program.Launch(o, _ => DecorPreviewCreator.Run(lab.Argument!));
            // Reached only by a name that LabOptions.Commands lists without a case here, as bench
            // has returned from Main already.
            default:
                return 2;
        }
    }

    /// <summary>
    /// Takes the window as an argument because it is needed again after the run, to write out the
    /// frames it gathered.
    /// </summary>
    static int Logged(LabWindow window, Func<LabWindow, int> run)
    {
        int rc = run(window);
        window.WriteFrameLog();
        return rc;
    }

    /// <summary>A headless lab run: the game's headless start, then the tuning the race is built with, then the command.</summary>
    static int Headless(LabOptions lab, Func<int> command)
    {
        // lab.Game is the same object as the o that the command has captured, so the tuning set
        // here is the one the command sees.
        HeadlessRunner.Begin(lab.Game);
        HeadlessRunner.OpenServices();
        if (!string.IsNullOrEmpty(lab.Tune)) lab.Game.Tuning = TuningOverrides.Apply(lab.Game.Tuning, lab.Tune);
        return command();
    }
}
