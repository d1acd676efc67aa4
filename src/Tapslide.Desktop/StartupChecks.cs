using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>What must hold before the game starts: no other game uses the data folder.</summary>
public static class StartupChecks
{
    /// <summary>Exit status when another game holds the data folder.</summary>
    public const int AlreadyRunning = 3;

    /// <summary>Null when the game may start; else the exit status, after telling why on standard error.</summary>
    public static int? Run(Options o)
    {
        if (!UsesStore(o)) return null;
        var folder = AppPaths.DataDir;
        if (DataFolderLock.Acquire(folder) == DataFolderLockResult.HeldByAnother)
            return Refuse($"another Tapslide is already running with the data folder {folder}. Two at once would overwrite "
                + "each other's progress: close the other one first, or give this one another folder with --data-dir.", AlreadyRunning);
        return null;
    }

    /// <summary>Runs that open the progress store (the others keep everything in memory).</summary>
    static bool UsesStore(Options o) =>
        !o.NoStore && !(o.Headless && o.DumpLevel > 0);

    /// <summary>Null when <paramref name="path"/> names a file that can be created; else why not (for an option's message).</summary>
    public static string OutputFileProblem(string option, string path)
    {
        if (path == null) return null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"{option}: '{path}' is not a file name"; }
        if (Directory.Exists(full)) return $"{option}: {full} is a folder, not a file";
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) return $"{option}: the folder {folder} does not exist";
        return null;
    }

    public static int Refuse(string message, int status)
    {
        Console.Error.WriteLine($"Tapslide: {message}");
        return status;
    }
}
