using System.Diagnostics;
using SQLitePCL;

namespace Cutwater.Engine;

/// <summary>An error SQLite returned, with its primary result code.</summary>
sealed class SqliteError(int code, string message) : Exception(message)
{
    public int Code { get; } = code;
}

/// <summary>
/// The few calls the store makes into SQLite, each checked: a result other than OK, ROW or DONE becomes a
/// <see cref="SqliteError"/> carrying SQLite's own message. A busy or locked file is tried again every 150 ms for
/// up to two seconds, so a second copy of the game holding the file never stalls a frame for long.
/// </summary>
static class SqliteNative
{
    const int BusyMilliseconds = 2000, BusyPollMilliseconds = 150;

    // The provider is set once per process, whichever store or thread gets here first. Set here rather than by the
    // bundle's initializer, which is all that one does, and is built against netstandard: calling it loads that
    // facade too.
    static class Provider
    {
        static Provider() => raw.SetProvider(new SQLite3Provider_e_sqlite3());
        public static void Ready() { }
    }

    /// <summary>Opens (creating if missing) the file for reading and writing; the handle is closed again on failure.</summary>
    public static sqlite3 Open(string path)
    {
        Provider.Ready();
        int rc = raw.sqlite3_open_v2(path, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        if (rc != raw.SQLITE_OK)
        {
            var error = Error(rc, db);
            db?.Dispose();
            throw error;
        }
        return db;
    }

    public static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        var waited = new BusyWait();
        int rc;
        sqlite3_stmt stmt;
        while (IsBusy(rc = raw.sqlite3_prepare_v2(db, sql, out stmt)) && waited.Again())
            stmt?.Dispose();
        if (rc != raw.SQLITE_OK)
        {
            var error = Error(rc, db);
            stmt?.Dispose();
            throw error;
        }
        return stmt;
    }

    /// <summary>One step: true with a row to read, false when the statement is done.</summary>
    public static bool Step(sqlite3 db, sqlite3_stmt stmt)
    {
        var waited = new BusyWait();
        int rc;
        while (IsBusy(rc = raw.sqlite3_step(stmt)) && waited.Again())
            raw.sqlite3_reset(stmt);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        var error = Error(rc, db);
        raw.sqlite3_reset(stmt);
        throw error;
    }

    /// <summary>Runs a kept statement once (a first row, if it gives any, is the whole answer) and readies it for the next run.</summary>
    public static void Run(sqlite3 db, sqlite3_stmt stmt)
    {
        Step(db, stmt);
        Check(db, raw.sqlite3_reset(stmt));
    }

    /// <summary>Prepares, runs once and finalizes.</summary>
    public static void Exec(sqlite3 db, string sql)
    {
        using var stmt = Prepare(db, sql);
        Step(db, stmt);
    }

    /// <summary>The first column of the first row when it is text; null when there is no row or it is another kind.</summary>
    public static string? ScalarText(sqlite3 db, string sql)
    {
        using var stmt = Prepare(db, sql);
        return Step(db, stmt) && raw.sqlite3_column_type(stmt, 0) == raw.SQLITE_TEXT ? Text(stmt, 0) : null;
    }

    /// <summary>The first column of the first row as an integer; 0 when there is no row.</summary>
    public static long ScalarLong(sqlite3 db, string sql)
    {
        using var stmt = Prepare(db, sql);
        return Step(db, stmt) ? raw.sqlite3_column_int64(stmt, 0) : 0;
    }

    public static string Text(sqlite3_stmt stmt, int column) => raw.sqlite3_column_text(stmt, column).utf8_to_string();

    /// <summary>A column that must not be NULL, read as text.</summary>
    public static string RequiredText(sqlite3_stmt stmt, int column) =>
        raw.sqlite3_column_type(stmt, column) == raw.SQLITE_NULL
            ? throw new InvalidOperationException($"The data is NULL at ordinal {column}.")
            : Text(stmt, column);

    public static void Bind(sqlite3 db, sqlite3_stmt stmt, int index, string value) =>
        Check(db, raw.sqlite3_bind_text(stmt, index, value));

    public static void Bind(sqlite3 db, sqlite3_stmt stmt, int index, long value) =>
        Check(db, raw.sqlite3_bind_int64(stmt, index, value));

    static void Check(sqlite3 db, int rc)
    {
        if (rc != raw.SQLITE_OK) throw Error(rc, db);
    }

    static bool IsBusy(int rc) => (rc & 0xff) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    // SQLite's message for the connection's last error, when that error is the one at hand; its text for the code
    // otherwise.
    static SqliteError Error(int rc, sqlite3? db)
    {
        string message = db != null && !db.IsInvalid && raw.sqlite3_errcode(db) == rc
            ? raw.sqlite3_errmsg(db).utf8_to_string()
            : raw.sqlite3_errstr(rc).utf8_to_string() + " For more information on this error code see https://www.sqlite.org/rescode.html";
        return new SqliteError(rc & 0xff, $"SQLite Error {rc}: '{message}'.");
    }

    // A busy answer is tried again until two seconds have passed since the first try.
    struct BusyWait
    {
        long _since;

        public bool Again()
        {
            if (_since == 0) _since = Stopwatch.GetTimestamp();
            else if (Stopwatch.GetElapsedTime(_since).TotalMilliseconds >= BusyMilliseconds) return false;
            Thread.Sleep(BusyPollMilliseconds);
            return true;
        }
    }
}
