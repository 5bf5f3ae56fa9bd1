using System.Collections.Immutable;

namespace Stormdrop.GameServer.Data;

/// <summary>The server's tables. Counts carry CHECK constraints so that no bug can store a negative balance.</summary>
static class Schema
{
    public static IEnumerable<string> Statements(SqlDialect dialect)
    {
        var id = dialect.IdentityColumn();
        yield return $"""
            CREATE TABLE IF NOT EXISTS accounts (
                {id},
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                email TEXT NOT NULL,
                email_key TEXT NOT NULL,
                password_hash TEXT NOT NULL,
                coins BIGINT NOT NULL CHECK (coins >= 0),
                level BIGINT NOT NULL CHECK (level >= 1),
                exp BIGINT NOT NULL CHECK (exp >= 0),
                current_body BIGINT NOT NULL,
                current_misc BIGINT NOT NULL,
                current_parachute BIGINT NOT NULL,
                current_emote BIGINT NOT NULL,
                lives BIGINT NOT NULL CHECK (lives >= 0),
                lives_since_ms BIGINT NOT NULL,
                kestra_boxes BIGINT NOT NULL CHECK (kestra_boxes >= 0),
                box_rewards_left BIGINT NOT NULL CHECK (box_rewards_left >= 0),
                box_level_awarded BIGINT NOT NULL,
                created_ms BIGINT NOT NULL
            )
            """;

        yield return "CREATE INDEX IF NOT EXISTS accounts_email_key ON accounts (email_key)";
        yield return "CREATE UNIQUE INDEX IF NOT EXISTS accounts_one_email ON accounts (email_key) WHERE email_key <> ''";
        yield return $"""
            CREATE TABLE IF NOT EXISTS owned_items (
                {id},
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                kind BIGINT NOT NULL,
                item_id BIGINT NOT NULL,
                acquired_ms BIGINT NOT NULL,
                UNIQUE (account_id, kind, item_id)
            )
            """;
        yield return """
            CREATE TABLE IF NOT EXISTS items (
                kind BIGINT NOT NULL,
                item_id BIGINT NOT NULL,
                name TEXT NOT NULL,
                tier BIGINT NOT NULL,
                PRIMARY KEY (kind, item_id)
            )
            """;
        yield return """
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash TEXT NOT NULL PRIMARY KEY,
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                expires_ms BIGINT NOT NULL
            )
            """;
        yield return "CREATE INDEX IF NOT EXISTS sessions_account ON sessions (account_id)";
        yield return $"""
            CREATE TABLE IF NOT EXISTS password_resets (
                {id},
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                requested_ms BIGINT NOT NULL
            )
            """;
        yield return $"""
            CREATE TABLE IF NOT EXISTS coin_ledger (
                {id},
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                amount BIGINT NOT NULL,
                reason TEXT NOT NULL,
                at_ms BIGINT NOT NULL
            )
            """;
        yield return $"""
            CREATE TABLE IF NOT EXISTS matches (
                {id},
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                opened_ms BIGINT NOT NULL,
                room_name TEXT NOT NULL,
                settled_ms BIGINT,
                won BIGINT NOT NULL
            )
            """;
        yield return "CREATE INDEX IF NOT EXISTS matches_open ON matches (account_id, settled_ms, id)";
        // A match host's signed record of a room's match, once per room name.
        yield return """
            CREATE TABLE IF NOT EXISTS match_records (
                room_name TEXT NOT NULL PRIMARY KEY,
                record TEXT NOT NULL,
                received_ms BIGINT NOT NULL
            )
            """;
        yield return "CREATE INDEX IF NOT EXISTS matches_room_wins ON matches (room_name, won)";
        yield return """
            CREATE TABLE IF NOT EXISTS box_cards (
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                card BIGINT NOT NULL,
                kind BIGINT NOT NULL,
                item_id BIGINT NOT NULL,
                value BIGINT NOT NULL,
                tier BIGINT NOT NULL,
                granted_ms BIGINT,
                PRIMARY KEY (account_id, card)
            )
            """;
        yield return """
            CREATE TABLE IF NOT EXISTS daily_grants (
                account_id BIGINT NOT NULL REFERENCES accounts (id),
                kind TEXT NOT NULL,
                day BIGINT NOT NULL,
                count BIGINT NOT NULL,
                PRIMARY KEY (account_id, kind, day)
            )
            """;
    }

    /// <summary>Statements that need the added columns; they run after <see cref="AddedAccountColumns"/> exist.</summary>
    public static IEnumerable<string> LateStatements()
    {
        yield return "CREATE UNIQUE INDEX IF NOT EXISTS accounts_name_skeleton ON accounts (name_skeleton) WHERE name_skeleton <> ''";
    }

    /// <summary>
    /// Columns added to the matches table after its first version: the report that settled a match and the answer it
    /// got, so that the same report sent again gets the same answer.
    /// </summary>
    public static readonly ImmutableArray<(string Column, string Definition)> AddedMatchColumns =
    [
        ("report", "TEXT NOT NULL DEFAULT ''"),
        ("answer_status", "BIGINT NOT NULL DEFAULT 0"),
        ("answer_text", "TEXT NOT NULL DEFAULT ''"),
    ];

    /// <summary>Columns added to the accounts table after its first version; older files gain them at start.</summary>
    public static readonly ImmutableArray<(string Column, string Definition)> AddedAccountColumns =
    [
        ("boxes_due", "BIGINT NOT NULL DEFAULT 0"),
        ("box_claims", "BIGINT NOT NULL DEFAULT 0"),
        ("name_skeleton", "TEXT NOT NULL DEFAULT ''"),
        ("failed_sign_ins", "BIGINT NOT NULL DEFAULT 0"),
        ("locked_until_ms", "BIGINT NOT NULL DEFAULT 0"),
    ];
}
