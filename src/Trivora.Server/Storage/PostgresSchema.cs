using Npgsql;

namespace Trivora.Server.Storage;

/// <summary>The PostgreSQL layout, versioned by the "schema_version" row of its meta table; the same
/// tables as the SQLite file plus a count of players per value of each profile statistic, and the
/// write paths as functions so that every write is one round trip and one transaction.</summary>
internal static class PostgresSchema
{
    /// <summary>E-mail addresses compare without regard to ASCII case (and only ASCII case).</summary>
    public const string EmailKey = "translate({0}, 'ABCDEFGHIJKLMNOPQRSTUVWXYZ', 'abcdefghijklmnopqrstuvwxyz')";

    public static string Key(string expression) => string.Format(System.Globalization.CultureInfo.InvariantCulture, EmailKey, expression);

    // Declared before the list of steps, which reads it when the class is first used.
    // Each move of a board's version sends "topic,difficulty,version,schema" on one channel; it is
    // delivered when the transaction commits, in commit order, to every instance listening, so an
    // instance knows the versions without asking for them on every read.
    private static readonly string VersionNotices =
        $$"""
        CREATE OR REPLACE FUNCTION trivora_add_game(p_player bigint, p_topic integer, p_difficulty integer, p_score integer,
                                                    p_kind integer, p_challenge integer, p_at bigint) RETURNS bigint
        LANGUAGE plpgsql AS $f$
        DECLARE
            v_game bigint;
            v_games integer;
            v_sum bigint;
            v_avg bigint;
            v_username text;
            v_email text;
            v_improved integer;
            v_version bigint;
        BEGIN
            INSERT INTO games(player_id, topic, difficulty, score, kind, challenge_id, played_at)
            VALUES (p_player, p_topic, p_difficulty, p_score, p_kind, p_challenge, p_at) RETURNING id INTO v_game;
            -- Ties keep the earlier game: only a strictly higher score replaces a best.
            UPDATE players SET games = games + 1, score_sum = score_sum + p_score,
                average_tenths = (20 * (score_sum + p_score) + games + 1) / (2 * (games + 1)),
                best_topic = CASE WHEN best_score IS NULL OR p_score > best_score THEN p_topic ELSE best_topic END,
                best_score = CASE WHEN best_score IS NULL OR p_score > best_score THEN p_score ELSE best_score END
            WHERE id = p_player RETURNING games, score_sum, average_tenths, username, email
            INTO v_games, v_sum, v_avg, v_username, v_email;
            INSERT INTO best_scores(topic, difficulty, player_id, score, game_id, username, email)
            VALUES (p_topic, p_difficulty, p_player, p_score, v_game, v_username, v_email)
            ON CONFLICT (topic, difficulty, player_id) DO UPDATE SET score = excluded.score, game_id = excluded.game_id
            WHERE excluded.score > best_scores.score;
            GET DIAGNOSTICS v_improved = ROW_COUNT;
            IF v_improved > 0 THEN
                INSERT INTO board_versions(topic, difficulty, version) VALUES (p_topic, p_difficulty, 1)
                ON CONFLICT (topic, difficulty) DO UPDATE SET version = board_versions.version + 1
                RETURNING version INTO v_version;
                PERFORM {{Notice("p_topic", "p_difficulty", "v_version")}};
            END IF;
            PERFORM trivora_count(ARRAY[0, 0, 1, 1]::smallint[],
                ARRAY[v_games - 1, v_games,
                      CASE WHEN v_games = 1 THEN 0 ELSE (20 * (v_sum - p_score) + v_games - 1) / (2 * (v_games - 1)) END, v_avg]::bigint[],
                ARRAY[-1, 1, -1, 1]);
            RETURN v_game;
        END $f$;

        CREATE OR REPLACE FUNCTION trivora_board_names() RETURNS trigger
        LANGUAGE plpgsql AS $f$
        DECLARE
            b record;
        BEGIN
            FOR b IN
                WITH renamed AS (
                    UPDATE best_scores s SET username = NEW.username, email = NEW.email
                    FROM (SELECT DISTINCT topic, difficulty FROM games WHERE player_id = NEW.id) g
                    WHERE s.topic = g.topic AND s.difficulty = g.difficulty AND s.player_id = NEW.id
                    RETURNING s.topic, s.difficulty)
                INSERT INTO board_versions(topic, difficulty, version)
                SELECT topic, difficulty, 1 FROM renamed ORDER BY topic, difficulty
                ON CONFLICT (topic, difficulty) DO UPDATE SET version = board_versions.version + 1
                RETURNING topic, difficulty, version
            LOOP
                PERFORM {{Notice("b.topic", "b.difficulty", "b.version")}};
            END LOOP;
            RETURN NULL;
        END $f$;
        """;

    private static string Notice(string topic, string difficulty, string version) =>
        $"pg_notify('{Storage.BoardNotices.Channel}', {topic} || ',' || {difficulty} || ',' || {version} || ',' || current_schema())";

    // Row locks are always taken players first (in id order), then board versions in (topic,
    // difficulty) order, then stat_counts in (stat, value) order, so concurrent writes from any
    // number of instances queue instead of deadlocking.
    // Each entry moves the schema from version i to i + 1 and is never changed once released:
    // schemas made by it exist; a change of layout is a new entry.
    private static readonly string[] Migrations =
    [
        // 0 -> 1: players, games, challenges, the counts behind percentiles, the published bank.
        $$"""
        CREATE TABLE meta(key text PRIMARY KEY, value bigint NOT NULL);

        CREATE TABLE players(
            id bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            email text NOT NULL,
            email_key text GENERATED ALWAYS AS ({{Key("email")}}) STORED,
            username text NOT NULL,
            course text NOT NULL DEFAULT '',
            appleuid text NOT NULL DEFAULT '',
            trim integer NOT NULL DEFAULT 0,
            flair integer NOT NULL DEFAULT 0,
            achievements text NOT NULL DEFAULT '000000000',
            games integer NOT NULL DEFAULT 0,
            score_sum bigint NOT NULL DEFAULT 0,
            average_tenths bigint NOT NULL DEFAULT 0,
            best_score integer,
            best_topic integer,
            challenges_played integer NOT NULL DEFAULT 0,
            challenges_won integer NOT NULL DEFAULT 0,
            created_at bigint NOT NULL);
        CREATE UNIQUE INDEX players_email ON players(email_key);
        CREATE INDEX players_username ON players(username);
        CREATE UNIQUE INDEX players_appleuid ON players(appleuid) WHERE appleuid <> '';

        -- kind: 0 ordinary game, 1 challenge sent, 2 reply to a challenge.
        CREATE TABLE games(
            id bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            player_id bigint NOT NULL REFERENCES players(id),
            topic integer NOT NULL,
            difficulty integer NOT NULL,
            score integer NOT NULL,
            kind smallint NOT NULL,
            challenge_id integer,
            played_at bigint NOT NULL);
        CREATE INDEX games_player ON games(player_id);

        CREATE TABLE best_scores(
            topic integer NOT NULL,
            difficulty integer NOT NULL,
            player_id bigint NOT NULL REFERENCES players(id),
            score integer NOT NULL,
            game_id bigint NOT NULL,
            PRIMARY KEY(topic, difficulty, player_id));
        CREATE INDEX best_scores_rank ON best_scores(topic, difficulty, score DESC, game_id);
        -- Moves on whenever a board's best scores change, in the same transaction: instances may
        -- keep a board's answer while the version they read from here is the one it was made at.
        CREATE TABLE board_versions(
            topic integer NOT NULL,
            difficulty integer NOT NULL,
            version bigint NOT NULL,
            PRIMARY KEY(topic, difficulty));

        CREATE TABLE challenges(
            id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            challenger_id bigint NOT NULL REFERENCES players(id),
            opponent_id bigint NOT NULL REFERENCES players(id),
            topic integer NOT NULL,
            difficulty integer NOT NULL,
            challenger_score integer NOT NULL,
            challenger_game_id bigint NOT NULL,
            created_at bigint NOT NULL,
            reply_score integer,
            reply_game_id bigint,
            replied_at bigint,
            reply_reported boolean NOT NULL DEFAULT false);
        CREATE INDEX challenges_pending ON challenges(opponent_id, created_at) WHERE reply_score IS NULL;
        CREATE INDEX challenges_unreported ON challenges(challenger_id, replied_at)
            WHERE reply_score IS NOT NULL AND NOT reply_reported;

        -- How many players have each value of a statistic (0 games, 1 average in tenths, 2 challenges
        -- won): a percentile is the sum over the values below, a few hundred rows at most, whatever
        -- the number of players or games.
        CREATE TABLE stat_counts(
            stat smallint NOT NULL,
            value bigint NOT NULL,
            players integer NOT NULL,
            PRIMARY KEY(stat, value));

        CREATE TABLE bank_rows(
            table_no integer NOT NULL,
            row_no integer NOT NULL,
            line text NOT NULL,
            PRIMARY KEY(table_no, row_no));
        CREATE TABLE pictures(id integer PRIMARY KEY, jpeg bytea NOT NULL);

        CREATE FUNCTION trivora_count(p_stats smallint[], p_values bigint[], p_deltas integer[]) RETURNS void
        LANGUAGE sql AS $f$
            INSERT INTO stat_counts(stat, value, players)
            SELECT s, v, sum(d) FROM unnest(p_stats, p_values, p_deltas) AS t(s, v, d)
            GROUP BY s, v HAVING sum(d) <> 0 ORDER BY s, v
            ON CONFLICT (stat, value) DO UPDATE SET players = stat_counts.players + excluded.players;
        $f$;

        -- 0 registered, 1 the same details again, 2 e-mail taken, 3 Apple identifier taken.
        CREATE FUNCTION trivora_register(p_email text, p_username text, p_course text, p_apple text, p_at bigint) RETURNS integer
        LANGUAGE plpgsql AS $f$
        DECLARE
            v_id bigint;
            r record;
        BEGIN
            INSERT INTO players(email, username, course, appleuid, created_at)
            VALUES (p_email, p_username, p_course, p_apple, p_at) ON CONFLICT DO NOTHING RETURNING id INTO v_id;
            IF v_id IS NOT NULL THEN
                PERFORM trivora_count(ARRAY[0, 1, 2]::smallint[], ARRAY[0, 0, 0]::bigint[], ARRAY[1, 1, 1]);
                RETURN 0;
            END IF;
            SELECT username, course, appleuid INTO r FROM players WHERE email_key = {{Key("p_email")}};
            IF FOUND THEN
                RETURN CASE WHEN r.username = p_username AND r.course = p_course AND r.appleuid = p_apple THEN 1 ELSE 2 END;
            END IF;
            RETURN 3;
        END $f$;

        -- Adds a game of a player whose row the caller has locked; keeps totals, best and counts.
        CREATE FUNCTION trivora_add_game(p_player bigint, p_topic integer, p_difficulty integer, p_score integer,
                                         p_kind integer, p_challenge integer, p_at bigint) RETURNS bigint
        LANGUAGE plpgsql AS $f$
        DECLARE
            v_game bigint;
            v_games integer;
            v_sum bigint;
            v_avg bigint;
            v_improved integer;
        BEGIN
            INSERT INTO games(player_id, topic, difficulty, score, kind, challenge_id, played_at)
            VALUES (p_player, p_topic, p_difficulty, p_score, p_kind, p_challenge, p_at) RETURNING id INTO v_game;
            -- Ties keep the earlier game: only a strictly higher score replaces a best.
            UPDATE players SET games = games + 1, score_sum = score_sum + p_score,
                average_tenths = (20 * (score_sum + p_score) + games + 1) / (2 * (games + 1)),
                best_topic = CASE WHEN best_score IS NULL OR p_score > best_score THEN p_topic ELSE best_topic END,
                best_score = CASE WHEN best_score IS NULL OR p_score > best_score THEN p_score ELSE best_score END
            WHERE id = p_player RETURNING games, score_sum, average_tenths INTO v_games, v_sum, v_avg;
            INSERT INTO best_scores(topic, difficulty, player_id, score, game_id)
            VALUES (p_topic, p_difficulty, p_player, p_score, v_game)
            ON CONFLICT (topic, difficulty, player_id) DO UPDATE SET score = excluded.score, game_id = excluded.game_id
            WHERE excluded.score > best_scores.score;
            GET DIAGNOSTICS v_improved = ROW_COUNT;
            IF v_improved > 0 THEN
                INSERT INTO board_versions(topic, difficulty, version) VALUES (p_topic, p_difficulty, 1)
                ON CONFLICT (topic, difficulty) DO UPDATE SET version = board_versions.version + 1;
            END IF;
            PERFORM trivora_count(ARRAY[0, 0, 1, 1]::smallint[],
                ARRAY[v_games - 1, v_games,
                      CASE WHEN v_games = 1 THEN 0 ELSE (20 * (v_sum - p_score) + v_games - 1) / (2 * (v_games - 1)) END, v_avg]::bigint[],
                ARRAY[-1, 1, -1, 1]);
            RETURN v_game;
        END $f$;

        CREATE FUNCTION trivora_record_game(p_email text, p_topic integer, p_difficulty integer, p_score integer, p_at bigint) RETURNS boolean
        LANGUAGE plpgsql AS $f$
        DECLARE
            v_player bigint;
        BEGIN
            SELECT id INTO v_player FROM players WHERE email_key = {{Key("p_email")}} FOR UPDATE;
            IF NOT FOUND THEN
                RETURN false;
            END IF;
            PERFORM trivora_add_game(v_player, p_topic, p_difficulty, p_score, 0, NULL, p_at);
            RETURN true;
        END $f$;

        -- 0 recorded, 1 unknown player, 2 unknown opponent (the challenger's game is still recorded).
        CREATE FUNCTION trivora_record_challenge(p_email text, p_opponent text, p_topic integer, p_difficulty integer,
                                                 p_score integer, p_at bigint) RETURNS integer
        LANGUAGE plpgsql AS $f$
        DECLARE
            v_player bigint;
            v_game bigint;
            v_opponent bigint;
            v_matches integer;
            v_challenge integer;
        BEGIN
            SELECT id INTO v_player FROM players WHERE email_key = {{Key("p_email")}} FOR UPDATE;
            IF NOT FOUND THEN
                RETURN 1;
            END IF;
            v_game := trivora_add_game(v_player, p_topic, p_difficulty, p_score, 1, NULL, p_at);
            IF p_opponent = '' THEN
                RETURN 2;
            END IF;
            SELECT id INTO v_opponent FROM players WHERE email_key = {{Key("p_opponent")}};
            IF NOT FOUND THEN
                SELECT count(*), min(id) INTO v_matches, v_opponent FROM (SELECT id FROM players WHERE username = p_opponent LIMIT 2) m;
                IF v_matches <> 1 THEN
                    RETURN 2;
                END IF;
            END IF;
            IF v_opponent = v_player THEN
                RETURN 2;
            END IF;
            INSERT INTO challenges(challenger_id, opponent_id, topic, difficulty, challenger_score, challenger_game_id, created_at)
            VALUES (v_player, v_opponent, p_topic, p_difficulty, p_score, v_game, p_at) RETURNING id INTO v_challenge;
            UPDATE games SET challenge_id = v_challenge WHERE id = v_game;
            RETURN 0;
        END $f$;

        -- 0 recorded, 1 unknown player, 3 no such challenge for this player, topic and difficulty.
        CREATE FUNCTION trivora_record_reply(p_email text, p_challenge integer, p_topic integer, p_difficulty integer,
                                             p_score integer, p_at bigint) RETURNS integer
        LANGUAGE plpgsql AS $f$
        DECLARE
            v_player bigint;
            v_challenger bigint;
            v_challenger_score integer;
            v_answered boolean;
            v_game bigint;
            v_won_challenger integer;
            v_won_player integer;
            v_wins_challenger bigint;
            v_wins_player bigint;
        BEGIN
            SELECT id INTO v_player FROM players WHERE email_key = {{Key("p_email")}};
            IF NOT FOUND THEN
                RETURN 1;
            END IF;
            SELECT challenger_id, challenger_score, reply_score IS NOT NULL INTO v_challenger, v_challenger_score, v_answered
            FROM challenges WHERE id = p_challenge AND opponent_id = v_player AND topic = p_topic AND difficulty = p_difficulty
            FOR UPDATE;
            IF NOT FOUND THEN
                RETURN 3;
            END IF;
            PERFORM 1 FROM players WHERE id IN (v_player, v_challenger) ORDER BY id FOR UPDATE;
            v_game := trivora_add_game(v_player, p_topic, p_difficulty, p_score, 2, p_challenge, p_at);
            -- The first reply settles the challenge; a replayed reply game only counts as a game.
            IF NOT v_answered THEN
                UPDATE challenges SET reply_score = p_score, reply_game_id = v_game, replied_at = p_at WHERE id = p_challenge;
                v_won_challenger := CASE WHEN v_challenger_score > p_score THEN 1 ELSE 0 END;
                v_won_player := CASE WHEN p_score > v_challenger_score THEN 1 ELSE 0 END;
                UPDATE players SET challenges_played = challenges_played + 1, challenges_won = challenges_won + v_won_challenger
                WHERE id = v_challenger RETURNING challenges_won INTO v_wins_challenger;
                UPDATE players SET challenges_played = challenges_played + 1, challenges_won = challenges_won + v_won_player
                WHERE id = v_player RETURNING challenges_won INTO v_wins_player;
                PERFORM trivora_count(ARRAY[2, 2, 2, 2]::smallint[],
                    ARRAY[v_wins_challenger - v_won_challenger, v_wins_challenger, v_wins_player - v_won_player, v_wins_player]::bigint[],
                    ARRAY[-1, 1, -1, 1]);
            END IF;
            RETURN 0;
        END $f$;
        """,
        // 1 -> 2: challenges take turns when offered; achievements only rise.
        $$"""
        -- When checkforchallenge last offered the challenge to its opponent (null: never), so that
        -- open challenges take turns instead of the oldest being offered at every poll.
        ALTER TABLE challenges ADD COLUMN offered_at bigint;

        -- 0 recorded, 1 unknown player, 2 unknown opponent. A challenge to nobody records nothing:
        -- the game keeps the popup open to correct the ID, and a popup then closed records the game
        -- as an ordinary one.
        CREATE OR REPLACE FUNCTION trivora_record_challenge(p_email text, p_opponent text, p_topic integer, p_difficulty integer,
                                                            p_score integer, p_at bigint) RETURNS integer
        LANGUAGE plpgsql AS $f$
        DECLARE
            v_player bigint;
            v_game bigint;
            v_opponent bigint;
            v_matches integer;
            v_challenge integer;
        BEGIN
            SELECT id INTO v_player FROM players WHERE email_key = {{Key("p_email")}} FOR UPDATE;
            IF NOT FOUND THEN
                RETURN 1;
            END IF;
            IF p_opponent = '' THEN
                RETURN 2;
            END IF;
            SELECT id INTO v_opponent FROM players WHERE email_key = {{Key("p_opponent")}};
            IF NOT FOUND THEN
                SELECT count(*), min(id) INTO v_matches, v_opponent FROM (SELECT id FROM players WHERE username = p_opponent LIMIT 2) m;
                IF v_matches <> 1 THEN
                    RETURN 2;
                END IF;
            END IF;
            IF v_opponent = v_player THEN
                RETURN 2;
            END IF;
            v_game := trivora_add_game(v_player, p_topic, p_difficulty, p_score, 1, NULL, p_at);
            INSERT INTO challenges(challenger_id, opponent_id, topic, difficulty, challenger_score, challenger_game_id, created_at)
            VALUES (v_player, v_opponent, p_topic, p_difficulty, p_score, v_game, p_at) RETURNING id INTO v_challenge;
            UPDATE games SET challenge_id = v_challenge WHERE id = v_game;
            RETURN 0;
        END $f$;

        -- The achievements kept after an upload: digit by digit the higher of the stored and the sent
        -- level (both nine digits), as GameRules.HigherLevels on SQLite. Used inside the UPDATE of the
        -- player's row, so two uploads racing each see the other's digits.
        CREATE FUNCTION trivora_higher_levels(p_stored text, p_sent text) RETURNS text
        LANGUAGE sql IMMUTABLE STRICT AS $f$
            SELECT string_agg(greatest(substr(p_stored, i, 1) COLLATE "C", substr(p_sent, i, 1)), '' ORDER BY i)
            FROM generate_series(1, length(p_sent)) AS i;
        $f$;
        """,

        // 2 -> 3: players' reports of questions.
        """
        -- One report per player and question (table name as the game sends it, question id); a
        -- repeat replaces reason and times. bank_updated_at is the bank's last-update time when
        -- the report was made, so the bank's keepers can tell a report of an older bank.
        CREATE TABLE question_reports(
            player_id bigint NOT NULL REFERENCES players(id),
            question_table text NOT NULL,
            question_id integer NOT NULL,
            reason smallint NOT NULL,
            reported_at bigint NOT NULL,
            bank_updated_at bigint,
            PRIMARY KEY(player_id, question_table, question_id));
        CREATE INDEX question_reports_time ON question_reports(reported_at);
        """,

        // 3 -> 4: leaderboard names copied into the best scores.
        BoardNames,

        // 4 -> 5: a board's new version announced when its transaction commits.
        VersionNotices,
    ];

    // A board is read from best_scores alone: each row carries its player's name and e-mail, copied
    // when the row is written and again in the same transaction as any change of the player's, and
    // the rank index holds them too, so the top of a board is a few index pages and no join.
    private const string BoardNames =
        """
        DROP INDEX best_scores_rank;
        ALTER TABLE best_scores ADD COLUMN username text, ADD COLUMN email text;
        UPDATE best_scores b SET username = p.username, email = p.email FROM players p WHERE p.id = b.player_id;
        ALTER TABLE best_scores ALTER COLUMN username SET NOT NULL, ALTER COLUMN email SET NOT NULL;
        CREATE INDEX best_scores_rank ON best_scores(topic, difficulty, score DESC, game_id) INCLUDE (username, email);

        CREATE OR REPLACE FUNCTION trivora_add_game(p_player bigint, p_topic integer, p_difficulty integer, p_score integer,
                                                    p_kind integer, p_challenge integer, p_at bigint) RETURNS bigint
        LANGUAGE plpgsql AS $f$
        DECLARE
            v_game bigint;
            v_games integer;
            v_sum bigint;
            v_avg bigint;
            v_username text;
            v_email text;
            v_improved integer;
        BEGIN
            INSERT INTO games(player_id, topic, difficulty, score, kind, challenge_id, played_at)
            VALUES (p_player, p_topic, p_difficulty, p_score, p_kind, p_challenge, p_at) RETURNING id INTO v_game;
            -- Ties keep the earlier game: only a strictly higher score replaces a best.
            UPDATE players SET games = games + 1, score_sum = score_sum + p_score,
                average_tenths = (20 * (score_sum + p_score) + games + 1) / (2 * (games + 1)),
                best_topic = CASE WHEN best_score IS NULL OR p_score > best_score THEN p_topic ELSE best_topic END,
                best_score = CASE WHEN best_score IS NULL OR p_score > best_score THEN p_score ELSE best_score END
            WHERE id = p_player RETURNING games, score_sum, average_tenths, username, email
            INTO v_games, v_sum, v_avg, v_username, v_email;
            INSERT INTO best_scores(topic, difficulty, player_id, score, game_id, username, email)
            VALUES (p_topic, p_difficulty, p_player, p_score, v_game, v_username, v_email)
            ON CONFLICT (topic, difficulty, player_id) DO UPDATE SET score = excluded.score, game_id = excluded.game_id
            WHERE excluded.score > best_scores.score;
            GET DIAGNOSTICS v_improved = ROW_COUNT;
            IF v_improved > 0 THEN
                INSERT INTO board_versions(topic, difficulty, version) VALUES (p_topic, p_difficulty, 1)
                ON CONFLICT (topic, difficulty) DO UPDATE SET version = board_versions.version + 1;
            END IF;
            PERFORM trivora_count(ARRAY[0, 0, 1, 1]::smallint[],
                ARRAY[v_games - 1, v_games,
                      CASE WHEN v_games = 1 THEN 0 ELSE (20 * (v_sum - p_score) + v_games - 1) / (2 * (v_games - 1)) END, v_avg]::bigint[],
                ARRAY[-1, 1, -1, 1]);
            RETURN v_game;
        END $f$;

        -- The top of a board, planned once per connection: with the limit a parameter, a plan made
        -- for any limit is costed as if it read a tenth of the board, so PostgreSQL would rather
        -- plan the statement anew on every call (most of its cost); here the one plan is forced.
        CREATE FUNCTION trivora_board(p_topic integer, p_difficulty integer, p_limit integer)
        RETURNS TABLE(username text, score integer, email text)
        LANGUAGE plpgsql STABLE SET plan_cache_mode = force_generic_plan AS $f$
        BEGIN
            RETURN QUERY SELECT b.username, b.score, b.email FROM best_scores b
            WHERE b.topic = p_topic AND b.difficulty = p_difficulty
            ORDER BY b.score DESC, b.game_id LIMIT p_limit;
        END $f$;

        -- The copies follow the player's row, and the boards holding them move on so that no
        -- instance keeps an answer with the old name. Every best is one of the player's games, so
        -- the player's games name the boards to visit.
        CREATE FUNCTION trivora_board_names() RETURNS trigger
        LANGUAGE plpgsql AS $f$
        BEGIN
            WITH renamed AS (
                UPDATE best_scores b SET username = NEW.username, email = NEW.email
                FROM (SELECT DISTINCT topic, difficulty FROM games WHERE player_id = NEW.id) g
                WHERE b.topic = g.topic AND b.difficulty = g.difficulty AND b.player_id = NEW.id
                RETURNING b.topic, b.difficulty)
            INSERT INTO board_versions(topic, difficulty, version)
            SELECT topic, difficulty, 1 FROM renamed ORDER BY topic, difficulty
            ON CONFLICT (topic, difficulty) DO UPDATE SET version = board_versions.version + 1;
            RETURN NULL;
        END $f$;
        CREATE TRIGGER players_board_names AFTER UPDATE OF username, email ON players FOR EACH ROW
        WHEN (OLD.username <> NEW.username OR OLD.email <> NEW.email)
        EXECUTE FUNCTION trivora_board_names();
        """;

    public static int Current => Migrations.Length;

    /// <summary>The version whose step copies the names into best_scores.</summary>
    internal static int BoardNamesVersion => Array.IndexOf(Migrations, BoardNames) + 1;

    /// <summary>Brings the schema to the current version (or to an older one, <paramref name="upTo"/>,
    /// to make a database as an earlier server left it); true when it was empty before. Instances
    /// starting together take turns on an advisory lock, so only one of them migrates.</summary>
    public static Task<bool> MigrateAsync(NpgsqlDataSource db) => MigrateAsync(db, Current);

    /// <summary>Brings the schema to the given version (at most the current one), as a server of that
    /// version would have left it; true when it was empty before.</summary>
    public static async Task<bool> MigrateAsync(NpgsqlDataSource db, int target)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(target, Current);
        await using var connection = await db.OpenConnectionAsync();
        await using var tx = await connection.BeginTransactionAsync();
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtext('trivora schema ' || current_schema()))", connection, tx))
            await lockCommand.ExecuteNonQueryAsync();
        int version = 0;
        await using (var probe = new NpgsqlCommand("SELECT to_regclass('meta') IS NOT NULL", connection, tx))
        {
            if ((bool)(await probe.ExecuteScalarAsync())!)
            {
                await using var read = new NpgsqlCommand("SELECT value FROM meta WHERE key = 'schema_version'", connection, tx);
                version = await read.ExecuteScalarAsync() is long v ? (int)v : 0;
            }
        }
        if (version > Current)
            throw new InvalidOperationException($"The database has schema version {version}; this server knows up to {Current}.");
        for (int v = version; v < target; v++)
        {
            await using var migrate = new NpgsqlCommand(Migrations[v], connection, tx);
            await migrate.ExecuteNonQueryAsync();
        }
        if (version < target)
        {
            await using var set = new NpgsqlCommand(
                "INSERT INTO meta(key, value) VALUES('schema_version', $1) ON CONFLICT(key) DO UPDATE SET value = excluded.value", connection, tx);
            set.Parameters.Add(new NpgsqlParameter<long> { TypedValue = target });
            await set.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        return version == 0;
    }
}
