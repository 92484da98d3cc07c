using System.Data.Common;

namespace Kickvane.Server.Data;

/// <summary>Creates the schema on a new database and brings an older one up to date, one numbered step at a time.</summary>
public static partial class Schema
{
    private static IReadOnlyList<string> Migrations(SqlDialect d) =>
    [
        $"""
        CREATE TABLE users (
            id {d.IdentityColumn},
            email TEXT NOT NULL,
            email_key TEXT NULL UNIQUE,
            first_name TEXT NOT NULL,
            last_name TEXT NOT NULL,
            password_hash TEXT NULL,
            verified INTEGER NOT NULL,
            is_guest INTEGER NOT NULL,
            facebook_id BIGINT NULL UNIQUE,
            profile_image TEXT NOT NULL,
            push_token TEXT NOT NULL,
            xp INTEGER NOT NULL,
            home_kit_id INTEGER NOT NULL,
            away_kit_id INTEGER NOT NULL,
            created_at BIGINT NOT NULL,
            last_active_at BIGINT NOT NULL
        );
        CREATE INDEX users_last_active ON users (last_active_at);
        CREATE TABLE access_tokens (
            token_hash TEXT NOT NULL PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users (id),
            created_at BIGINT NOT NULL
        );
        CREATE TABLE link_tokens (
            token_hash TEXT NOT NULL PRIMARY KEY,
            purpose TEXT NOT NULL,
            user_id INTEGER NOT NULL REFERENCES users (id),
            expires_at BIGINT NOT NULL
        );
        CREATE TABLE friends (
            user_id INTEGER NOT NULL REFERENCES users (id),
            friend_id INTEGER NOT NULL REFERENCES users (id),
            created_at BIGINT NOT NULL,
            PRIMARY KEY (user_id, friend_id)
        );
        CREATE TABLE matches (
            id {d.IdentityColumn},
            user1_id INTEGER NOT NULL REFERENCES users (id),
            user2_id INTEGER NULL REFERENCES users (id),
            user_possession_id INTEGER NOT NULL,
            user_turn_id INTEGER NOT NULL,
            status TEXT NOT NULL,
            is_quick INTEGER NOT NULL,
            user1_score INTEGER NOT NULL,
            user2_score INTEGER NOT NULL,
            user1_power INTEGER NOT NULL,
            user2_power INTEGER NOT NULL,
            user1_power_defend INTEGER NOT NULL,
            user2_power_defend INTEGER NOT NULL,
            winner_id INTEGER NULL,
            created_at BIGINT NOT NULL,
            updated_at BIGINT NOT NULL
        );
        CREATE INDEX matches_user1 ON matches (user1_id, status);
        CREATE INDEX matches_user2 ON matches (user2_id, status);
        CREATE INDEX matches_open_quick ON matches (is_quick, user2_id, id);
        CREATE TABLE match_states (
            id {d.IdentityColumn},
            match_id INTEGER NOT NULL REFERENCES matches (id),
            ordering INTEGER NOT NULL,
            possession_choice INTEGER NOT NULL,
            tackle_choice INTEGER NOT NULL,
            position INTEGER NOT NULL,
            possession_user_id INTEGER NOT NULL,
            tackle_choice_powerup_id INTEGER NOT NULL,
            possession_choice_powerup_id INTEGER NOT NULL,
            change_possession INTEGER NOT NULL,
            UNIQUE (match_id, ordering)
        );
        CREATE TABLE pokes (
            match_id INTEGER NOT NULL REFERENCES matches (id),
            user_id INTEGER NOT NULL REFERENCES users (id),
            poked_at BIGINT NOT NULL,
            PRIMARY KEY (match_id, user_id)
        );
        CREATE TABLE uploads (
            object_key TEXT NOT NULL PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users (id),
            expires_at BIGINT NOT NULL,
            received INTEGER NOT NULL
        );
        """,
        // Sessions end after a quiet spell; wrong passwords slow an account down; a new address waits for its link.
        """
        ALTER TABLE access_tokens ADD COLUMN last_used_at BIGINT NOT NULL DEFAULT 0;
        UPDATE access_tokens SET last_used_at = created_at;
        CREATE INDEX access_tokens_user ON access_tokens (user_id);
        CREATE TABLE sign_in_failures (
            email_key TEXT NOT NULL,
            address TEXT NOT NULL,
            failures INTEGER NOT NULL,
            blocked_until BIGINT NOT NULL,
            last_failure_at BIGINT NOT NULL,
            PRIMARY KEY (email_key, address)
        );
        ALTER TABLE users ADD COLUMN pending_email TEXT NULL;
        ALTER TABLE link_tokens ADD COLUMN detail TEXT NULL;
        ALTER TABLE link_tokens ADD COLUMN created_at BIGINT NOT NULL DEFAULT 0;
        CREATE INDEX link_tokens_user ON link_tokens (user_id, purpose)
        """,
        $"""
        CREATE TABLE push_devices (
            token_hash TEXT NOT NULL PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users (id),
            created_at BIGINT NOT NULL
        );
        CREATE TABLE push_messages (
            id {d.IdentityColumn},
            user_id INTEGER NOT NULL REFERENCES users (id),
            kind TEXT NOT NULL,
            text TEXT NOT NULL,
            match_id INTEGER NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX push_messages_user ON push_messages (user_id, id);
        CREATE INDEX push_messages_created ON push_messages (created_at);
        CREATE TABLE social_codes (
            code_hash TEXT NOT NULL PRIMARY KEY,
            account_id BIGINT NOT NULL,
            scope TEXT NOT NULL,
            client_id TEXT NOT NULL,
            redirect_uri TEXT NOT NULL,
            challenge TEXT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE TABLE social_tokens (
            token_hash TEXT NOT NULL PRIMARY KEY,
            account_id BIGINT NOT NULL,
            scope TEXT NOT NULL,
            client_id TEXT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX social_tokens_expiry ON social_tokens (expires_at)
        """,
        // A match's version moves with every write of the match or of its events, in the same transaction, so events
        // read earlier with a version are known to be still true while the match has that version; matches stored
        // before it start from 0.
        "ALTER TABLE matches ADD COLUMN version BIGINT NOT NULL DEFAULT 0",
        // Each side of the finished and the challenge lists newest first, so that a home on SQLite reads the newest of
        // a list however long it has grown; a match in play is in none of them, so its moves leave them alone. Not on
        // PostgreSQL: any index on updated_at would keep every move's update of a match from being made in place, and
        // have it rewrite all the table's indexes each time.
        d is SqliteDialect
            ? """
              CREATE INDEX IF NOT EXISTS matches_user1_finished ON matches (user1_id, updated_at, id) WHERE status = 'Complete';
              CREATE INDEX IF NOT EXISTS matches_user2_finished ON matches (user2_id, updated_at, id) WHERE status = 'Complete';
              CREATE INDEX IF NOT EXISTS matches_user1_challenge ON matches (user1_id, updated_at, id) WHERE status = 'Challenge';
              CREATE INDEX IF NOT EXISTS matches_user2_challenge ON matches (user2_id, updated_at, id) WHERE status = 'Challenge'
              """
            : "",
    ];

    /// <summary>The number of the newest schema step.</summary>
    public static int LatestVersion => Migrations(new SqliteDialect()).Count;

    /// <summary>
    /// Brings the database to the newest schema. Safe when several servers start at once on one database:
    /// each step runs in a transaction that first takes the schema lock, so one server applies a step and the
    /// others wait for it, then find it recorded in schema_version and go on.
    /// </summary>
    public static async Task MigrateAsync(IConnectionFactory factory, CancellationToken cancellationToken = default)
    {
        var dialect = factory.Dialect;
        await using ISchemaConnection connection = factory is SqliteConnectionFactory { DatabaseFile: { } file }
            ? SqliteFileSchema.Open(file, dialect)
            : new DriverSchema(await factory.OpenAsync(cancellationToken), dialect);
        if (dialect.DatabaseSetup is { } setup)
        {
            await connection.ExecuteAsync(setup, null, cancellationToken);
        }
        await using (var write = await connection.BeginAsync(SchemaLock, cancellationToken))
        {
            await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", null, cancellationToken);
            await write.CommitAsync(cancellationToken);
        }

        var steps = Migrations(dialect);
        while (true)
        {
            await using var write = await connection.BeginAsync(SchemaLock, cancellationToken);
            var version = await connection.CurrentVersionAsync(cancellationToken);
            if (version >= steps.Count)
            {
                await write.CommitAsync(cancellationToken);
                return;
            }
            foreach (var statement in steps[version].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                await connection.ExecuteAsync(statement, null, cancellationToken);
            }
            await connection.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", version + 1, cancellationToken);
            await write.CommitAsync(cancellationToken);
        }
    }

    private const string CurrentVersion = "SELECT MAX(version) FROM schema_version";

    /// <summary>What bringing the schema up needs of a connection: statements, the version read, and write transactions.</summary>
    private interface ISchemaConnection : IAsyncDisposable
    {
        /// <summary>Runs <paramref name="sql"/>, with <paramref name="v"/> as its <c>@v</c> when given.</summary>
        Task ExecuteAsync(string sql, int? v, CancellationToken cancellationToken);

        Task<int> CurrentVersionAsync(CancellationToken cancellationToken);

        /// <summary>A write transaction holding the lock named <paramref name="purpose"/>; undone unless committed.</summary>
        Task<ISchemaWrite> BeginAsync(string purpose, CancellationToken cancellationToken);
    }

    private interface ISchemaWrite : IAsyncDisposable
    {
        Task CommitAsync(CancellationToken cancellationToken);
    }

    /// <summary>
    /// Through the database driver. The schema's few statements go straight through the connection: the query
    /// mapper's first use loads a good deal (its type handlers bring in the XML libraries), which a server
    /// starting with nothing to answer yet need not pay for before its first request.
    /// </summary>
    private sealed class DriverSchema(DbConnection connection, SqlDialect dialect) : ISchemaConnection
    {
        private DbTransaction? transaction;

        public async Task ExecuteAsync(string sql, int? v, CancellationToken cancellationToken)
        {
            await using var command = Command(sql, v);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }

        public async Task<int> CurrentVersionAsync(CancellationToken cancellationToken)
        {
            await using var command = Command(CurrentVersion, null);
            return await command.ExecuteScalarAsync(cancellationToken) is { } value and not DBNull ? Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) : 0;
        }

        public async Task<ISchemaWrite> BeginAsync(string purpose, CancellationToken cancellationToken)
        {
            var tx = dialect.BeginWrite(connection);
            try
            {
                await dialect.SerializeAsync(connection, tx, purpose);
            }
            catch
            {
                await tx.DisposeAsync();
                throw;
            }
            transaction = tx;
            return new Write(this, tx);
        }

        public ValueTask DisposeAsync() => connection.DisposeAsync();

        private DbCommand Command(string sql, int? v)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Transaction = transaction;
            if (v is { } value)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = "v";
                parameter.Value = value;
                command.Parameters.Add(parameter);
            }
            return command;
        }

        private sealed class Write(DriverSchema owner, DbTransaction tx) : ISchemaWrite
        {
            public Task CommitAsync(CancellationToken cancellationToken) => tx.CommitAsync(cancellationToken);

            public async ValueTask DisposeAsync()
            {
                owner.transaction = null;
                await tx.DisposeAsync();
            }
        }
    }

    private const string SchemaLock = "schema";
}
