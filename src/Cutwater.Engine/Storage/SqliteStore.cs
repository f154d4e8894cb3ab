using System.Globalization;
using SQLitePCL;

namespace Cutwater.Engine;

/// <summary>How hard each committed set is pushed to disk.</summary>
public enum StoreSync
{
    /// <summary>WAL + synchronous=NORMAL: a committed set survives a killed process; a power cut may lose the last sets.</summary>
    Normal,
    /// <summary>WAL + synchronous=FULL: every commit waits for fsync, surviving a power cut too.</summary>
    Full,
}

/// <summary>
/// Key-value store in one SQLite file. A key holds one kind of value: setting it as an int replaces a string
/// under the same key and the other way round, and reading it as the other kind gives the default.
/// Reads are served from a copy loaded at open; each set is written through as its own committed transaction
/// before it returns, or inside a batch, all of the batch's sets as one transaction at its commit. A file that is not a
/// readable store is moved aside and a fresh one starts. A failed write (a full disk) is logged once and the value
/// stays in memory; while writes fail (<see cref="Fault"/>), each set tries again with everything still waiting, as
/// one transaction, and so does Flush. Nothing throws.
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    const int SqliteCorrupt = 11, SqliteFull = 13, SqliteNotADatabase = 26;

    readonly ILog _log;
    readonly StoreSync _sync;
    readonly Dictionary<string, long> _ints = new();
    readonly Dictionary<string, string> _strings = new();
    // Keys whose value in memory has not reached the file.
    readonly HashSet<string> _unsaved = new();
    readonly StoreJournal _journal;
    bool _unsavedClear;
    bool _failing;

    sqlite3? _conn;
    // Background checkpoints: at most one worker at a time, on its own connection.
    readonly Lock _checkpointGate = new();
    bool _checkpointRunning, _checkpointAgain;
    Task? _checkpointDone;
    sqlite3? _checkpointConn;
    sqlite3_stmt? _checkpointPassive;
    string? _checkpointProblem;
    // Kept prepared for the life of the connection: every set runs one of these. Parameters: 1 the key, 2 the value.
    sqlite3_stmt? _set, _delete, _deleteAll, _begin, _commit, _rollback, _checkpointTruncate;

    public SqliteStore(string path, ILog log, StoreSync sync = StoreSync.Normal)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        _sync = sync;
        _journal = new StoreJournal(_ints, _strings);
        Open();
    }

    public string FilePath { get; }
    /// <summary>False when the file could not be used at all and this session runs from memory only.</summary>
    public bool IsPersistent => _conn != null;
    /// <summary>Why the file could not be used, when <see cref="IsPersistent"/> is false.</summary>
    public string? OpenProblem { get; private set; }
    /// <summary>Where a corrupt file was moved at open, if it was.</summary>
    public string? MovedAsideTo { get; private set; }

    internal sqlite3? Handle => _conn;

    /// <summary>Why writes fail, from the first failure until a write succeeds again; null while all is saved.</summary>
    public StoreFault? Fault { get; private set; }

    /// <summary>A stored integer beyond 32 bits reads as the default here; <see cref="GetLong"/> reads it whole.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _ints.TryGetValue(key, out var v) && v is >= int.MinValue and <= int.MaxValue ? (int)v : defaultValue;
    public long GetLong(string key, long defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value) => SetLong(key, value);

    public void SetLong(string key, long value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_journal.Open) _journal.Touch(key);
        _strings.Remove(key);
        _ints[key] = value;
        if (_set == null || _journal.Open) return;
        Write(key);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (_journal.Open) _journal.Touch(key);
        _ints.Remove(key);
        _strings[key] = value;
        if (_set == null || _journal.Open) return;
        Write(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_journal.Open) _journal.Touch(key);
        bool had = _ints.Remove(key) | _strings.Remove(key);
        if (_delete == null || _journal.Open || (!had && !_unsaved.Contains(key))) return;
        Write(key);
    }

    public void DeleteAll()
    {
        if (_journal.Open) _journal.TouchAll();
        _ints.Clear();
        _strings.Clear();
        if (_deleteAll == null || _journal.Open) return;
        try
        {
            SqliteNative.Run(_conn!, _deleteAll);
            // File and memory are both empty now, whatever was pending before.
            _unsaved.Clear();
            _unsavedClear = false;
            if (_failing) { _failing = false; Fault = null; _log.Info($"store '{FilePath}': writes succeed again"); }
        }
        catch (Exception e)
        {
            _unsavedClear = true;
            WriteFailed("(all keys)", e);
        }
    }

    /// <summary>
    /// Whether a write would reach the file: takes the write lock and lets it go, changing nothing. A file that
    /// opened but is read-only (its permissions, a read-only mount) answers false with the reason.
    /// </summary>
    public bool CheckWritable(out string? problem)
    {
        problem = null;
        if (_conn == null) { problem = OpenProblem ?? "the store is not open"; return false; }
        try
        {
            SqliteNative.Run(_conn, _begin!);
            SqliteNative.Run(_conn, _rollback!);
            return true;
        }
        catch (Exception e)
        {
            problem = e.Message;
            return false;
        }
    }

    public StoreBatch Batch()
    {
        _journal.Begin();
        return new StoreBatch(EndBatch);
    }

    void EndBatch(bool commit)
    {
        if (!_journal.End(commit, out var keys, out var cleared) || _conn == null) return;
        if (keys.Count == 0 && !cleared) return;
        if (!WriteThrough(keys, cleared, out var error))
        {
            foreach (var k in keys) _unsaved.Add(k);
            _unsavedClear |= cleared;
            WriteFailed($"a batch of {keys.Count} key(s)", error!);
        }
    }

    /// <summary>Writes back anything a failed write left behind, then checkpoints the WAL into the main file.</summary>
    public void Flush()
    {
        if (_conn == null) return;
        // One checkpoint at a time: a background one still running finishes first.
        WaitForCheckpoint();
        ReportBackgroundProblem();
        // Inside a batch memory runs ahead of what may be written yet; the batch's commit retries.
        if (_failing && !_journal.Open && !Retry()) return;
        try
        {
            SqliteNative.Run(_conn, _checkpointTruncate!);
        }
        catch (Exception e)
        {
            _log.Error($"store '{FilePath}': checkpoint failed: {e.Message}");
        }
    }

    /// <summary>
    /// Writes back anything a failed write left behind, here and now, then hands the checkpoint to a worker with its
    /// own connection. A passive checkpoint never blocks the next write; a kill meanwhile loses nothing, since the
    /// sets are committed in the WAL already. Another request while one runs is folded into a second pass.
    /// </summary>
    public void FlushInBackground()
    {
        if (_conn == null) return;
        ReportBackgroundProblem();
        if (_failing && !_journal.Open && !Retry()) return;
        lock (_checkpointGate)
        {
            if (_checkpointRunning) { _checkpointAgain = true; return; }
            _checkpointRunning = true;
            _checkpointDone = Task.Run(CheckpointLoop);
        }
    }

    void CheckpointLoop()
    {
        while (true)
        {
            try
            {
                if (_checkpointConn == null)
                {
                    var conn = SqliteNative.Open(FilePath);
                    try { _checkpointPassive = SqliteNative.Prepare(conn, "PRAGMA wal_checkpoint(PASSIVE)"); }
                    catch { conn.Dispose(); throw; }
                    _checkpointConn = conn;
                }
                SqliteNative.Run(_checkpointConn, _checkpointPassive!);
            }
            catch (Exception e)
            {
                _checkpointProblem = e.Message;
            }
            lock (_checkpointGate)
            {
                if (!_checkpointAgain) { _checkpointRunning = false; return; }
                _checkpointAgain = false;
            }
        }
    }

    void WaitForCheckpoint()
    {
        Task? running;
        lock (_checkpointGate) running = _checkpointDone;
        try { running?.Wait(); } catch (AggregateException) { }
    }

    void ReportBackgroundProblem()
    {
        if (Interlocked.Exchange(ref _checkpointProblem, null) is { } problem)
            _log.Error($"store '{FilePath}': background checkpoint failed: {problem}");
    }

    // The worker's connection closes first, so closing the main one is the last and SQLite folds the WAL away.
    void StopCheckpoints()
    {
        WaitForCheckpoint();
        _checkpointPassive?.Dispose();
        _checkpointPassive = null;
        _checkpointConn?.Dispose();
        _checkpointConn = null;
        ReportBackgroundProblem();
    }

    public void Dispose()
    {
        StopCheckpoints();
        // Every statement is finalized before the connection closes, or the close leaves the file held open.
        foreach (var stmt in (ReadOnlySpan<sqlite3_stmt?>)[_set, _delete, _deleteAll, _begin, _commit, _rollback, _checkpointTruncate])
            stmt?.Dispose();
        _set = _delete = _deleteAll = _begin = _commit = _rollback = _checkpointTruncate = null;
        _conn?.Dispose();
        _conn = null;
    }

    // One set or delete, from memory to the file, as its own committed transaction; while writes fail, together
    // with everything still waiting, so the file never holds this value beside older ones it was set with.
    void Write(string key)
    {
        if (_failing)
        {
            _unsaved.Add(key);
            Retry();
            return;
        }
        try
        {
            WriteFromMemory(key);
        }
        catch (Exception e)
        {
            _unsaved.Add(key);
            WriteFailed(key, e);
        }
    }

    void WriteFailed(string what, Exception e)
    {
        if (_failing) return;
        _failing = true;
        Fault = new StoreFault(e is SqliteError { Code: var code } && (code & 0xFF) == SqliteFull, e.Message);
        _log.Error($"store '{FilePath}': cannot write {what}: {e.Message}; the value is kept in memory and written again later");
    }

    // Brings the file in line with memory for everything a failed write missed, in one transaction.
    bool Retry() => WriteThrough(Array.Empty<string>(), false, out _);

    // One transaction: the given keys and everything pending from failed writes, from memory to the file.
    bool WriteThrough(IReadOnlyCollection<string> keys, bool cleared, out Exception? error)
    {
        var conn = _conn!;
        error = null;
        try
        {
            SqliteNative.Run(conn, _begin!);
            try
            {
                if (_unsavedClear || cleared)
                {
                    SqliteNative.Run(conn, _deleteAll!);
                    foreach (var (k, v) in _ints) SetRow(k, v);
                    foreach (var (k, v) in _strings) SetRow(k, v);
                }
                else
                {
                    foreach (var k in keys) WriteFromMemory(k);
                    foreach (var k in _unsaved) WriteFromMemory(k);
                }
                SqliteNative.Run(conn, _commit!);
            }
            catch
            {
                try { SqliteNative.Run(conn, _rollback!); } catch { }
                throw;
            }
        }
        catch (Exception e)
        {
            error = e;
            return false;
        }
        bool wasFailing = _failing;
        _unsaved.Clear();
        _unsavedClear = false;
        _failing = false;
        Fault = null;
        if (wasFailing) _log.Info($"store '{FilePath}': writes succeed again, pending values saved");
        return true;
    }

    void WriteFromMemory(string k)
    {
        if (_ints.TryGetValue(k, out var i)) SetRow(k, i);
        else if (_strings.TryGetValue(k, out var s)) SetRow(k, s);
        else DeleteRow(k);
    }

    void SetRow(string key, long value)
    {
        SqliteNative.Bind(_conn!, _set!, 1, key);
        SqliteNative.Bind(_conn!, _set!, 2, value);
        SqliteNative.Run(_conn!, _set!);
    }

    void SetRow(string key, string value)
    {
        SqliteNative.Bind(_conn!, _set!, 1, key);
        SqliteNative.Bind(_conn!, _set!, 2, value);
        SqliteNative.Run(_conn!, _set!);
    }

    void DeleteRow(string key)
    {
        SqliteNative.Bind(_conn!, _delete!, 1, key);
        SqliteNative.Run(_conn!, _delete!);
    }

    void Open()
    {
        try
        {
            OpenAndLoad();
            return;
        }
        catch (Exception e) when (IsCorruption(e))
        {
            // Renamed while still open: SQLite deletes an unusable -wal by name when the connection closes.
            try
            {
                MovedAsideTo = MoveAside();
                Close();
            }
            catch (Exception moveError)
            {
                Close();
                OpenProblem = $"it {What(e)} and cannot be moved aside ({moveError.Message})";
                _log.Error($"store '{FilePath}' {What(e)} and cannot be moved aside ({moveError.Message}); progress is kept in memory only");
                return;
            }
            _log.Error($"store '{FilePath}' {What(e)}; moved aside to '{MovedAsideTo}', starting fresh");
        }
        catch (Exception e)
        {
            Close();
            OpenProblem = e.Message;
            _log.Error($"cannot open store '{FilePath}': {e.Message}; progress is kept in memory only");
            return;
        }

        try
        {
            OpenAndLoad();
        }
        catch (Exception e)
        {
            Close();
            OpenProblem = e.Message;
            _log.Error($"cannot open a fresh store '{FilePath}': {e.Message}; progress is kept in memory only");
        }
    }

    static string What(Exception e) => e is StoreTooLargeException ? e.Message : $"is corrupt ({e.Message})";

    static bool IsCorruption(Exception e) => e is StoreTooLargeException ||
        e is StoreShapeException || e is SqliteError { Code: SqliteCorrupt or SqliteNotADatabase };

    void OpenAndLoad()
    {
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Its own handle, closed on Dispose: a closed store really releases the file, so moving it aside and
        // reopening work.
        var conn = SqliteNative.Open(FilePath);
        _conn = conn;

        // Read-only checks first, so a file that gets moved aside is moved exactly as it was found.
        var check = SqliteNative.ScalarText(conn, "PRAGMA quick_check");
        if (check != "ok") throw new StoreShapeException("integrity check: " + check);
        bool hasTable = CheckTable(conn);
        Load(conn, hasTable);

        var mode = SqliteNative.ScalarText(conn, "PRAGMA journal_mode=WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            _log.Info($"store '{FilePath}': journal mode is '{mode}', not WAL");
        SqliteNative.Exec(conn, _sync == StoreSync.Full ? "PRAGMA synchronous=FULL" : "PRAGMA synchronous=NORMAL");
        // No declared type on value: SQLite keeps each value's own kind (integer or text).
        if (!hasTable) SqliteNative.Exec(conn, "CREATE TABLE kv(key TEXT NOT NULL PRIMARY KEY, value) WITHOUT ROWID");

        _set = SqliteNative.Prepare(conn, "INSERT INTO kv(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value");
        _delete = SqliteNative.Prepare(conn, "DELETE FROM kv WHERE key = $k");
        _deleteAll = SqliteNative.Prepare(conn, "DELETE FROM kv");
        _begin = SqliteNative.Prepare(conn, "BEGIN IMMEDIATE");
        _commit = SqliteNative.Prepare(conn, "COMMIT");
        _rollback = SqliteNative.Prepare(conn, "ROLLBACK");
        _checkpointTruncate = SqliteNative.Prepare(conn, "PRAGMA wal_checkpoint(TRUNCATE)");
        if (_oversized > 0) ResetOversized(conn);
    }

    // True if the table is there and of the right shape, false if it is missing; throws if it is of another shape.
    static bool CheckTable(sqlite3 conn)
    {
        var type = SqliteNative.ScalarText(conn, "SELECT type FROM sqlite_schema WHERE name = 'kv'");
        if (type == null) return false;
        if (type != "table") throw new StoreShapeException($"'kv' is a {type}, not a table");

        using var stmt = SqliteNative.Prepare(conn, "SELECT name, pk FROM pragma_table_info('kv') ORDER BY cid");
        var shape = new List<string>();
        while (SqliteNative.Step(conn, stmt))
            shape.Add(SqliteNative.RequiredText(stmt, 0) + (raw.sqlite3_column_int64(stmt, 1) == 1 ? "*" : ""));
        if (shape.Count != 2 || shape[0] != "key*" || shape[1] != "value")
            throw new StoreShapeException($"table 'kv' has columns ({string.Join(", ", shape)}), expected (key*, value)");
        return true;
    }

    /// <summary>Keys a save may hold; the game writes a few dozen. A save of more is refused (moved aside) at open.</summary>
    public const int MaxKeys = 10_000;
    /// <summary>Bytes a stored string may have (the longest the game writes is under 100); a longer one is reset at open.</summary>
    public const int MaxStringBytes = 64 * 1024;
    /// <summary>Bytes a key may have; a row with a longer one is dropped at open.</summary>
    public const int MaxKeyBytes = 1024;

    int _oversized;

    void Load(sqlite3 conn, bool hasTable)
    {
        _ints.Clear();
        _strings.Clear();
        _oversized = 0;
        if (!hasTable) return;
        // Sized before anything is read: two million keys, or one string of 300 MB, would take the memory and the
        // time of the whole session (and every log line and analytics record that repeats them).
        long keys = SqliteNative.ScalarLong(conn, "SELECT count(*) FROM kv");
        if (keys > MaxKeys) throw new StoreTooLargeException($"holds {keys} keys, more than the {MaxKeys} a save may hold");
        int skipped = 0;
        var tooLarge = new List<string>();
        // Sizes come from the rows' headers; an oversized value itself is never read.
        using var stmt = SqliteNative.Prepare(conn,
            $"SELECT CASE WHEN octet_length(key) > {MaxKeyBytes} THEN NULL ELSE key END, " +
            $"CASE WHEN typeof(value) = 'text' AND octet_length(value) > {MaxStringBytes} THEN NULL ELSE value END, " +
            "typeof(value), octet_length(key), octet_length(value) FROM kv");
        while (SqliteNative.Step(conn, stmt))
        {
            long keyBytes = raw.sqlite3_column_int64(stmt, 3), valueBytes = raw.sqlite3_column_int64(stmt, 4);
            if (keyBytes > MaxKeyBytes) { _oversized++; tooLarge.Add($"a key of {keyBytes} bytes"); continue; }
            var key = SqliteNative.RequiredText(stmt, 0);
            switch (SqliteNative.Text(stmt, 2))
            {
                case "integer":
                    _ints[key] = raw.sqlite3_column_int64(stmt, 1);
                    break;
                case "text":
                    if (valueBytes > MaxStringBytes) { _oversized++; tooLarge.Add($"'{key}' ({valueBytes} bytes)"); break; }
                    _strings[key] = SqliteNative.Text(stmt, 1);
                    break;
                default:
                    skipped++;
                    break;
            }
        }
        if (skipped > 0) _log.Error($"store '{FilePath}': ignored {skipped} value(s) that are neither an integer nor text");
        if (tooLarge.Count > 0)
            _log.Error($"store '{FilePath}': reset {tooLarge.Count} value(s) larger than a save holds (strings up to {MaxStringBytes} bytes, keys up to {MaxKeyBytes}): " +
                string.Join(", ", tooLarge.Take(5)) + (tooLarge.Count > 5 ? $" and {tooLarge.Count - 5} more" : "") + "; they read as their defaults");
    }

    // The rows Load left out go from the file too, so the next start neither reads nor reports them again.
    void ResetOversized(sqlite3 conn)
    {
        try
        {
            SqliteNative.Exec(conn, $"DELETE FROM kv WHERE octet_length(key) > {MaxKeyBytes} OR (typeof(value) = 'text' AND octet_length(value) > {MaxStringBytes})");
        }
        catch (Exception e)
        {
            _log.Error($"store '{FilePath}': the oversized values could not be removed from the file: {e.Message}");
        }
    }

    string MoveAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{FilePath}.corrupt-{stamp}-{n}";
        File.Move(FilePath, target);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, target + suffix);
        return target;
    }

    void Close()
    {
        Dispose();
        _ints.Clear();
        _strings.Clear();
    }

    sealed class StoreShapeException(string message) : Exception(message);
    sealed class StoreTooLargeException(string message) : Exception(message);
}
