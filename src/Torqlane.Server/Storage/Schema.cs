namespace Torqlane.Server.Storage;

/// <summary>Creates and migrates the tables at start-up; the applied version is kept in schema_version.</summary>
internal static class Schema
{
    // Each entry moves the schema one version up; never edit a released entry, add a new one.
    private static IReadOnlyList<string> Migrations(Database db) =>
    [
        $"""
        CREATE TABLE tracks (
            seq {db.IdColumn},
            id TEXT NOT NULL UNIQUE,
            title TEXT NOT NULL,
            creator TEXT NOT NULL,
            data TEXT NOT NULL,
            data_hash TEXT NOT NULL,
            search_key TEXT NOT NULL,
            version INTEGER NOT NULL,
            rating BIGINT NOT NULL DEFAULT 0,
            plays BIGINT NOT NULL DEFAULT 0,
            official INTEGER NOT NULL DEFAULT 0,
            created_ms BIGINT NOT NULL);
        CREATE INDEX tracks_hash ON tracks (data_hash);
        CREATE TABLE votes (
            seq {db.IdColumn},
            track TEXT NOT NULL,
            rating INTEGER NOT NULL,
            at_ms BIGINT NOT NULL);
        CREATE INDEX votes_track ON votes (track, at_ms);
        CREATE TABLE scores (
            seq {db.IdColumn},
            track TEXT NOT NULL,
            mode INTEGER NOT NULL,
            day TEXT NOT NULL,
            device TEXT NOT NULL,
            name TEXT NOT NULL,
            time REAL NOT NULL,
            time_text TEXT NOT NULL,
            replay TEXT NOT NULL,
            achieved_ms BIGINT NOT NULL,
            UNIQUE (track, mode, day, device));
        CREATE TABLE daily_challenges (
            day TEXT PRIMARY KEY,
            track TEXT NOT NULL,
            seed TEXT NOT NULL,
            nomination BIGINT NULL,
            chosen_ms BIGINT NOT NULL);
        CREATE INDEX daily_track ON daily_challenges (track, day);
        CREATE TABLE nominations (
            seq {db.IdColumn},
            track TEXT NOT NULL,
            status INTEGER NOT NULL DEFAULT 0,
            created_ms BIGINT NOT NULL);
        CREATE TABLE removal_reports (
            seq {db.IdColumn},
            track TEXT NOT NULL,
            name TEXT NOT NULL,
            time_text TEXT NOT NULL,
            status INTEGER NOT NULL DEFAULT 0,
            created_ms BIGINT NOT NULL);
        CREATE TABLE codes (
            code TEXT PRIMARY KEY,
            amount INTEGER NOT NULL,
            type INTEGER NOT NULL,
            active INTEGER NOT NULL DEFAULT 1,
            created_ms BIGINT NOT NULL);
        CREATE TABLE announcements (
            seq {db.IdColumn},
            message TEXT NOT NULL,
            link TEXT NULL,
            caption TEXT NULL,
            created_ms BIGINT NOT NULL);
        CREATE TABLE analytics (
            event TEXT NOT NULL,
            device TEXT NOT NULL,
            day TEXT NOT NULL,
            count BIGINT NOT NULL,
            PRIMARY KEY (event, device, day));
        """,
        """
        CREATE TABLE board_versions (
            track TEXT NOT NULL,
            mode INTEGER NOT NULL,
            day TEXT NOT NULL,
            version BIGINT NOT NULL,
            PRIMARY KEY (track, mode, day));
        """,
        // One vote per voter (a device, or an address for votes without one) and track; old votes keep no voter.
        // A report names one score row and its board, so approving it removes exactly that entry.
        """
        ALTER TABLE votes ADD COLUMN voter TEXT NULL;
        CREATE UNIQUE INDEX votes_voter ON votes (track, voter);
        ALTER TABLE removal_reports ADD COLUMN mode INTEGER NULL;
        ALTER TABLE removal_reports ADD COLUMN day TEXT NULL;
        ALTER TABLE removal_reports ADD COLUMN score_seq BIGINT NULL;
        ALTER TABLE removal_reports ADD COLUMN device TEXT NULL;
        """,
        // PostgreSQL plans the device look-up with the new index unless it has statistics of the table; a
        // table that grew since its last analysis gets them now rather than whenever autovacuum comes by.
        $"""
        CREATE INDEX scores_board ON scores (track, mode, day, time, achieved_ms, seq);
        {(db.IsPostgres ? "ANALYZE scores;" : "")}
        CREATE TABLE board_changes (
            track TEXT NOT NULL,
            mode INTEGER NOT NULL,
            day TEXT NOT NULL,
            version BIGINT NOT NULL,
            seq BIGINT NOT NULL,
            old_time REAL NULL,
            old_achieved_ms BIGINT NULL,
            time REAL NOT NULL,
            achieved_ms BIGINT NOT NULL,
            PRIMARY KEY (track, mode, day, version));
        """,
    ];

    public static int CurrentVersion => 4;

    public static void Migrate(Database db)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        if (db.IsPostgres)
            // Several processes may start together on one database: one migrates, the others wait for it.
            connection.Execute("SELECT pg_advisory_xact_lock(7406251)", tx);
        connection.Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", tx);
        var current = Convert.ToInt32(connection.Scalar("SELECT COALESCE(MAX(version), 0) FROM schema_version", tx) ?? 0);
        if (current > CurrentVersion)
            throw new InvalidOperationException($"The database has schema version {current}, newer than this server's {CurrentVersion}.");
        var migrations = Migrations(db);
        for (var v = current; v < migrations.Count; v++)
        {
            foreach (var statement in migrations[v].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                connection.Execute(statement, tx);
            connection.Execute("DELETE FROM schema_version", tx);
            connection.Execute("INSERT INTO schema_version (version) VALUES (@v)", tx, ("@v", v + 1));
        }
        tx.Commit();
    }
}
