using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Microsoft.Data.Sqlite;

#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// The key/value store on one SQLite file: table <c>kv(key TEXT PRIMARY KEY, i INTEGER, s TEXT)</c>, exactly one of
/// <c>i</c> and <c>s</c> set per row. WAL journal with synchronous=NORMAL.
/// Every Set/Delete is committed on its own (autocommit), so a process killed at any moment loses at most the change
/// being written; <see cref="Flush"/> has nothing left to do. Changes made between <see cref="BeginBatch"/> and
/// <see cref="EndBatch"/> are one transaction: a kill leaves all of them or none. Reads are served from an in-memory
/// copy loaded at open, so they never touch the disk; a Set that stores the value already held is skipped.
/// Failures are logged and the game goes on with the in-memory copy; nothing is thrown.
/// </summary>
public sealed class SqliteKeyValueBackend : IKeyValueBackend
{
    const int SchemaVersion = 1;

    readonly object gate = new();
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    SqliteConnection? connection;
    SqliteCommand? setInt, setString, deleteKey, deleteAll;
    SqliteParameter? setIntKey, setIntValue, setStringKey, setStringValue, deleteKeyKey;
    SqliteTransaction? batch;
    int batchDepth;

    /// <summary>The database file, or null when the store fell back to memory only.</summary>
    public string? Path { get; }

    /// <summary>Where an unreadable file found at open was moved, else null.</summary>
    public string? MovedAsideTo { get; }

    /// <summary>True while changes reach the file; false when the store could not be opened and runs in memory only.</summary>
    public bool IsPersistent => Path != null && connection != null;

    /// <summary>The file the progress was read from when its folder can't be written (the store then runs in memory), else null.</summary>
    public string? ReadOnlyFrom { get; private set; }

    SqliteKeyValueBackend(SqliteConnection? connection, string? path, string? movedAsideTo)
    {
        this.connection = connection;
        Path = path;
        MovedAsideTo = movedAsideTo;
        if (connection != null) Prepare();
    }

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>, creating its folder. A file that exists but is not a
    /// usable store (not a database, corrupt, another schema) is renamed to <c>name.bad-YYYYMMDD-HHMMSS</c> (with its
    /// -wal/-shm companions), a warning says where, and a fresh store is started. If even that fails the store runs
    /// in memory only and an error is logged.
    /// </summary>
    public static SqliteKeyValueBackend Open(string path)
    {
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
            var folder = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Can't create the store folder for {path}: {e.Message}; progress will not be saved.");
            return InMemory();
        }

        // Garbage is recognised before SQLite sees it: SQLite would delete a -wal companion it can't use.
        var failure = HeaderProblem(full);
        var busy = false;
        SqliteKeyValueBackend? store;
        if (failure == null)
        {
            store = TryOpen(full, out failure, out busy);
            if (store != null) return store;
        }

        if (!File.Exists(full) && !Directory.Exists(full))
        {
            Log.Error($"Can't create the store {full} ({failure}); progress will not be saved.");
            return InMemory();
        }
        if (busy)
        {
            Log.Error($"The store {full} is locked by another process ({failure}); progress will not be saved.");
            return InMemory();
        }
        if (!CanWrite(full))
        {
            // A folder we may not write keeps SQLite from opening the file in place (it needs its -wal and -shm
            // beside it), though the progress in it is fine: read a copy and play on without saving.
            var copy = ReadCopy(full, out var copyFailure);
            if (copy != null)
            {
                Log.Warning($"The data folder {System.IO.Path.GetDirectoryName(full)} can't be written: playing on with the progress saved in {full}, but nothing from now on will be saved.");
                return copy;
            }
            Log.Error($"The store {full} can't be read ({copyFailure}) and its folder can't be written; progress will not be saved.");
            return InMemory();
        }

        string movedTo;
        try
        {
            movedTo = MoveAside(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The store {full} is unreadable ({failure}) and can't be moved aside: {e.Message}; progress will not be saved.");
            return InMemory();
        }
        Log.Warning($"The store {full} was unreadable ({failure}); moved it to {movedTo} and started a fresh store.");

        store = TryOpen(full, out failure, out _, movedTo);
        if (store != null) return store;
        Log.Error($"Can't create a fresh store at {full} ({failure}); progress will not be saved.");
        return InMemory();
    }

    static SqliteKeyValueBackend InMemory() => new(null, null, null);

    /// <summary>False when the file, or the folder that must hold its journal, can't be written.</summary>
    static bool CanWrite(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(path);
        try
        {
            var probe = System.IO.Path.Combine(folder ?? ".", $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            if (File.Exists(path)) using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The store's values read from a copy of the file (and its -wal) in a temporary folder; the result runs in
    /// memory. Null, with the reason, when the copy can't be made or read.
    /// </summary>
    static SqliteKeyValueBackend? ReadCopy(string path, out string? failure)
    {
        failure = null;
        if (!File.Exists(path)) { failure = "no file"; return null; }
        var temp = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"tapslide-readonly-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(temp);
            var copyPath = System.IO.Path.Combine(temp, System.IO.Path.GetFileName(path));
            File.Copy(path, copyPath);
            if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copyPath + "-wal");
            if (HeaderProblem(copyPath) is { } bad) { failure = bad; return null; }
            using var opened = TryOpen(copyPath, out failure, out _);
            if (opened == null) return null;
            var store = InMemory();
            lock (opened.gate)
            {
                foreach (var (k, v) in opened.ints) store.ints[k] = v;
                foreach (var (k, v) in opened.strings) store.strings[k] = v;
            }
            store.ReadOnlyFrom = path;
            return store;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Null when the file is missing, empty or starts like an SQLite database; else what is wrong.</summary>
    static string? HeaderProblem(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (f.Length == 0) return null;
            var header = new byte[16];
            var n = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            return n == header.Length && header.AsSpan().SequenceEqual("SQLite format 3\0"u8) ? null : "not an SQLite database";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // let SQLite report it
        }
    }

    static SqliteKeyValueBackend? TryOpen(string path, out string? failure, out bool busy, string? movedAsideTo = null)
    {
        failure = null;
        busy = false;
        SqliteConnection? c = null;
        try
        {
            // No pooling: Dispose really closes the file (the WAL is checkpointed and removed, a bad file can be renamed).
            c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            c.Open();
            Exec(c, "PRAGMA journal_mode=WAL;");
            Exec(c, "PRAGMA synchronous=NORMAL;");
            if (Scalar(c, "PRAGMA quick_check;") is not "ok") throw new BadStoreException("the integrity check failed");
            CheckOrCreateSchema(c);
            var store = new SqliteKeyValueBackend(c, path, movedAsideTo);
            store.Load();
            return store;
        }
        catch (SqliteException e)
        {
            c?.Dispose();
            busy = e.SqliteErrorCode is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED: someone else has it, don't move it
            failure = e.Message;
            return null;
        }
        catch (BadStoreException e)
        {
            c?.Dispose();
            failure = e.Message;
            return null;
        }
    }

    sealed class BadStoreException(string message) : Exception(message);

    static void CheckOrCreateSchema(SqliteConnection c)
    {
        var tables = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type IN ('table','view') AND name NOT LIKE 'sqlite!_%' ESCAPE '!';";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        var version = Convert.ToInt64(Scalar(c, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        if (tables.Count == 0 && version == 0)
        {
            Exec(c, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, i INTEGER, s TEXT, CHECK ((i IS NULL) <> (s IS NULL))) WITHOUT ROWID;"
                  + $"PRAGMA user_version={SchemaVersion};");
            return;
        }
        if (version != SchemaVersion || tables.Count != 1 || tables[0] != "kv")
            throw new BadStoreException($"not a Tapslide store (version {version}, tables: {string.Join(", ", tables)})");
        var columns = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('kv') ORDER BY cid;";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        if (string.Join(",", columns) != "key,i,s")
            throw new BadStoreException($"unexpected columns in kv: {string.Join(", ", columns)}");
    }

    void Load()
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT key, i, s FROM kv;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            if (!r.IsDBNull(2)) strings[key] = r.GetString(2);
            else if (r.GetValue(1) is long l && l >= int.MinValue && l <= int.MaxValue) ints[key] = (int)l;
            else Log.Warning($"Store: ignoring the value of key \"{key}\", it is not an int.");
        }
    }

    void Prepare()
    {
        setInt = Command("INSERT INTO kv (key, i, s) VALUES ($k, $v, NULL) ON CONFLICT(key) DO UPDATE SET i = excluded.i, s = NULL;",
            out setIntKey, out setIntValue, SqliteType.Integer);
        setString = Command("INSERT INTO kv (key, i, s) VALUES ($k, NULL, $v) ON CONFLICT(key) DO UPDATE SET i = NULL, s = excluded.s;",
            out setStringKey, out setStringValue, SqliteType.Text);
        deleteKey = Command("DELETE FROM kv WHERE key = $k;", out deleteKeyKey, out _, null);
        deleteAll = Command("DELETE FROM kv;", out _, out _, null);
    }

    SqliteCommand Command(string sql, out SqliteParameter? key, out SqliteParameter? value, SqliteType? valueType)
    {
        var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        key = sql.Contains("$k") ? cmd.Parameters.Add("$k", SqliteType.Text) : null;
        value = valueType is { } t ? cmd.Parameters.Add("$v", t) : null;
        cmd.Prepare();
        return cmd;
    }

    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        if (key == null) return false;
        lock (gate) return ints.TryGetValue(key, out value);
    }

    public bool TryGetString(string key, [NotNullWhen(true)] out string? value)
    {
        value = null;
        if (key == null) return false;
        lock (gate) return strings.TryGetValue(key, out value);
    }

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (gate) return ints.ContainsKey(key) || strings.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        if (key == null) { Log.Error("Store: SetInt with a null key ignored."); return; }
        lock (gate)
        {
            if (ints.TryGetValue(key, out var old) && old == value) return;
            strings.Remove(key);
            ints[key] = value;
            if (connection == null) return;
            setIntKey!.Value = key;
            setIntValue!.Value = value;
            Write(setInt, key);
        }
    }

    public void SetString(string key, string value)
    {
        if (key == null) { Log.Error("Store: SetString with a null key ignored."); return; }
        value ??= "";
        lock (gate)
        {
            if (strings.TryGetValue(key, out var old) && old == value) return;
            ints.Remove(key);
            strings[key] = value;
            if (connection == null) return;
            setStringKey!.Value = key;
            setStringValue!.Value = value;
            Write(setString, key);
        }
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (gate)
        {
            if (!ints.Remove(key) & !strings.Remove(key) || connection == null) return;
            deleteKeyKey!.Value = key;
            Write(deleteKey, key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ints.Clear();
            strings.Clear();
            Write(deleteAll, null);
        }
    }

    /// <summary>Every change is committed as it is made (a batch at its end), so there is nothing left to write.</summary>
    public void Flush() { }

    public void BeginBatch()
    {
        lock (gate)
        {
            if (batchDepth++ > 0 || connection == null) return;
            try { batch = connection.BeginTransaction(deferred: false); }
            catch (SqliteException e)
            {
                // The changes are then written one by one, as outside a batch.
                Log.Error($"Store: can't start a transaction on {Path}: {e.Message}");
                batch = null;
            }
            SetTransaction(batch);
        }
    }

    public void EndBatch()
    {
        lock (gate)
        {
            if (batchDepth == 0) return;
            if (--batchDepth > 0) return;
            CommitBatch();
        }
    }

    // Runs under the lock.
    void CommitBatch()
    {
        var t = batch;
        batch = null;
        batchDepth = 0;
        if (t == null) return;
        try { t.Commit(); }
        catch (SqliteException e)
        {
            Log.Error($"Store: can't commit to {Path}: {e.Message}");
            try { t.Rollback(); } catch (Exception r) when (r is SqliteException or InvalidOperationException) { }
        }
        finally
        {
            t.Dispose();
            SetTransaction(null);
        }
    }

    void SetTransaction(SqliteTransaction? t)
    {
        if (setInt == null) return;
        setInt.Transaction = t;
        setString!.Transaction = t;
        deleteKey!.Transaction = t;
        deleteAll!.Transaction = t;
    }

    // Runs under the lock. A failed write keeps the in-memory value so the session goes on; the error is logged.
    void Write(SqliteCommand? cmd, string? key)
    {
        if (connection == null || cmd == null) return;
        try { cmd.ExecuteNonQuery(); }
        catch (SqliteException e)
        {
            Log.Error(key == null ? $"Store: can't clear {Path}: {e.Message}" : $"Store: can't write key \"{key}\" to {Path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (connection == null) return;
            CommitBatch();
            setInt?.Dispose(); setString?.Dispose(); deleteKey?.Dispose(); deleteAll?.Dispose();
            setInt = setString = deleteKey = deleteAll = null;
            try { connection.Dispose(); }
            catch (SqliteException e) { Log.Error($"Store: error closing {Path}: {e.Message}"); }
            connection = null;
        }
    }

    /// <summary>Renames the file and its -wal/-shm companions to <c>name.bad-YYYYMMDD-HHMMSS</c>; returns the new name.</summary>
    static string MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.bad-{stamp}";
        for (var n = 1; File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-shm"); n++)
            target = $"{path}.bad-{stamp}-{n}";
        // Companions first: a -wal left beside a fresh file would be replayed into it.
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        if (File.Exists(path)) File.Move(path, target);
        else if (Directory.Exists(path)) Directory.Move(path, target);
        return target;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
