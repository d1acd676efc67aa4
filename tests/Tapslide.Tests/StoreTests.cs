/*
 * Tests the SQLite key and value store against real files, both directly and through `Prefs`. Most
 * tests write, dispose the store and open the same path again, because only a second opening
 * proves what reached the disk. The damage tests put a bad file at the path first and expect it to
 * be moved aside under a new name, with a warning, and a fresh store to begin. The last two tests
 * kill a child process while it writes and compare what it printed as confirmed with what the file
 * holds.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tapslide.Platform;

namespace Tapslide.Tests;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so tests share no files. The folder is not created here;
    /// opening the store does that.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tapslide-store-" + Guid.NewGuid().ToString("N"));
    readonly string path;

    public StoreTests()
    {
        path = Path.Combine(dir, "progress.db");
        Log.EchoToConsole = false;
        Log.ClearRecent();
    }

    public void Dispose()
    {
        // The store held by `Prefs` and the log file are closed before the folder is deleted, as
        // open files can block that. A test that made no folder ends in
        // `DirectoryNotFoundException`, which is an `IOException` and is ignored.
        Prefs.UseMemory();
        Log.CloseFile();
        Log.EchoToConsole = true;
        AppPaths.DataDir = null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The pattern also matches a "-wal" file moved along with its database, so one move can give
    /// two names.
    /// </summary>
    string[] BadFiles() => Directory.Exists(dir) ? Directory.GetFiles(dir, "*.bad-*") : [];

    [Fact]
    public void IntsAndStringsWithDefaults()
    {
        var store = SqliteKeyValueBackend.Open(path);
        Assert.True(store.IsPersistent);
        Assert.Null(store.MovedAsideTo);
        Assert.True(Directory.Exists(dir));
        Prefs.Use(store);

        // A missing key gives 0 or "" unless the caller passes a default, and asking does not
        // create the key.
        Assert.Equal(0, Prefs.GetInt("Coins"));
        Assert.Equal(5, Prefs.GetInt("Coins", 5));
        Assert.Equal("", Prefs.GetString("Skin"));
        Assert.Equal("Default", Prefs.GetString("Skin", "Default"));
        Assert.False(Prefs.HasKey("Coins"));

        Prefs.SetInt("Coins", 120);
        Prefs.SetInt("Gems", -3);
        Prefs.SetString("Skin", "Car_07");
        // Null is stored as an empty string. The key then exists, so the default "x" is not used
        // for it below.
        Prefs.SetString("Empty", null);
        Prefs.Save();

        Assert.Equal(120, Prefs.GetInt("Coins", 5));
        Assert.Equal(-3, Prefs.GetInt("Gems"));
        Assert.Equal("Car_07", Prefs.GetString("Skin", "Default"));
        Assert.Equal("", Prefs.GetString("Empty", "x"));
        Assert.True(Prefs.HasKey("Empty"));
        // A key holds one type: asking for the other type gives the default.
        Assert.Equal("none", Prefs.GetString("Coins", "none"));
        Assert.Equal(9, Prefs.GetInt("Skin", 9));

        // The ends of the int range check that nothing is narrowed or wrapped on the way to the
        // file and back.
        Prefs.SetInt("Min", int.MinValue);
        Prefs.SetInt("Max", int.MaxValue);
        Prefs.DeleteKey("Gems");
        Assert.False(Prefs.HasKey("Gems"));
        Assert.Equal(1, Prefs.GetInt("Gems", 1));

        Prefs.UseMemory(); // disposes the SQLite store
        // Read from the file by a new store, past anything `Prefs` may have held.
        using var reopened = SqliteKeyValueBackend.Open(path);
        Assert.True(reopened.TryGetInt("Min", out var min) && min == int.MinValue);
        Assert.True(reopened.TryGetInt("Max", out var max) && max == int.MaxValue);
        Assert.False(reopened.HasKey("Gems"));
        Assert.True(reopened.TryGetString("Empty", out var empty) && empty == "");
    }

    [Fact]
    public void OverwritingAnIntWithAStringAndBack()
    {
        using (var store = SqliteKeyValueBackend.Open(path))
        {
            store.SetInt("k", 1);
            // Writing the other type replaces the value; the int must not stay behind under the
            // same key.
            store.SetString("k", "one");
            Assert.False(store.TryGetInt("k", out _));
            Assert.True(store.TryGetString("k", out var s) && s == "one");
            store.SetInt("j", 2);
            store.SetString("j", "two");
            store.SetInt("j", 3);
            Assert.False(store.TryGetString("j", out _));
        }
        // The same answers are wanted after reopening: an old value left in the file would come to
        // light only here.
        using (var store = SqliteKeyValueBackend.Open(path))
        {
            Assert.False(store.TryGetInt("k", out _));
            Assert.True(store.TryGetString("k", out var s) && s == "one");
            Assert.True(store.TryGetInt("j", out var j) && j == 3);
            Assert.False(store.TryGetString("j", out _));
        }
    }

    [Fact]
    public void ValuesSurviveCloseAndReopen()
    {
        // Stored text can itself be JSON, so quotes and brackets must come back unchanged.
        var json = "[{\"Type\":3,\"Progress\":12,\"Date\":\"2025-01-02T03:04:05\"}]";
        using (var store = SqliteKeyValueBackend.Open(path))
        {
            store.SetInt("Level", 17);
            store.SetInt("Coins", 10);
            store.SetInt("Coins", 250);
            store.SetString("Missions", json);
            store.SetString("Gone", "soon");
            store.DeleteKey("Gone");
            store.Flush();
        }
        using (var store = SqliteKeyValueBackend.Open(path))
        {
            Assert.Null(store.MovedAsideTo);
            Assert.True(store.TryGetInt("Level", out var level) && level == 17);
            Assert.True(store.TryGetInt("Coins", out var coins) && coins == 250);
            Assert.True(store.TryGetString("Missions", out var m) && m == json);
            Assert.False(store.HasKey("Gone"));
            store.DeleteAll();
            // Written after `DeleteAll` and read back below: the order of the two operations must
            // hold on disk too.
            store.SetInt("After", 1);
        }
        using (var store = SqliteKeyValueBackend.Open(path))
        {
            Assert.False(store.HasKey("Level"));
            Assert.False(store.HasKey("Missions"));
            Assert.True(store.TryGetInt("After", out var a) && a == 1);
        }
        // Normal closing and reopening must not be taken for damage.
        Assert.Empty(BadFiles());
    }

    [Fact]
    public void OddKeysAreStoredAsGiven()
    {
        // Quotes, SQL text, parameter marks, wildcards, letter case, other scripts, a NUL and
        // great length: such keys survive only if they are treated as data and not as part of a
        // statement or a pattern.
        var keys = new[]
        {
            "", " ", "it's", "\"quoted\"", "'; DROP TABLE kv; --", "$k", "?1", "a%b_c", "Coins", "coins",
            "ключ", "車の_videos", "🚗💨", "tab\tnew\nline", "nul\0inside", new string('x', 5000),
        };
        using (var store = SqliteKeyValueBackend.Open(path))
        {
            for (var i = 0; i < keys.Length; i++)
            {
                store.SetInt(keys[i], i);
                // One key holds one type, so the string goes under a second key. Its value repeats
                // the odd text, which tests values as well as keys.
                store.SetString(keys[i] + "#s", "v:" + keys[i]);
            }
        }
        using (var store = SqliteKeyValueBackend.Open(path))
        {
            Assert.Null(store.MovedAsideTo);
            for (var i = 0; i < keys.Length; i++)
            {
                Assert.True(store.TryGetInt(keys[i], out var v), $"key #{i} missing");
                Assert.Equal(i, v);
                Assert.True(store.TryGetString(keys[i] + "#s", out var s), $"string key #{i} missing");
                Assert.Equal("v:" + keys[i], s);
            }
            // "Coins" and "coins" are both stored, so the lookup must be exact about case.
            Assert.False(store.HasKey("COINS"));
        }
        // The table is intact and holds exactly what was written.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM kv";
        // 16 keys with two rows each make 32.
        Assert.Equal((long)keys.Length * 2, (long)cmd.ExecuteScalar());
    }

    [Fact]
    public void AGarbageFileIsMovedAsideAndAFreshStoreStarts()
    {
        Directory.CreateDirectory(dir);
        var garbage = new byte[10_000];
        // A fixed seed gives the same bytes in each run.
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(path, garbage);
        // The write-ahead log has to move together with its database, or the fresh store would
        // start with a foreign log beside it.
        File.WriteAllBytes(path + "-wal", garbage[..500]);

        using (var store = SqliteKeyValueBackend.Open(path))
        {
            Assert.True(store.IsPersistent);
            var moved = store.MovedAsideTo;
            Assert.NotNull(moved);
            // Eight digits, six digits and an optional further number follow the old file name.
            Assert.Matches(new Regex(@"progress\.db\.bad-\d{8}-\d{6}(-\d+)?$"), moved);
            Assert.Equal(garbage, File.ReadAllBytes(moved));
            Assert.Equal(garbage[..500], File.ReadAllBytes(moved + "-wal"));
            Assert.True(Log.Contains(LogLevel.Warning, moved), "the warning says where the file went");

            Assert.False(store.HasKey("Coins"));
            store.SetInt("Coins", 42);
        }
        using (var store = SqliteKeyValueBackend.Open(path))
        {
            // The property tells of this opening only; the fresh store made by the first one is
            // accepted.
            Assert.Null(store.MovedAsideTo);
            Assert.True(store.TryGetInt("Coins", out var coins) && coins == 42);
        }
        // One database moved and no more; its "-wal" file is left out of the count.
        Assert.Single(BadFiles(), f => !f.EndsWith("-wal"));
    }

    [Fact]
    public void ADatabaseOfAnotherSchemaIsMovedAside()
    {
        Directory.CreateDirectory(dir);
        // This connection is closed for good before the store opens, so the file is free to be
        // renamed.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // A sound SQLite file, but without the `kv` table: being readable is not enough to be
            // accepted.
            cmd.CommandText = "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);";
            cmd.ExecuteNonQuery();
        }

        string moved;
        using (var store = SqliteKeyValueBackend.Open(path))
        {
            moved = store.MovedAsideTo;
            Assert.NotNull(moved);
            Assert.True(Log.Contains(LogLevel.Warning, moved));
            store.SetString("Skin", "Car_01");
        }
        // The other database is untouched under its new name.
        using (var c = new SqliteConnection($"Data Source={moved};Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT points FROM scores WHERE name = 'a'";
            Assert.Equal(1L, (long)cmd.ExecuteScalar());
        }
        using (var store = SqliteKeyValueBackend.Open(path))
            Assert.True(store.TryGetString("Skin", out var skin) && skin == "Car_01");
    }

    [Fact]
    public void ACorruptStoreIsMovedAside()
    {
        using (var store = SqliteKeyValueBackend.Open(path))
            for (var i = 0; i < 400; i++) store.SetString($"key {i}", new string((char)('a' + i % 26), 200));
        Assert.False(File.Exists(path + "-wal"), "closing checkpoints the WAL into the file");
        var bytes = File.ReadAllBytes(path);
        // Makes certain that the pages overwritten next exist and do not reach the end of the
        // file.
        Assert.True(bytes.Length >= 8 * 4096);
        // Offsets 12,288 to 24,575. The header stays whole, so the file still looks like a
        // database and the damage has to be found further in.
        for (var i = 3 * 4096; i < 6 * 4096; i++) bytes[i] = 0x5A; // wreck three pages after the header page
        File.WriteAllBytes(path, bytes);

        using (var store = SqliteKeyValueBackend.Open(path))
        {
            Assert.NotNull(store.MovedAsideTo);
            Assert.Equal(bytes, File.ReadAllBytes(store.MovedAsideTo));
            Assert.True(Log.Contains(LogLevel.Warning, store.MovedAsideTo));
            // The new store starts empty; no entries are carried over from the damaged one.
            Assert.False(store.HasKey("key 0"));
            store.SetInt("Level", 2);
        }
        using (var store = SqliteKeyValueBackend.Open(path))
            Assert.True(store.TryGetInt("Level", out var level) && level == 2);
    }

    [Fact]
    public void AnEmptyFileIsAFreshStoreNotABadOne()
    {
        Directory.CreateDirectory(dir);
        // SQLite takes a file of zero length as an empty database, so there is nothing to move
        // aside.
        File.WriteAllBytes(path, []);
        using var store = SqliteKeyValueBackend.Open(path);
        Assert.Null(store.MovedAsideTo);
        store.SetInt("Level", 1);
        Assert.Empty(BadFiles());
    }

    [Fact]
    public void AStoreThatCannotBeCreatedRunsInMemory()
    {
        Directory.CreateDirectory(dir);
        // An ordinary file where a folder is needed: the path below it cannot be created, whatever
        // rights the user has.
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        using var store = SqliteKeyValueBackend.Open(Path.Combine(blocker, "progress.db"));
        Assert.False(store.IsPersistent);
        Assert.Contains(Log.Recent, r => r.level == LogLevel.Error && r.message.Contains("will not be saved"));
        store.SetInt("Coins", 3);
        // Reading and writing go on within the session, though nothing reaches the disk.
        Assert.True(store.TryGetInt("Coins", out var coins) && coins == 3);
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void OpenDefaultUsesTheDataFolderAndOpensTheLog()
    {
        // Set before `OpenDefault`, because the paths of the store and the log are taken from it.
        AppPaths.DataDir = dir;
        var store = Prefs.OpenDefault();
        Assert.Same(store, Prefs.Backend);
        Assert.Equal(Path.GetFullPath(AppPaths.StoreFile), store.Path);
        Prefs.SetInt("Level", 4);
        Log.Info("store test line");
        // Store and log are closed first, so that everything written is in the files when they are
        // read.
        Prefs.UseMemory();
        Log.CloseFile();
        Assert.Contains("store test line", File.ReadAllText(Path.Combine(dir, "tapslide.log")));
        using var reopened = SqliteKeyValueBackend.Open(AppPaths.StoreFile);
        Assert.True(reopened.TryGetInt("Level", out var level) && level == 4);
    }

    /// <summary>
    /// A readable store in a folder the game may not write: the progress is read and the game plays on with it in
    /// memory, after one warning that nothing will be saved; the file is left as it was.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_store_in_a_read_only_folder_is_read_and_played_on_without_saving()
    {
        // Closing this store folds the write-ahead log into the database, so the single file holds
        // all three values.
        using (var first = SqliteKeyValueBackend.Open(path))
        {
            first.SetInt("Level", 5);
            first.SetInt("Coins", 77);
            first.SetString("Skin", "Car_07");
        }
        var before = File.ReadAllBytes(path);
        using (ReadOnlyFolder(dir))
        {
            // Drops what the first opening logged, so the count below covers this one alone.
            Log.ClearRecent();
            using var store = SqliteKeyValueBackend.Open(path);
            Assert.False(store.IsPersistent);
            Assert.Equal(path, store.ReadOnlyFrom);
            Assert.True(store.TryGetInt("Level", out var level) && level == 5);
            Assert.True(store.TryGetInt("Coins", out var coins) && coins == 77);
            Assert.True(store.TryGetString("Skin", out var skin) && skin == "Car_07");
            // The new value replaces the loaded one in memory, while the bytes of the file are
            // compared unchanged at the end.
            store.SetInt("Coins", 90);
            Assert.True(store.TryGetInt("Coins", out coins) && coins == 90);
            // Errors are counted too, so an error besides the one warning would fail the test.
            var warnings = Log.Recent.Where(r => r.level >= LogLevel.Warning).ToList();
            Assert.Single(warnings);
            Assert.Contains("will be saved", warnings[0].message);
            // The file is fine and only the folder refuses writing, so the message must not call
            // the store unreadable.
            Assert.DoesNotContain("unreadable", warnings[0].message);
        }
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(BadFiles());
        // No log, lock or moved file may be left beside the database.
        Assert.Equal(["progress.db"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    /// <summary>Makes a folder and its files unwritable, for root too (the immutable flag), until disposed.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static IDisposable ReadOnlyFolder(string folder)
    {
        var files = Directory.GetFiles(folder);
        // Root is not held back by permission bits, so for root the immutable flag is needed as
        // well.
        var root = Environment.UserName == "root";
        foreach (var f in files) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        // Set after the modes, because an immutable file refuses a change of mode.
        if (root) Chattr("+i", [folder, .. files]);
        // The flag goes first for the same reason. The folder comes before its files, and without
        // this step `Dispose` could not delete them.
        var restore = new Restore(() =>
        {
            if (root) Chattr("-i", [folder, .. files]);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            foreach (var f in files) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        });
        try
        {
            // Tries a real write, since modes and flags do not take effect on all file systems.
            // The exception is the wanted outcome.
            File.WriteAllText(Path.Combine(folder, "probe"), "x");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return restore;
        }
        // The write went through, so the folder is put back and the test fails openly, since its
        // checks would mean nothing.
        restore.Dispose();
        File.Delete(Path.Combine(folder, "probe"));
        Assert.Fail("could not make a read-only folder here");
        return null;
    }

    static void Chattr(string flag, string[] paths)
    {
        var psi = new ProcessStartInfo("chattr") { UseShellExecute = false, RedirectStandardError = true };
        psi.ArgumentList.Add(flag);
        // Passed as separate arguments without a shell, so spaces in a path need no quoting.
        foreach (var p in paths) psi.ArgumentList.Add(p);
        using var p2 = Process.Start(psi);
        p2.WaitForExit();
    }

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>
    /// A child process writes in a loop and prints the index of every write it has confirmed; it is killed (SIGKILL)
    /// while writing. The store must then open cleanly and hold every confirmed write. Three rounds on one file.
    /// </summary>
    [Fact]
    public void AProcessKilledWhileWritingLosesNothingConfirmed()
    {
        // Grows over the rounds, so later rounds also check that earlier results outlived another
        // kill.
        var confirmed = new List<int>();
        var killAfter = new[] { 250, 777, 1500 };
        for (var round = 0; round < killAfter.Length; round++)
        {
            // Each round counts from its own million (0, 1,000,000, 2,000,000), so no round writes
            // over the keys of another.
            var got = RunChildAndKill(round * 1_000_000, killAfter[round]);
            Assert.True(got.Count >= killAfter[round]);
            confirmed.AddRange(got);

            // Disposed at the end of each round, before the next child opens the file.
            using var store = SqliteKeyValueBackend.Open(path);
            Assert.True(store.IsPersistent);
            Assert.Null(store.MovedAsideTo);
            foreach (var i in confirmed)
            {
                Assert.True(store.TryGetInt($"int/{i}", out var v) && v == i, $"int/{i} lost (round {round})");
                Assert.True(store.TryGetString($"str/{i}", out var s) && s == $"value {i} ✓", $"str/{i} lost (round {round})");
            }
            // May be ahead of the last printed index: the child can have stored a value and been
            // killed before printing it.
            Assert.True(store.TryGetInt("last", out var last) && last >= got[^1], $"last = {last}, confirmed {got[^1]}");
        }
        Assert.Empty(BadFiles());
    }

    /// <summary>
    /// A child process banks race results (coins, level and rank point of one win each) in a loop and is killed while
    /// banking. Every result it confirmed must be there, and none may be there in part: coins, level and points always
    /// tell the same number of results.
    /// </summary>
    [Fact]
    public void A_process_killed_while_banking_leaves_each_result_wholly_there_or_wholly_absent()
    {
        var confirmed = 0;
        foreach (var killAfter in new[] { 40, 150, 333, 600, 901 })
        {
            var got = RunChildAndKill("results", killAfter);
            confirmed += got.Count;
            using var store = SqliteKeyValueBackend.Open(path);
            Assert.True(store.IsPersistent);
            Assert.Null(store.MovedAsideTo);
            Assert.True(store.TryGetInt("Points", out var points));
            // Points begin at 1 and rise by one for each result, as the level does; coins rise by
            // 10. Three results give 4 points, level 4 and 30 coins.
            var results = points - 1;
            Assert.True(results >= confirmed, $"{results} results stored, {confirmed} confirmed");
            Assert.True(store.TryGetInt("Level", out var level) && level == 1 + results, $"level {level} after {results} results");
            Assert.True(store.TryGetInt("Coins", out var coins) && coins == 10 * results, $"{coins} coins after {results} results");
            // What was stored beyond the confirmed count was banked whole just before the kill; count from there.
            confirmed = results;
        }
        Assert.Empty(BadFiles());
    }

    /// <summary>
    /// The start index doubles as the mode argument, and the first confirmed number must equal it.
    /// </summary>
    List<int> RunChildAndKill(int first, int killAfter) => RunChildAndKill(first.ToString(), killAfter, first);

    /// <summary>
    /// In this mode the child counts from 1 in each run, so the caller adds up the counts and not
    /// the numbers.
    /// </summary>
    List<int> RunChildAndKill(string mode, int killAfter) => RunChildAndKill(mode, killAfter, 1);

    List<int> RunChildAndKill(string mode, int killAfter, int first)
    {
        // A separate program, because the kill must hit the writer and leave the test process
        // alive.
        var child = Path.Combine(AppContext.BaseDirectory, "Tapslide.StoreChild.dll");
        Assert.True(File.Exists(child), $"{child} is built with the tests");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        psi.ArgumentList.Add(child);
        psi.ArgumentList.Add(path);
        psi.ArgumentList.Add(mode);

        using var p = Process.Start(psi);
        // Read alongside the output: if this pipe filled up, the child would block on it. The text
        // also goes into the failure message.
        var stderr = p.StandardError.ReadToEndAsync();
        var confirmed = new List<int>();
        // Reading blocks, so it runs in a task and the test thread can put a time limit on it.
        var reader = Task.Run(() =>
        {
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            while (confirmed.Count < killAfter)
            {
                var line = p.StandardOutput.ReadLine();
                if (line == null) return false; // the child died on its own
                confirmed.Add(int.Parse(line));
            }
            p.Kill(); // SIGKILL on Unix: the child is in the middle of its write loop
            p.WaitForExit();
            // Lines already in the pipe were confirmed before the kill; a last line without its newline was not.
            var rest = p.StandardOutput.ReadToEnd();
            // The last piece is whatever follows the final newline. From "12\n13\n1" come 12 and
            // 13, while the torn 1 is dropped.
            var lines = rest.Split('\n');
            for (var n = 0; n < lines.Length - 1; n++) confirmed.Add(int.Parse(lines[n]));
            return true;
        });
        try
        {
            // A guard against a hung child only; nothing here depends on timing.
            if (!reader.Wait(TimeSpan.FromMinutes(3))) Assert.Fail("the child process hung");
        }
        finally
        {
            // After a timeout or a failed check the child is still running and would go on holding
            // the store file.
            if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
        }
        // False means the output ended before enough writes were confirmed, so there was no kill
        // in mid-write to test.
        Assert.True(reader.Result, $"the child exited by itself ({(p.HasExited ? p.ExitCode : -1)}): {stderr.Result}");
        Assert.True(p.HasExited);
        // The numbers must follow each other without a gap; a missing line would hide a write from
        // the checks.
        for (var n = 1; n < confirmed.Count; n++) Assert.Equal(confirmed[n - 1] + 1, confirmed[n]);
        Assert.Equal(first, confirmed[0]);
        return confirmed;
    }

    static string DotnetHost()
    {
        // Tried in order: the host named by the environment, then this process if it is `dotnet`
        // itself, since a test runner may be its own executable, and last whatever `dotnet` the
        // search path gives.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        return "dotnet";
    }
}
