using System.Data.Common;

namespace Dropling.Server.Storage;

/// The database cannot be reached at all.
public sealed class DatabaseUnavailableException(Exception inner) : DbException("The database cannot be reached: " + inner.Message, inner);

/// A request held the SQLite writer longer than it may; its work was undone.
public sealed class WriterOverrunException(long limitMs)
    : DbException($"The write took longer than {limitMs} ms while every other write waited; it was undone.");
