namespace Trivora.Server.Storage;

/// <summary>The database layout, versioned through PRAGMA user_version.</summary>
internal static class Schema
{
    /// <summary>Each entry moves the database from version i to i + 1. An entry is never changed once
    /// released: databases made by it exist; a change of layout is a new entry.</summary>
    private static readonly string[] Migrations =
    [
        // 0 -> 1: players, games, challenges, the published bank.
        """
        CREATE TABLE meta(key TEXT PRIMARY KEY, value NOT NULL) WITHOUT ROWID;

        CREATE TABLE players(
            id INTEGER PRIMARY KEY,
            email TEXT NOT NULL COLLATE NOCASE UNIQUE,
            username TEXT NOT NULL,
            course TEXT NOT NULL DEFAULT '',
            appleuid TEXT NOT NULL DEFAULT '',
            trim INTEGER NOT NULL DEFAULT 0,
            flair INTEGER NOT NULL DEFAULT 0,
            achievements TEXT NOT NULL DEFAULT '000000000',
            games INTEGER NOT NULL DEFAULT 0,
            score_sum INTEGER NOT NULL DEFAULT 0,
            best_score INTEGER,
            best_topic INTEGER,
            challenges_played INTEGER NOT NULL DEFAULT 0,
            challenges_won INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL);
        CREATE INDEX players_username ON players(username);
        CREATE UNIQUE INDEX players_appleuid ON players(appleuid) WHERE appleuid <> '';

        -- kind: 0 ordinary game, 1 challenge sent, 2 reply to a challenge.
        CREATE TABLE games(
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            topic INTEGER NOT NULL,
            difficulty INTEGER NOT NULL,
            score INTEGER NOT NULL,
            kind INTEGER NOT NULL,
            challenge_id INTEGER,
            played_at INTEGER NOT NULL);
        CREATE INDEX games_player ON games(player_id);

        -- Each player's best game per board, kept on every record: a leaderboard is one index range.
        CREATE TABLE best_scores(
            topic INTEGER NOT NULL,
            difficulty INTEGER NOT NULL,
            player_id INTEGER NOT NULL REFERENCES players(id),
            score INTEGER NOT NULL,
            game_id INTEGER NOT NULL,
            PRIMARY KEY(topic, difficulty, player_id)) WITHOUT ROWID;
        CREATE INDEX best_scores_rank ON best_scores(topic, difficulty, score DESC, game_id);

        CREATE TABLE challenges(
            id INTEGER PRIMARY KEY,
            challenger_id INTEGER NOT NULL REFERENCES players(id),
            opponent_id INTEGER NOT NULL REFERENCES players(id),
            topic INTEGER NOT NULL,
            difficulty INTEGER NOT NULL,
            challenger_score INTEGER NOT NULL,
            challenger_game_id INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            reply_score INTEGER,
            reply_game_id INTEGER,
            replied_at INTEGER,
            reply_reported INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX challenges_pending ON challenges(opponent_id, created_at) WHERE reply_score IS NULL;
        CREATE INDEX challenges_unreported ON challenges(challenger_id, replied_at)
            WHERE reply_score IS NOT NULL AND reply_reported = 0;

        -- The published bank: table_no 0..4 in the order topics, main, combination, options, slots.
        CREATE TABLE bank_rows(
            table_no INTEGER NOT NULL,
            row_no INTEGER NOT NULL,
            line TEXT NOT NULL,
            PRIMARY KEY(table_no, row_no)) WITHOUT ROWID;
        CREATE TABLE pictures(id INTEGER PRIMARY KEY, jpeg BLOB NOT NULL);
        """,
        // 1 -> 2: challenges take turns when offered; achievements only rise.
        """
        -- When checkforchallenge last offered the challenge to its opponent (null: never), so that
        -- open challenges take turns instead of the oldest being offered at every poll.
        ALTER TABLE challenges ADD COLUMN offered_at INTEGER;
        """,

        // 2 -> 3: players' reports of questions.
        """
        -- One report per player and question (table name as the game sends it, question id); a
        -- repeat replaces reason and times. bank_updated_at is the bank's last-update time when
        -- the report was made, so the bank's keepers can tell a report of an older bank.
        CREATE TABLE question_reports(
            player_id INTEGER NOT NULL REFERENCES players(id),
            question_table TEXT NOT NULL,
            question_id INTEGER NOT NULL,
            reason INTEGER NOT NULL,
            reported_at INTEGER NOT NULL,
            bank_updated_at INTEGER,
            PRIMARY KEY(player_id, question_table, question_id)) WITHOUT ROWID;
        CREATE INDEX question_reports_time ON question_reports(reported_at);
        """,
    ];

    public static int Current => Migrations.Length;

    /// <summary>Brings the database to the current version; true when it was empty before.</summary>
    public static bool Migrate(DbSession db) => Migrate(db, Current);

    /// <summary>Brings the database to the given version (at most the current one), as a server of
    /// that version would have left it; true when it was empty before.</summary>
    public static bool Migrate(DbSession db, int target)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(target, Current);
        db.Execute("BEGIN IMMEDIATE");
        try
        {
            int version = Convert.ToInt32(db.Scalar("PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
            if (version > Current)
                throw new InvalidOperationException($"The database has schema version {version}; this server knows up to {Current}.");
            for (int v = version; v < target; v++)
            {
                using var command = db.Connection.CreateCommand();
                command.CommandText = Migrations[v];
                command.ExecuteNonQuery();
            }
            if (version < target)
                db.Execute($"PRAGMA user_version = {target}");
            db.Execute("COMMIT");
            return version == 0;
        }
        catch
        {
            db.Execute("ROLLBACK");
            throw;
        }
    }
}
