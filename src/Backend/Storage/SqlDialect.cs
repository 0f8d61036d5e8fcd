using System.Data.Common;

namespace Hexlords.Backend.Storage;

/// <summary>What differs between the SQL engines we run on; everything else is shared SQL.</summary>
internal abstract class SqlDialect
{
    /// <summary>Column definition of an auto-numbered primary key.</summary>
    public abstract string AutoId { get; }

    /// <summary>Type of a byte-string column.</summary>
    public abstract string Blob { get; }

    /// <summary>Statement that locks one gamer's row until the transaction ends, or null when writes are serialised anyway.</summary>
    public abstract string? LockGamerSql { get; }

    /// <summary>Statement run first inside the migration transaction, so that only one instance migrates.</summary>
    public abstract string? MigrationLockSql { get; }

    /// <summary>Tables of the rate limits that instances over one database share, made when missing; none where one
    /// instance keeps them in memory.</summary>
    public abstract string[] SharedLimitTables { get; }

    /// <summary>Statement run after an event is stored, in the same transaction, that wakes the polls of other
    /// instances once it commits (parameters @g and @d: gamer and domain); null on a single instance.</summary>
    public abstract string? EventNotifySql { get; }

    public abstract bool IsUniqueViolation(DbException e);
}
