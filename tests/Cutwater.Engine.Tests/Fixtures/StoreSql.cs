/*
 * Runs raw SQL on the connection a store already has open, Exec for statements and Long for
 * reading one number; both throw if the store is not open.
 */
using SQLitePCL;

namespace Cutwater.Engine.Tests;

/// <summary>Statements run on a store's own connection, to put it in a state a test needs.</summary>
static class StoreSql
{
    public static void Exec(SqliteStore s, string sql)
    {
        var db = s.Handle ?? throw new InvalidOperationException("store not open");
        int rc = raw.sqlite3_exec(db, sql);
        if (rc != raw.SQLITE_OK) throw new InvalidOperationException($"{sql}: {raw.sqlite3_errmsg(db).utf8_to_string()}");
    }

    /// <summary>
    /// Reads the first column of the first row; a query that returns no row fails the test. The
    /// statement is finalized when the using block ends.
    /// </summary>
    public static long Long(SqliteStore s, string sql)
    {
        var db = s.Handle ?? throw new InvalidOperationException("store not open");
        Assert.Equal(raw.SQLITE_OK, raw.sqlite3_prepare_v2(db, sql, out var stmt));
        using (stmt)
        {
            Assert.Equal(raw.SQLITE_ROW, raw.sqlite3_step(stmt));
            return raw.sqlite3_column_int64(stmt, 0);
        }
    }
}
