using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Nimbus.DevServer.Collector;

public sealed record CollectedEvent(string Id, string Service, string Name, string Properties, string User, string Time)
{
    internal static CollectedEvent From(JsonElement e) => new(
        Text(e, "id"), Text(e, "service"), Text(e, "name"), Text(e, "properties"), Text(e, "user"), Text(e, "time"));

    internal static string Text(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v)
            ? v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText()
            : "";
}

public sealed record CrashRecord(string Id, string Message, string Stack, string Traceback, string User, string Build, string Res, string Log, string Time)
{
    internal static CrashRecord From(JsonElement e) => new(
        CollectedEvent.Text(e, "id"), CollectedEvent.Text(e, "message"), CollectedEvent.Text(e, "stack"), CollectedEvent.Text(e, "traceback"),
        CollectedEvent.Text(e, "user"), CollectedEvent.Text(e, "build"), CollectedEvent.Text(e, "res"), CollectedEvent.Text(e, "log"),
        CollectedEvent.Text(e, "time"));
}

/// <summary>The collector's SQLite database: events and crash reports, each stored once by its id.</summary>
public sealed class CollectorStore : IDisposable
{
    private readonly SqliteConnection _db;
    private readonly Lock _lock = new();

    public CollectorStore(string path)
    {
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _db.Open();
        Execute("""
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS events (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE, service TEXT, name TEXT, properties TEXT, user TEXT, time TEXT);
            CREATE TABLE IF NOT EXISTS crashes (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE, message TEXT, stack TEXT, traceback TEXT, user TEXT, build TEXT, res TEXT, log TEXT, time TEXT);
            """);
    }

    private void Execute(string sql)
    {
        using var command = _db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Stores the events not stored before; answers every id it now holds (new or already there).</summary>
    public List<string> AddEvents(IReadOnlyList<CollectedEvent> events)
    {
        lock (_lock)
        {
            using var tx = _db.BeginTransaction();
            using var command = _db.CreateCommand();
            command.Transaction = tx;
            command.CommandText = "INSERT OR IGNORE INTO events (id, service, name, properties, user, time) VALUES ($id, $service, $name, $properties, $user, $time)";
            var id = command.Parameters.Add("$id", SqliteType.Text);
            var service = command.Parameters.Add("$service", SqliteType.Text);
            var name = command.Parameters.Add("$name", SqliteType.Text);
            var properties = command.Parameters.Add("$properties", SqliteType.Text);
            var user = command.Parameters.Add("$user", SqliteType.Text);
            var time = command.Parameters.Add("$time", SqliteType.Text);
            foreach (var e in events)
            {
                (id.Value, service.Value, name.Value, properties.Value, user.Value, time.Value) = (e.Id, e.Service, e.Name, e.Properties, e.User, e.Time);
                command.ExecuteNonQuery();
            }
            tx.Commit();
            return events.Select(e => e.Id).ToList();
        }
    }

    public void AddCrash(CrashRecord c)
    {
        lock (_lock)
        {
            using var command = _db.CreateCommand();
            command.CommandText = "INSERT OR IGNORE INTO crashes (id, message, stack, traceback, user, build, res, log, time) VALUES ($id, $message, $stack, $traceback, $user, $build, $res, $log, $time)";
            command.Parameters.AddWithValue("$id", c.Id);
            command.Parameters.AddWithValue("$message", c.Message);
            command.Parameters.AddWithValue("$stack", c.Stack);
            command.Parameters.AddWithValue("$traceback", c.Traceback);
            command.Parameters.AddWithValue("$user", c.User);
            command.Parameters.AddWithValue("$build", c.Build);
            command.Parameters.AddWithValue("$res", c.Res);
            command.Parameters.AddWithValue("$log", c.Log);
            command.Parameters.AddWithValue("$time", c.Time);
            command.ExecuteNonQuery();
        }
    }

    public long EventCount => Count("events");
    public long CrashCount => Count("crashes");

    private long Count(string table)
    {
        lock (_lock)
        {
            using var command = _db.CreateCommand();
            command.CommandText = table == "events" ? "SELECT COUNT(*) FROM events" : "SELECT COUNT(*) FROM crashes";
            return (long)command.ExecuteScalar()!;
        }
    }

    /// <summary>The latest events, newest first.</summary>
    public List<CollectedEvent> LatestEvents(int count) => Query(count, "SELECT id, service, name, properties, user, time FROM events ORDER BY seq DESC LIMIT $n",
        r => new CollectedEvent(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)));

    /// <summary>The latest crash reports, newest first.</summary>
    public List<CrashRecord> LatestCrashes(int count) => Query(count, "SELECT id, message, stack, traceback, user, build, res, log, time FROM crashes ORDER BY seq DESC LIMIT $n",
        r => new CrashRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7), r.GetString(8)));

    private List<T> Query<T>(int count, string sql, Func<SqliteDataReader, T> row)
    {
        lock (_lock)
        {
            using var command = _db.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("$n", count);
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read()) rows.Add(row(reader));
            return rows;
        }
    }

    public void Dispose()
    {
        lock (_lock) _db.Dispose();
    }
}
