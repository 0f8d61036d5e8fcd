/*
 * Supplies SQLite's column types and answers null or empty where another engine would need locks,
 * notifications or shared tables.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Hexlords.Backend.Storage;

internal sealed class SqliteDialect : SqlDialect
{
    private const int SQLITE_CONSTRAINT = 19;

    public override string AutoId => "INTEGER PRIMARY KEY AUTOINCREMENT";
    public override string Blob => "BLOB";
    /// <summary>
    /// Null because SqliteStore already admits a single writer at a time.
    /// </summary>
    public override string? LockGamerSql => null;
    public override string? MigrationLockSql => null;

    public override string[] SharedLimitTables => [];
    public override string? EventNotifySql => null;

    public override bool IsUniqueViolation(DbException e) => e is SqliteException s && s.SqliteErrorCode == SQLITE_CONSTRAINT;
}
