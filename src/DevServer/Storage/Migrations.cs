/*
 * Holds the SQL that builds the server's SQLite schema as an ordered list, each entry a batch of
 * statements. The one step creates accounts, with identities and sessions tied to them by foreign
 * key, and two report tables that stand alone. A schema change belongs in a new entry at the end,
 * because a database already past a step would not pick up an edit to it.
 */
namespace Embervale.DevServer.Storage;

/// <summary>The schema steps, applied in order; a database records the last one it received.</summary>
internal static class Migrations
{
    /// <summary>
    /// SQLite acts on the cascades only while foreign keys are enabled on the connection. Its
    /// UNIQUE lets many accounts have a null device, but no two the same non-null one.
    /// </summary>
    public static IReadOnlyList<string> Steps { get; } =
    [
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            device TEXT UNIQUE,
            data_variant TEXT NOT NULL DEFAULT 'default',
            is_developer INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE identities (
            provider INTEGER NOT NULL,
            subject TEXT NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            bound_at INTEGER NOT NULL,
            PRIMARY KEY (provider, subject),
            UNIQUE (account_id, provider)
        );
        CREATE TABLE sessions (
            token_hash BLOB PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX sessions_by_account ON sessions(account_id);
        CREATE TABLE step_reports (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at INTEGER NOT NULL,
            step TEXT NOT NULL,
            duration TEXT NOT NULL,
            device TEXT NOT NULL,
            op_id INTEGER NOT NULL,
            extra TEXT
        );
        CREATE TABLE log_reports (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at INTEGER NOT NULL,
            tag TEXT NOT NULL,
            level TEXT NOT NULL,
            message TEXT NOT NULL,
            stack_trace TEXT NOT NULL,
            device_model TEXT NOT NULL
        );
        """,
    ];
}
