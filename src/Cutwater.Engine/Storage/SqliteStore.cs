using System.Globalization;
using Microsoft.Data.Sqlite;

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
/// before it returns, or inside a batch, all of the batch's sets as one transaction at its commit. A file that is not a readable store is moved aside and a fresh one starts; a failed write
/// is logged and the value stays in memory (retried after the next good write and at Flush). Nothing throws.
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    readonly ILog _log;
    readonly StoreSync _sync;
    readonly Dictionary<string, long> _ints = new();
    readonly Dictionary<string, string> _strings = new();
    // Keys whose value in memory has not reached the file.
    readonly HashSet<string> _unsaved = new();
    readonly StoreJournal _journal;
    bool _unsavedClear;
    bool _failing;

    SqliteConnection? _conn;
    // Background checkpoints: at most one worker at a time, on its own connection.
    readonly Lock _checkpointGate = new();
    bool _checkpointRunning, _checkpointAgain;
    Task? _checkpointDone;
    SqliteConnection? _checkpointConn;
    string? _checkpointProblem;
    SqliteCommand? _setInt, _setString, _delete, _deleteAll;
    SqliteParameter? _setIntKey, _setIntValue, _setStringKey, _setStringValue, _deleteKey;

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

    internal SqliteConnection? Connection => _conn;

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
        if (_setInt == null || _journal.Open) return;
        _setIntKey!.Value = key;
        _setIntValue!.Value = value;
        Write(_setInt, key);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (_journal.Open) _journal.Touch(key);
        _ints.Remove(key);
        _strings[key] = value;
        if (_setString == null || _journal.Open) return;
        _setStringKey!.Value = key;
        _setStringValue!.Value = value;
        Write(_setString, key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_journal.Open) _journal.Touch(key);
        bool had = _ints.Remove(key) | _strings.Remove(key);
        if (_delete == null || _journal.Open || (!had && !_unsaved.Contains(key))) return;
        _deleteKey!.Value = key;
        Write(_delete, key);
    }

    public void DeleteAll()
    {
        if (_journal.Open) _journal.TouchAll();
        _ints.Clear();
        _strings.Clear();
        if (_deleteAll == null || _journal.Open) return;
        try
        {
            _deleteAll.ExecuteNonQuery();
            // File and memory are both empty now, whatever was pending before.
            _unsaved.Clear();
            _unsavedClear = false;
            if (_failing) { _failing = false; _log.Info($"store '{FilePath}': writes succeed again"); }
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
            Exec(_conn, "BEGIN IMMEDIATE");
            Exec(_conn, "ROLLBACK");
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
            using var cmd = _conn.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            cmd.ExecuteNonQuery();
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
            var connectionString = _conn.ConnectionString;
            _checkpointDone = Task.Run(() => CheckpointLoop(connectionString));
        }
    }

    void CheckpointLoop(string connectionString)
    {
        while (true)
        {
            try
            {
                if (_checkpointConn == null)
                {
                    var conn = new SqliteConnection(connectionString);
                    conn.Open();
                    _checkpointConn = conn;
                }
                Exec(_checkpointConn, "PRAGMA wal_checkpoint(PASSIVE)");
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
        _checkpointConn?.Dispose();
        _checkpointConn = null;
        ReportBackgroundProblem();
    }

    public void Dispose()
    {
        StopCheckpoints();
        _setInt?.Dispose();
        _setString?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _setInt = _setString = _delete = _deleteAll = null;
        _conn?.Dispose();
        _conn = null;
    }

    void Write(SqliteCommand cmd, string key)
    {
        try
        {
            cmd.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            _unsaved.Add(key);
            WriteFailed(key, e);
            return;
        }
        if (_failing) Retry();
    }

    void WriteFailed(string what, Exception e)
    {
        if (_failing) return;
        _failing = true;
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
            Exec(conn, "BEGIN IMMEDIATE");
            try
            {
                if (_unsavedClear || cleared)
                {
                    _deleteAll!.ExecuteNonQuery();
                    foreach (var (k, v) in _ints) { _setIntKey!.Value = k; _setIntValue!.Value = v; _setInt!.ExecuteNonQuery(); }
                    foreach (var (k, v) in _strings) { _setStringKey!.Value = k; _setStringValue!.Value = v; _setString!.ExecuteNonQuery(); }
                }
                else
                {
                    foreach (var k in keys) WriteFromMemory(k);
                    foreach (var k in _unsaved) WriteFromMemory(k);
                }
                Exec(conn, "COMMIT");
            }
            catch
            {
                try { Exec(conn, "ROLLBACK"); } catch { }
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
        if (wasFailing) _log.Info($"store '{FilePath}': writes succeed again, pending values saved");
        return true;
    }

    void WriteFromMemory(string k)
    {
        if (_ints.TryGetValue(k, out var i)) { _setIntKey!.Value = k; _setIntValue!.Value = i; _setInt!.ExecuteNonQuery(); }
        else if (_strings.TryGetValue(k, out var s)) { _setStringKey!.Value = k; _setStringValue!.Value = s; _setString!.ExecuteNonQuery(); }
        else { _deleteKey!.Value = k; _delete!.ExecuteNonQuery(); }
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
                OpenProblem = $"it is corrupt ({e.Message}) and cannot be moved aside ({moveError.Message})";
                _log.Error($"store '{FilePath}' is corrupt ({e.Message}) and cannot be moved aside ({moveError.Message}); progress is kept in memory only");
                return;
            }
            _log.Error($"store '{FilePath}' is corrupt ({e.Message}); moved aside to '{MovedAsideTo}', starting fresh");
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

    static bool IsCorruption(Exception e) =>
        e is StoreShapeException || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };

    void OpenAndLoad()
    {
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pool: a closed store must really release the file, or moving it aside and reopening goes wrong.
            Pooling = false,
            // A busy file (a second copy of the game) must not stall a frame for the 30 s default.
            DefaultTimeout = 2,
        };
        var conn = new SqliteConnection(cs.ToString());
        _conn = conn;
        conn.Open();

        // Read-only checks first, so a file that gets moved aside is moved exactly as it was found.
        var check = Scalar(conn, "PRAGMA quick_check") as string;
        if (check != "ok") throw new StoreShapeException("integrity check: " + check);
        bool hasTable = CheckTable(conn);
        Load(conn, hasTable);

        var mode = Scalar(conn, "PRAGMA journal_mode=WAL") as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            _log.Info($"store '{FilePath}': journal mode is '{mode}', not WAL");
        Exec(conn, _sync == StoreSync.Full ? "PRAGMA synchronous=FULL" : "PRAGMA synchronous=NORMAL");
        // No declared type on value: SQLite keeps each value's own kind (integer or text).
        if (!hasTable) Exec(conn, "CREATE TABLE kv(key TEXT NOT NULL PRIMARY KEY, value) WITHOUT ROWID");

        _setInt = Prepared(conn, "INSERT INTO kv(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
            SqliteType.Integer, out _setIntKey, out _setIntValue);
        _setString = Prepared(conn, "INSERT INTO kv(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
            SqliteType.Text, out _setStringKey, out _setStringValue);
        _delete = Prepared(conn, "DELETE FROM kv WHERE key = $k", null, out _deleteKey, out _);
        _deleteAll = conn.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM kv";
        _deleteAll.Prepare();
    }

    // True if the table is there and of the right shape, false if it is missing; throws if it is of another shape.
    static bool CheckTable(SqliteConnection conn)
    {
        var type = Scalar(conn, "SELECT type FROM sqlite_schema WHERE name = 'kv'") as string;
        if (type == null) return false;
        if (type != "table") throw new StoreShapeException($"'kv' is a {type}, not a table");

        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name, pk FROM pragma_table_info('kv') ORDER BY cid";
        using var r = cmd.ExecuteReader();
        var shape = new List<string>();
        while (r.Read()) shape.Add(r.GetString(0) + (r.GetInt64(1) == 1 ? "*" : ""));
        if (shape.Count != 2 || shape[0] != "key*" || shape[1] != "value")
            throw new StoreShapeException($"table 'kv' has columns ({string.Join(", ", shape)}), expected (key*, value)");
        return true;
    }

    void Load(SqliteConnection conn, bool hasTable)
    {
        _ints.Clear();
        _strings.Clear();
        if (!hasTable) return;
        int skipped = 0;
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, value, typeof(value) FROM kv";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            switch (r.GetString(2))
            {
                case "integer":
                    _ints[key] = r.GetInt64(1);
                    break;
                case "text":
                    _strings[key] = r.GetString(1);
                    break;
                default:
                    skipped++;
                    break;
            }
        }
        if (skipped > 0) _log.Error($"store '{FilePath}': ignored {skipped} value(s) that are neither an integer nor text");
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

    static SqliteCommand Prepared(SqliteConnection conn, string sql, SqliteType? valueType,
        out SqliteParameter key, out SqliteParameter? value)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        key = cmd.Parameters.Add("$k", SqliteType.Text);
        value = valueType is { } t ? cmd.Parameters.Add("$v", t) : null;
        key.Value = "";
        if (value != null) value.Value = valueType == SqliteType.Integer ? (object)0 : "";
        cmd.Prepare();
        return cmd;
    }

    static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    sealed class StoreShapeException(string message) : Exception(message);
}
