/*
 * Stores accepted upload bodies in a SQLite database file and reads them back as counts or pages.
 * The constructor creates the folder, file, table and index as needed, so an instance is usable as
 * soon as it exists. Add, Count and List each build a fresh command on the shared connection while
 * holding one lock. Dispose takes the same lock, so closing waits for a running query to finish.
 */
using Microsoft.Data.Sqlite;

namespace Collector;

/// <summary>
/// The SQLite file of accepted uploads: one row per body with its path and arrival time.
/// </summary>
/// <remarks>One connection serves every request, guarded by a lock: uploads are small in number and a
/// single writer keeps SQLite free of busy errors.</remarks>
public sealed class CollectorStore : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly Lock _lock = new();

    public CollectorStore(string databasePath)
    {
        // SQLite creates a missing file in this mode but not a missing folder, so the path is
        // resolved and its folder made before opening.
        var full = Path.GetFullPath(databasePath);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        DatabasePath = full;
        // With pooling off, disposing the connection closes the file itself instead of leaving a
        // pooled handle open on it.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        // IF NOT EXISTS lets an existing database reopen with its rows kept. The index covers path
        // then id, so a listing filtered by path can be read in id order without a separate sort.
        Execute("""
            CREATE TABLE IF NOT EXISTS uploads (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                path TEXT NOT NULL,
                received_at_ms INTEGER NOT NULL,
                body TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS uploads_path_id ON uploads (path, id);
            """);
    }

    public string DatabasePath { get; }

    public long Add(string path, DateTimeOffset receivedAt, string body)
    {
        lock (_lock)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "INSERT INTO uploads (path, received_at_ms, body) VALUES ($path, $at, $body) RETURNING id;";
            command.Parameters.AddWithValue("$path", path);
            // Only whole UTC milliseconds are kept: 12:00:00.1239 at +02:00 reads back as
            // 10:00:00.123 at +00:00.
            command.Parameters.AddWithValue("$at", receivedAt.ToUnixTimeMilliseconds());
            command.Parameters.AddWithValue("$body", body);
            // RETURNING hands back the new key from the insert itself. SQLite integers arrive
            // boxed as long, so unboxing straight to int would throw.
            return (long)command.ExecuteScalar()!;
        }
    }

    public long Count(string? path = null)
    {
        lock (_lock)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = path is null
                ? "SELECT COUNT(*) FROM uploads;"
                : "SELECT COUNT(*) FROM uploads WHERE path = $path;";
            if (path is not null) command.Parameters.AddWithValue("$path", path);
            return (long)command.ExecuteScalar()!;
        }
    }

    /// <summary>A page of records, newest first; <paramref name="path"/> null lists every path.</summary>
    public List<StoredRecord> List(string? path, int skip, int take)
    {
        // The rows are copied into a list before the lock is released, because an open reader
        // still uses the shared connection. Order follows id, not arrival time; skip 20 with take
        // 10 gives the 21st to 30th newest rows.
        lock (_lock)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = path is null
                ? "SELECT id, path, received_at_ms, body FROM uploads ORDER BY id DESC LIMIT $take OFFSET $skip;"
                : "SELECT id, path, received_at_ms, body FROM uploads WHERE path = $path ORDER BY id DESC LIMIT $take OFFSET $skip;";
            if (path is not null) command.Parameters.AddWithValue("$path", path);
            command.Parameters.AddWithValue("$take", take);
            command.Parameters.AddWithValue("$skip", skip);
            using var reader = command.ExecuteReader();
            var list = new List<StoredRecord>();
            while (reader.Read())
            {
                list.Add(new StoredRecord(
                    reader.GetInt64(0),
                    reader.GetString(1),
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
                    reader.GetString(3)));
            }
            return list;
        }
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_lock) _connection.Dispose();
    }
}
