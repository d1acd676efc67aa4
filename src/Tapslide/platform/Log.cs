using System.Text;

#nullable enable

namespace Tapslide.Platform;

/// <summary>Debug lines go to the log file only, unless the console level is lowered.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The game's log: plain messages to standard error and, once a folder is set, to a log file beside the store.
/// Tests read <see cref="Recent"/> to see what was reported.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static readonly List<(LogLevel level, string message)> recent = new();
    const int RecentCap = 512;
    // Lines from before the log file is opened (the window and the sound device start before the data folder is
    // known), written into it when it opens.
    static readonly List<string> early = new();
    static bool fileEverOpened;
    const int EarlyCap = 256;

    /// <summary>Lowest level written to standard error: a normal run prints only what a player should see.
    /// Headless benchmark runs raise it to keep output clean.</summary>
    public static LogLevel ConsoleLevel = DefaultConsoleLevel;
    public const LogLevel DefaultConsoleLevel = LogLevel.Warning;
    public static bool EchoToConsole = true;

    public static event Action<LogLevel, string>? Written;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    static string[] secrets = [];

    /// <summary>
    /// Texts that never reach the log (the services kit's keys): wherever one turns up in a message, whoever wrote
    /// it, it is replaced by "[hidden]".
    /// </summary>
    public static void HideSecrets(IEnumerable<string> values)
    {
        lock (gate)
            secrets = secrets.Concat(values.Where(v => !string.IsNullOrEmpty(v) && v.Length >= 6)).Distinct().ToArray();
    }

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        lock (gate)
        {
            foreach (var secret in secrets)
                if (message.Contains(secret, StringComparison.Ordinal)) message = message.Replace(secret, "[hidden]", StringComparison.Ordinal);
            recent.Add((level, message));
            if (recent.Count > RecentCap) recent.RemoveRange(0, recent.Count - RecentCap);
            var line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}";
            if (EchoToConsole && level >= ConsoleLevel) Console.Error.WriteLine(line);
            if (file != null) { try { file.WriteLine(line); } catch (IOException) { } }
            else if (!fileEverOpened && early.Count < EarlyCap) early.Add(line);
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Opens (appends to) the log file in the given folder.</summary>
    public static void OpenFile(string folder)
    {
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(folder);
                file?.Dispose();
                file = new StreamWriter(new FileStream(Path.Combine(folder, "tapslide.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                fileEverOpened = true;
                foreach (var line in early) file.WriteLine(line);
                early.Clear();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine($"[Warning] Can't open the log file in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public static IReadOnlyList<(LogLevel level, string message)> Recent
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public static bool Contains(LogLevel level, string fragment)
    {
        lock (gate) return recent.Exists(r => r.level == level && r.message.Contains(fragment, StringComparison.Ordinal));
    }

    public static void ClearRecent()
    {
        lock (gate) recent.Clear();
    }
}
