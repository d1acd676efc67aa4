#nullable enable

namespace Tapslide.Platform;

public enum DataFolderLockResult
{
    /// <summary>This process holds the folder for its life.</summary>
    Held,
    /// <summary>Another process holds it: two games on one store would overwrite each other's progress.</summary>
    HeldByAnother,
    /// <summary>No lock could be made (the folder can't be written); the store will not save either.</summary>
    Unavailable,
}

/// <summary>
/// An advisory lock on the data folder, held from start-up to the end of the process: an exclusive lock on
/// <c>tapslide.lock</c> in the folder. The operating system drops it when the process ends, however it ends, so a
/// killed game leaves nothing to clean up.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = "tapslide.lock";

    static FileStream? held;
    static string? heldFolder;

    /// <summary>Takes the lock on <paramref name="folder"/> (creating the folder); a second call for the same folder keeps the first lock.</summary>
    public static DataFolderLockResult Acquire(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (held != null && heldFolder == full) return DataFolderLockResult.Held;
        var path = Path.Combine(full, FileName);
        try
        {
            Directory.CreateDirectory(full);
            if (!File.Exists(path)) File.WriteAllBytes(path, []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!File.Exists(path)) return DataFolderLockResult.Unavailable;
        }
        try
        {
            // FileShare.None takes an exclusive advisory lock (flock) on Unix and a share lock on Windows; reading is
            // enough for it, so a folder on a read-only disk still gets its lock.
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            Release();
            held = stream;
            heldFolder = full;
            return DataFolderLockResult.Held;
        }
        catch (UnauthorizedAccessException)
        {
            return DataFolderLockResult.Unavailable;
        }
        catch (IOException)
        {
            return DataFolderLockResult.HeldByAnother;
        }
    }

    public static void Release()
    {
        held?.Dispose();
        held = null;
        heldFolder = null;
    }
}
