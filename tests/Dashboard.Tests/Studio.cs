using System.Globalization;
using Curbside.App;
using Curbside.Backend;
using Curbside.Backend.Storage;
using Microsoft.Data.Sqlite;

namespace Curbside.Dashboard.Tests;

/// <summary>
/// A studio folder (the shipped configuration, catalogue and creatives), an SQLite event store filled with a small
/// known population, and the backend with its dashboard on a free loopback port.
/// </summary>
public sealed class Studio : IDisposable
{
    public readonly string dir;
    public readonly SqliteEventStore store;
    public readonly ServicesBackend backend;

    /// <param name="token">The access token the server asks for under /api/ (as it does beyond loopback).</param>
    public Studio(string? token = null)
    {
        dir = Path.Combine(Path.GetTempPath(), "curbside-dashboard-" + Guid.NewGuid().ToString("N")[..8]);
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(content, "remote-config.json"), Path.Combine(dir, "remote-config.json"));
        foreach (var f in Directory.GetFiles(Path.Combine(content, "crossad"), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(content, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        File.WriteAllText(Path.Combine(dir, "bot.json"), Population.BotJson);
        store = new SqliteEventStore(Path.Combine(dir, "events.db"));
        store.AddManyAsync(Population.Events()).GetAwaiter().GetResult();
        backend = new ServicesBackend(ListenOptions.Loopback(0) with { accessToken = token }, dir, store, modules: [DashboardWiring.Module(store, null)]);
        backend.Start();
    }

    public string Url(string page) => $"{backend.address}/#{page}";

    /// <summary>A direct read of the events, for figures worked out here without the dashboard's totals.</summary>
    public SqliteConnection Read()
    {
        var c = new SqliteConnection($"Data Source={store.file};Mode=ReadOnly");
        c.Open();
        return c;
    }

    public long Number(string sql)
    {
        using var c = Read();
        using var q = c.CreateCommand();
        q.CommandText = sql;
        return Convert.ToInt64(q.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public List<(string key, long value)> Pairs(string sql)
    {
        using var c = Read();
        using var q = c.CreateCommand();
        q.CommandText = sql;
        using var r = q.ExecuteReader();
        var list = new List<(string, long)>();
        while (r.Read()) list.Add((Convert.ToString(r.GetValue(0), CultureInfo.InvariantCulture)!, r.GetInt64(1)));
        return list;
    }

    public void Dispose()
    {
        backend.Dispose();
        store.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
