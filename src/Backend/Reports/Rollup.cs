/*
 * Folds newly stored events and paid impressions into small per-day tables. CatchUp runs Batch
 * until the events are used up, then PaidBatch for the impressions; each reads rows past its own
 * mark in rollup_state, sums them in memory, and writes the sums and the new mark in one
 * transaction. A batch that finds its mark moved by someone else rolls back and is run again.
 * FirstDayBook works inside Batch's transaction to keep first days and retention cohorts in step.
 * What the dictionaries hold are changes to add to the tables, not full totals.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;

namespace Curbside.Backend.Reports;

/// <summary>
/// Per-day totals kept beside the events, so the studio's figures never scan every event: each catch-up reads only
/// the events stored since the last one (by id), adds them to small tables keyed by day (and player, level,
/// network), and moves its mark in the same transaction. Two servers on one database may both catch up: the mark
/// only moves from the value a catch-up started from, so a batch is never counted twice. The SQL is the part
/// SQLite and PostgreSQL share (upserts with ON CONFLICT); days are kept as "yyyy-MM-dd" text (UTC).
/// </summary>
public sealed class Rollup(Func<DbConnection> open)
{
    /// <summary>
    /// Both the LIMIT of a query and the sign that more may wait: a batch that reads fewer rows
    /// ends its loop in CatchUp.
    /// </summary>
    public const int BatchSize = 200_000;
    /// <summary>
    /// How old an arrival must be before it is read on an engine other than SQLite.
    /// </summary>
    public static readonly TimeSpan Lag = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Lets one catch-up at a time run on this instance; other processes are held off by the mark
    /// check instead.
    /// </summary>
    readonly object gate = new();

    /// <summary>
    /// Each statement can be run again without harm. The primary keys matter beyond lookup: every
    /// ON CONFLICT clause below names exactly the key columns of its table, so a key and its upsert
    /// must change together.
    /// </summary>
    public static readonly string[] Schema =
    [
        "CREATE TABLE IF NOT EXISTS rollup_state (name TEXT PRIMARY KEY, last_id BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS rollup_player_day (day TEXT NOT NULL, device_id TEXT NOT NULL, sessions BIGINT NOT NULL, starts BIGINT NOT NULL, rewarded BIGINT NOT NULL, PRIMARY KEY (day, device_id))",
        "CREATE TABLE IF NOT EXISTS rollup_player_first (device_id TEXT PRIMARY KEY, first_day TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS rollup_day (day TEXT PRIMARY KEY, players BIGINT NOT NULL, new_players BIGINT NOT NULL, sessions BIGINT NOT NULL, starts BIGINT NOT NULL, rewarded BIGINT NOT NULL, rewarded_players BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS rollup_cohort (first_day TEXT NOT NULL, age INTEGER NOT NULL, players BIGINT NOT NULL, PRIMARY KEY (first_day, age))",
        "CREATE TABLE IF NOT EXISTS rollup_level_day (day TEXT NOT NULL, level INTEGER NOT NULL, starts BIGINT NOT NULL, wins BIGINT NOT NULL, fails BIGINT NOT NULL, PRIMARY KEY (day, level))",
        "CREATE TABLE IF NOT EXISTS rollup_player_level (device_id TEXT NOT NULL, level INTEGER NOT NULL, started TEXT, won TEXT, failed TEXT, PRIMARY KEY (device_id, level))",
        "CREATE TABLE IF NOT EXISTS rollup_level_first (level INTEGER NOT NULL, day TEXT NOT NULL, started BIGINT NOT NULL, won BIGINT NOT NULL, failed BIGINT NOT NULL, PRIMARY KEY (level, day))",
        "CREATE TABLE IF NOT EXISTS rollup_ad_day (day TEXT NOT NULL, network TEXT NOT NULL, format TEXT NOT NULL, shown BIGINT NOT NULL, loaded BIGINT NOT NULL, load_failed BIGINT NOT NULL, PRIMARY KEY (day, network, format))",
        "CREATE TABLE IF NOT EXISTS rollup_ad_paid (day TEXT NOT NULL, network TEXT NOT NULL, format TEXT NOT NULL, unit TEXT NOT NULL, currency TEXT NOT NULL, impressions BIGINT NOT NULL, revenue DOUBLE PRECISION NOT NULL, PRIMARY KEY (day, network, format, unit, currency))",
    ];

    /// <summary>
    /// Set only after every statement has succeeded, so a failed set-up is tried again on the next
    /// call.
    /// </summary>
    bool schemaReady;

    public void EnsureSchema(DbConnection c)
    {
        if (schemaReady) return;
        foreach (var sql in Schema) Exec(c, null, sql);
        // PostgreSQL keeps events by (arrival, id), partitioned by day: a catch-up that reads on from an id needs an
        // index on id, or it scans every partition (SQLite's id is the row id already).
        if (!c.GetType().Name.StartsWith("Sqlite", StringComparison.Ordinal))
            Exec(c, null, "CREATE INDEX IF NOT EXISTS events_rollup_id ON events (id)");
        // Both mark rows must exist: without one, the closing UPDATE of a batch would change no
        // row, the batch would answer -1, and CatchUp would repeat it without end. DO NOTHING
        // keeps a mark that has already moved.
        Exec(c, null, "INSERT INTO rollup_state (name, last_id) VALUES ('events', 0) ON CONFLICT (name) DO NOTHING");
        Exec(c, null, "INSERT INTO rollup_state (name, last_id) VALUES ('impressions', 0) ON CONFLICT (name) DO NOTHING");
        schemaReady = true;
    }

    /// <summary>Adds every event stored since the last catch-up; answers how many it read.</summary>
    public long CatchUp()
    {
        lock (gate)
        {
            // One connection serves the whole catch-up and is closed on leaving, also when a batch
            // throws.
            using var c = open();
            EnsureSchema(c);
            long total = 0;
            // With 450,000 events waiting, the batches read 200,000, 200,000 and 50,000, and the
            // last one ends the loop. With exactly 400,000, a third batch reads 0 and ends it.
            while (true)
            {
                int read = Batch(c);
                if (read < 0) continue; // another server moved the mark first: start again from its mark
                total += read;
                if (read < BatchSize) break;
            }
            // Impressions have a mark of their own, so the same loop runs again for them and adds
            // to the same total.
            while (true)
            {
                int read = PaidBatch(c);
                if (read < 0) continue;
                total += read;
                if (read < BatchSize) return total;
            }
        }
    }

    /// <summary>
    /// One player's counts on one day, within the current batch.
    /// </summary>
    sealed class Tally
    {
        public long sessions, starts, rewarded;
    }

    /// <summary>
    /// All players' attempts at one level on one day; repeats count here, unlike in the tables of
    /// firsts.
    /// </summary>
    sealed class LevelTally
    {
        public long starts, wins, fails;
    }

    /// <summary>
    /// The earliest day in this batch on which one player started, won and failed one level; null
    /// where it did not happen.
    /// </summary>
    sealed class FirstDays
    {
        public string? started, won, failed;
    }

    /// <summary>
    /// Answers the number of events added, 0 when there are none to read, or -1 when another
    /// catch-up moved the mark and nothing was kept.
    /// </summary>
    int Batch(DbConnection c)
    {
        // Read before the transaction begins; the UPDATE at the end checks that it still holds.
        long from = Scalar(c, null, "SELECT last_id FROM rollup_state WHERE name = 'events'");
        var players = new Dictionary<(string day, string device), Tally>();
        var levelDays = new Dictionary<(string day, int level), LevelTally>();
        var firsts = new Dictionary<(string device, int level), FirstDays>();
        var ads = new Dictionary<(string day, string network, string format), long[]>();
        long last = from;
        int read = 0;
        bool stopped = false;
        using (var q = c.CreateCommand())
        {
            // On PostgreSQL several writers take ids before they commit, so a smaller id can become visible after a larger
            // one: there a catch-up stops at the first event that arrived less than five seconds ago, by when every commit
            // that took a smaller id has long finished (a group commit takes milliseconds). SQLite has one writer, whose ids appear in order.
            bool sqlite = c.GetType().Name.StartsWith("Sqlite", StringComparison.Ordinal);
            // Taken once before the query, so every row of the batch is judged against the same
            // moment.
            var horizon = DateTime.UtcNow - Lag;
            q.CommandText = $"SELECT id, device_id, name, COALESCE(logged_utc, received_utc), received_utc FROM events WHERE id > @from ORDER BY id LIMIT {BatchSize}";
            Param(q, "@from", from);
            using var r = q.ExecuteReader();
            while (r.Read())
            {
                // Leaving before last moves on keeps this event, and those after it, for a later
                // catch-up.
                if (!sqlite && r.GetDateTime(4).ToUniversalTime() >= horizon)
                {
                    stopped = true;
                    break;
                }
                read++;
                // Rows come in id order, so the last one read carries the highest id and becomes
                // the new mark.
                last = r.GetInt64(0);
                string device = r.GetString(1), name = r.GetString(2);
                string day = Day(r.GetValue(3));
                var kind = EventKinds.Read(name);
                // Made for every event, even one of kind Other, so a player who only sent unknown
                // names still counts as a player of that day.
                if (!players.TryGetValue((day, device), out var t)) players[(day, device)] = t = new Tally();
                switch (kind.kind)
                {
                    case EventKind.Session: t.sessions++; break;
                    case EventKind.Start:
                    case EventKind.Win:
                    case EventKind.Fail:
                        if (!levelDays.TryGetValue((day, kind.level), out var l)) levelDays[(day, kind.level)] = l = new LevelTally();
                        if (!firsts.TryGetValue((device, kind.level), out var f)) firsts[(device, kind.level)] = f = new FirstDays();
                        // A start goes into three tallies: the player's day, the level's day, and
                        // the player's first start of that level. Wins and fails have no column in
                        // the player's day, so they touch only the other two.
                        if (kind.kind == EventKind.Start) { t.starts++; l.starts++; f.started = Min(f.started, day); }
                        else if (kind.kind == EventKind.Win) { l.wins++; f.won = Min(f.won, day); }
                        else { l.fails++; f.failed = Min(f.failed, day); }
                        break;
                    case EventKind.AdShown:
                    case EventKind.AdLoaded:
                    case EventKind.AdLoadFailed:
                        // Only rewarded ads that were shown count for the player; loads do not.
                        if (kind.kind == EventKind.AdShown && kind.format == "rewarded") t.rewarded++;
                        if (!ads.TryGetValue((day, kind.network!, kind.format!), out var a)) ads[(day, kind.network!, kind.format!)] = a = new long[3];
                        // Slots 0, 1 and 2 are shown, loaded and failed to load, the order in
                        // which they are written to rollup_ad_day.
                        a[kind.kind == EventKind.AdShown ? 0 : kind.kind == EventKind.AdLoaded ? 1 : 2]++;
                        break;
                }
            }
        }
        // The mark stays where it is and no transaction is opened.
        if (read == 0) return 0;
        // Stopped at a recent event: report a short batch, so the catch-up ends here and waits for the next one.
        if (stopped) read = Math.Min(read, BatchSize - 1);

        // Everything from here to the commit stands or falls together. If the sums were saved
        // without the mark, the next catch-up would add the same events again.
        using var tx = c.BeginTransaction(IsolationLevel.ReadCommitted);
        var dayTotals = new Dictionary<string, long[]>(); // players, new, sessions, starts, rewarded, rewarded players
        var cohorts = new Dictionary<(string first, int age), long>();
        // Makes the day's row of zeros on first use. A change to a day outside this batch can land
        // here too, when a late event moves a player's first day.
        long[] DayTotal(string day) => dayTotals.TryGetValue(day, out var d) ? d : dayTotals[day] = new long[6];

        // The insert doubles as the test for a new player on that day: it changes one row if the
        // pair was unknown and none if it was there. Values are bound by position in the list of
        // names, not by where they stand in the SQL, which is why the UPDATE can use them in
        // another order.
        using (var insert = Command(c, tx, "INSERT INTO rollup_player_day (day, device_id, sessions, starts, rewarded) VALUES (@d, @p, @s, @l, @r) ON CONFLICT (day, device_id) DO NOTHING", "@d", "@p", "@s", "@l", "@r"))
        using (var old = Command(c, tx, "SELECT rewarded FROM rollup_player_day WHERE day = @d AND device_id = @p", "@d", "@p"))
        using (var add = Command(c, tx, "UPDATE rollup_player_day SET sessions = sessions + @s, starts = starts + @l, rewarded = rewarded + @r WHERE day = @d AND device_id = @p", "@d", "@p", "@s", "@l", "@r"))
        {
            using var first = new FirstDayBook(c, tx);
            // Going by day lets a new player's earliest day in the batch become the first day at
            // once. Otherwise Seen would have to move the player back from a later day.
            foreach (var ((day, device), t) in players.OrderBy(p => p.Key.day, StringComparer.Ordinal))
            {
                var totals = DayTotal(day);
                totals[2] += t.sessions;
                totals[3] += t.starts;
                totals[4] += t.rewarded;
                if (Run(insert, day, device, t.sessions, t.starts, t.rewarded) == 1)
                {
                    totals[0]++;
                    if (t.rewarded > 0) totals[5]++;
                    // Must follow the insert, because Seen reads the player's stored days and
                    // expects this one among them.
                    first.Seen(device, day, cohorts, d => DayTotal(d));
                }
                else
                {
                    // The old count has to be read before the update raises it. A player stored
                    // with 0 who now has 2 rewarded ads becomes a rewarded player once; the next
                    // batch finds 2 and does not count them again.
                    if (t.rewarded > 0 && ScalarOf(old, day, device) == 0) totals[5]++;
                    Run(add, day, device, t.sessions, t.starts, t.rewarded);
                }
            }
        }
        // Adds the changes to the stored row. The change in new_players can be negative, when a
        // player's first day moves away from that day.
        foreach (var (day, d) in dayTotals)
            Exec(c, tx, "INSERT INTO rollup_day (day, players, new_players, sessions, starts, rewarded, rewarded_players) VALUES (@a, @b, @c, @d, @e, @f, @g) "
                + "ON CONFLICT (day) DO UPDATE SET players = rollup_day.players + excluded.players, new_players = rollup_day.new_players + excluded.new_players, "
                + "sessions = rollup_day.sessions + excluded.sessions, starts = rollup_day.starts + excluded.starts, rewarded = rollup_day.rewarded + excluded.rewarded, "
                + "rewarded_players = rollup_day.rewarded_players + excluded.rewarded_players", day, d[0], d[1], d[2], d[3], d[4], d[5]);
        // Changes that cancelled out within the batch are not written.
        using (var cohort = Command(c, tx, "INSERT INTO rollup_cohort (first_day, age, players) VALUES (@a, @b, @c) ON CONFLICT (first_day, age) DO UPDATE SET players = rollup_cohort.players + excluded.players", "@a", "@b", "@c"))
            foreach (var ((f, age), n) in cohorts) if (n != 0) Run(cohort, f, age, n);
        using (var level = Command(c, tx, "INSERT INTO rollup_level_day (day, level, starts, wins, fails) VALUES (@a, @b, @c, @d, @e) ON CONFLICT (day, level) DO UPDATE SET starts = rollup_level_day.starts + excluded.starts, wins = rollup_level_day.wins + excluded.wins, fails = rollup_level_day.fails + excluded.fails", "@a", "@b", "@c", "@d", "@e"))
            foreach (var ((day, lv), l) in levelDays) Run(level, day, lv, l.starts, l.wins, l.fails);

        // A player's first start, win and fail of each level, counted once on the day they happened.
        var levelFirst = new Dictionary<(int level, string day), long[]>();
        // Adds one player to a level's firsts on a day; field 0 is started, 1 won and 2 failed. A
        // null day means it did not happen and adds nothing.
        void Count(int lv, string? day, int field)
        {
            if (day == null) return;
            if (!levelFirst.TryGetValue((lv, day), out var a)) levelFirst[(lv, day)] = a = new long[3];
            a[field]++;
        }
        using (var insert = Command(c, tx, "INSERT INTO rollup_player_level (device_id, level, started, won, failed) VALUES (@a, @b, @c, @d, @e) ON CONFLICT (device_id, level) DO NOTHING", "@a", "@b", "@c", "@d", "@e"))
        using (var read1 = Command(c, tx, "SELECT started, won, failed FROM rollup_player_level WHERE device_id = @a AND level = @b", "@a", "@b"))
        using (var update = Command(c, tx, "UPDATE rollup_player_level SET started = @c, won = @d, failed = @e WHERE device_id = @a AND level = @b", "@a", "@b", "@c", "@d", "@e"))
        {
            foreach (var ((device, lv), f) in firsts)
            {
                // A player new to this level: each first found in the batch is a first overall, so
                // all are counted without reading anything back.
                if (Run(insert, device, lv, f.started, f.won, f.failed) == 1)
                {
                    Count(lv, f.started, 0);
                    Count(lv, f.won, 1);
                    Count(lv, f.failed, 2);
                    continue;
                }
                Bind(read1, device, lv);
                string? s, w, x;
                // The reader has to be closed before the update below runs on the same connection;
                // Npgsql allows only one active command at a time.
                using (var r = read1.ExecuteReader())
                {
                    r.Read();
                    s = r.IsDBNull(0) ? null : r.GetString(0);
                    w = r.IsDBNull(1) ? null : r.GetString(1);
                    x = r.IsDBNull(2) ? null : r.GetString(2);
                }
                // Only a first that was not known yet counts: the events of one player arrive in the order they were logged.
                bool changed = false;
                // If a start is stored but no win, and the batch holds both a start and a win,
                // only the win is saved and counted. The stored start keeps its day, so no player
                // is counted twice for one level.
                if (s == null && f.started != null) { s = f.started; Count(lv, s, 0); changed = true; }
                if (w == null && f.won != null) { w = f.won; Count(lv, w, 1); changed = true; }
                if (x == null && f.failed != null) { x = f.failed; Count(lv, x, 2); changed = true; }
                // Writes all three columns, so those that did not change go back with the values
                // just read.
                if (changed) Run(update, device, lv, s, w, x);
            }
        }
        using (var lf = Command(c, tx, "INSERT INTO rollup_level_first (level, day, started, won, failed) VALUES (@a, @b, @c, @d, @e) ON CONFLICT (level, day) DO UPDATE SET started = rollup_level_first.started + excluded.started, won = rollup_level_first.won + excluded.won, failed = rollup_level_first.failed + excluded.failed", "@a", "@b", "@c", "@d", "@e"))
            foreach (var ((lv, day), a) in levelFirst) Run(lf, lv, day, a[0], a[1], a[2]);
        using (var ad = Command(c, tx, "INSERT INTO rollup_ad_day (day, network, format, shown, loaded, load_failed) VALUES (@a, @b, @c, @d, @e, @f) ON CONFLICT (day, network, format) DO UPDATE SET shown = rollup_ad_day.shown + excluded.shown, loaded = rollup_ad_day.loaded + excluded.loaded, load_failed = rollup_ad_day.load_failed + excluded.load_failed", "@a", "@b", "@c", "@d", "@e", "@f"))
            foreach (var ((day, net, format), a) in ads) Run(ad, day, net, format, a[0], a[1], a[2]);

        // Moves the mark only if it still stands where this batch began. If two servers both start
        // from 1000 and one moves it to 1500, the other finds no row with 1000 and changes
        // nothing; its rollback then undoes every sum it wrote above.
        if (Exec(c, tx, "UPDATE rollup_state SET last_id = @a WHERE name = 'events' AND last_id = @b", last, from) != 1)
        {
            tx.Rollback();
            return -1;
        }
        tx.Commit();
        return read;
    }

    /// <summary>
    /// Paid impressions (the analytics kit's, stored by the backend beside the events) into revenue per day, network,
    /// format, unit and currency; a database without that table has none to add.
    /// </summary>
    int PaidBatch(DbConnection c)
    {
        // Works like Batch, with a mark of its own and a single table to fill.
        long from = Scalar(c, null, "SELECT last_id FROM rollup_state WHERE name = 'impressions'");
        // Currency is part of the key, so amounts in different currencies are never added
        // together.
        var paid = new Dictionary<(string day, string network, string format, string unit, string currency), (long n, double value)>();
        long last = from;
        int read = 0;
        bool sqlite = c.GetType().Name.StartsWith("Sqlite", StringComparison.Ordinal);
        var horizon = DateTime.UtcNow - Lag;
        // A database error before the first row is counted, such as a missing table, answers 0 and
        // leaves the mark alone. After that an error is passed on to the caller, with nothing
        // written yet.
        try
        {
            using var q = c.CreateCommand();
            q.CommandText = $"SELECT id, time_utc, network, format, unit, value, currency, received_utc FROM ad_impressions WHERE id > @from ORDER BY id LIMIT {BatchSize}";
            Param(q, "@from", from);
            using var r = q.ExecuteReader();
            while (r.Read())
            {
                // The row left unread makes the count smaller than BatchSize, so CatchUp stops
                // here without a further sign.
                if (!sqlite && r.GetDateTime(7).ToUniversalTime() >= horizon) break;
                read++;
                last = r.GetInt64(0);
                // Network and format are brought to the spellings used for shown ads; unit and
                // currency stay as stored.
                var key = (Day(r.GetValue(1)), EventKinds.Network(r.GetString(2)), EventKinds.Format(r.GetString(3)), r.GetString(4), r.GetString(6));
                // A key not seen yet gives zeros, so values of 0.25 and 0.50 under one key end as
                // 2 impressions and 0.75.
                var (n, value) = paid.GetValueOrDefault(key);
                paid[key] = (n + 1, value + r.GetDouble(5));
            }
        }
        catch (DbException) when (read == 0)
        {
            return 0; // no paid impressions are kept in this database
        }
        if (read == 0) return 0;
        using var tx = c.BeginTransaction(IsolationLevel.ReadCommitted);
        using (var add = Command(c, tx, "INSERT INTO rollup_ad_paid (day, network, format, unit, currency, impressions, revenue) VALUES (@a, @b, @c, @d, @e, @f, @g) ON CONFLICT (day, network, format, unit, currency) DO UPDATE SET impressions = rollup_ad_paid.impressions + excluded.impressions, revenue = rollup_ad_paid.revenue + excluded.revenue", "@a", "@b", "@c", "@d", "@e", "@f", "@g"))
            foreach (var ((day, network, format, unit, currency), (n, value)) in paid) Run(add, day, network, format, unit, currency, n, value);
        // The same check as for events: a mark moved meanwhile undoes the batch and has it read
        // again.
        if (Exec(c, tx, "UPDATE rollup_state SET last_id = @a WHERE name = 'impressions' AND last_id = @b", last, from) != 1)
        {
            tx.Rollback();
            return -1;
        }
        tx.Commit();
        return read;
    }

    /// <summary>Each player's first day, and the retention cohorts that follow from it, kept right when events come late.</summary>
    sealed class FirstDayBook(DbConnection c, DbTransaction tx) : IDisposable
    {
        /// <summary>
        /// The three commands are made once and bound anew for each player. They run in the batch's
        /// transaction, so they see rows it has just written and vanish with it on rollback.
        /// </summary>
        readonly DbCommand get = Command(c, tx, "SELECT first_day FROM rollup_player_first WHERE device_id = @p", "@p");
        readonly DbCommand put = Command(c, tx, "INSERT INTO rollup_player_first (device_id, first_day) VALUES (@p, @d) ON CONFLICT (device_id) DO UPDATE SET first_day = excluded.first_day", "@p", "@d");
        readonly DbCommand days = Command(c, tx, "SELECT day FROM rollup_player_day WHERE device_id = @p", "@p");

        /// <summary>A new (day, player) row was stored.</summary>
        public void Seen(string device, string day, Dictionary<(string, int), long> cohorts, Func<string, long[]> dayTotal)
        {
            Bind(get, device);
            string? first = get.ExecuteScalar() as string;
            // A player never seen before starts a cohort on this day: one more new player, and one
            // at age 0.
            if (first == null)
            {
                Run(put, device, day);
                dayTotal(day)[1]++;
                Add(cohorts, day, 0, 1);
                return;
            }
            // The usual case: the player came back, which adds one to the first day's cohort at
            // the age of this visit.
            if (string.CompareOrdinal(day, first) >= 0)
            {
                Add(cohorts, first, Age(first, day), 1);
                return;
            }
            // An event logged before the day this player was first seen: the player moves to the earlier cohort.
            var seen = new List<string>();
            // Say the first day was the 5th, the player was also seen on the 7th, and the 3rd now
            // arrives. The cohort of the 5th loses ages 0 and 2, the cohort of the 3rd gains ages
            // 0, 2 and 4, and the new player moves from the 5th to the 3rd.
            Bind(days, device);
            using (var r = days.ExecuteReader()) while (r.Read()) seen.Add(r.GetString(0));
            // The day just stored is skipped, as it was never counted in the old cohort; the line
            // below does include it.
            foreach (var d in seen.Where(d => d != day)) Add(cohorts, first, Age(first, d), -1);
            foreach (var d in seen) Add(cohorts, day, Age(day, d), 1);
            dayTotal(first)[1]--;
            dayTotal(day)[1]++;
            Run(put, device, day);
        }

        /// <summary>
        /// Frees only the commands; the connection and transaction belong to Batch.
        /// </summary>
        public void Dispose()
        {
            get.Dispose();
            put.Dispose();
            days.Dispose();
        }

        /// <summary>
        /// Collects changes for one cohort and age, which may be negative until they are added to
        /// the stored numbers.
        /// </summary>
        static void Add(Dictionary<(string, int), long> cohorts, string first, int age, long n) =>
            cohorts[(first, age)] = cohorts.GetValueOrDefault((first, age)) + n;
    }

    /// <summary>
    /// Whole days from the first day to the given one: the 1st to the 8th of a month is 7, the same
    /// day 0. Text that is not a date in this form throws.
    /// </summary>
    public static int Age(string first, string day) =>
        (int)(DateTime.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture) - DateTime.ParseExact(first, "yyyy-MM-dd", CultureInfo.InvariantCulture)).TotalDays;

    /// <summary>
    /// Ordinal comparison is enough, because days written as year, month and day sort as text in
    /// date order. A null first argument means no day is known yet.
    /// </summary>
    static string? Min(string? a, string b) => a == null || string.CompareOrdinal(b, a) < 0 ? b : a;

    /// <summary>The UTC day of a stored time: SQLite keeps ISO text, PostgreSQL a timestamp.</summary>
    static string Day(object value) => value switch
    {
        string s when s.Length >= 10 => s[..10],
        DateTime t => t.ToUniversalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        DateTimeOffset t => t.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        _ => "0001-01-01",
    };

    /// <summary>
    /// The order of the names is the order in which Bind and Run expect the values.
    /// </summary>
    static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params string[] names)
    {
        var command = c.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var n in names)
        {
            var p = command.CreateParameter();
            p.ParameterName = n;
            command.Parameters.Add(p);
        }
        // Not prepared here: Npgsql can only prepare once the parameters' types are known (their first values);
        // both providers keep the statement compiled with the command anyway.
        return command;
    }

    /// <summary>
    /// Sets values by position and turns null into DBNull, which is how a first that has not
    /// happened is stored as NULL.
    /// </summary>
    static void Bind(DbCommand command, params object?[] values)
    {
        for (int i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i] ?? DBNull.Value;
    }

    /// <summary>
    /// Answers the rows changed, which callers use to tell a new row (1) from one that ON CONFLICT
    /// DO NOTHING skipped (0).
    /// </summary>
    static int Run(DbCommand command, params object?[] values)
    {
        Bind(command, values);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// No matching row counts as 0.
    /// </summary>
    static long ScalarOf(DbCommand command, params object?[] values)
    {
        Bind(command, values);
        return Convert.ToInt64(command.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }

    static void Param(DbCommand command, string name, object value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        command.Parameters.Add(p);
    }

    internal static int Exec(DbConnection c, DbTransaction? tx, string sql, params object[] values)
    {
        using var command = c.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        for (int i = 0; i < values.Length; i++) Param(command, "@" + (char)('a' + i), values[i]);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// A missing row reads as 0, the same as a mark that has not moved yet.
    /// </summary>
    internal static long Scalar(DbConnection c, DbTransaction? tx, string sql)
    {
        using var command = c.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }
}
