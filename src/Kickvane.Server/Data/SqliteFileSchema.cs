using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Kickvane.Server.Data;

public static partial class Schema
{
    /// <summary>
    /// A database file's schema brought up through SQLite's own calls, without the driver: a server that starts with
    /// nothing to answer yet then loads the driver, and parses its first connection string, only at its first request.
    /// The connection is set up as the driver's are (the dialect's connection set-up) and closed when done.
    /// </summary>
    private sealed class SqliteFileSchema : ISchemaConnection
    {
        private readonly sqlite3 db;

        private SqliteFileSchema(sqlite3 db) => this.db = db;

        public static SqliteFileSchema Open(string file, SqlDialect dialect)
        {
            var rc = raw.sqlite3_open_v2(file, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
            if (rc != raw.SQLITE_OK)
            {
                var failure = Failure(db, rc);
                db.Dispose();
                throw failure;
            }
            var schema = new SqliteFileSchema(db);
            try
            {
                if (dialect.ConnectionSetup is { } setup)
                {
                    schema.Run(setup);
                }
            }
            catch
            {
                db.Dispose();
                throw;
            }
            return schema;
        }

        public Task ExecuteAsync(string sql, int? v, CancellationToken cancellationToken)
        {
            cancellationToken.ThrowIfCancellationRequested();
            if (v is null)
            {
                Run(sql);
                return Task.CompletedTask;
            }
            using var statement = Prepare(sql);
            Check(raw.sqlite3_bind_int(statement, raw.sqlite3_bind_parameter_index(statement, "@v"), v.Value));
            Step(statement);
            return Task.CompletedTask;
        }

        public Task<int> CurrentVersionAsync(CancellationToken cancellationToken)
        {
            cancellationToken.ThrowIfCancellationRequested();
            using var statement = Prepare(CurrentVersion);
            var row = Step(statement);
            return Task.FromResult(row && raw.sqlite3_column_type(statement, 0) != raw.SQLITE_NULL ? raw.sqlite3_column_int(statement, 0) : 0);
        }

        // As the driver's write transactions on this database: taken at once, so two servers starting on one file
        // queue here (for as long as the busy timeout allows) rather than collide half-way through a step.
        public Task<ISchemaWrite> BeginAsync(string purpose, CancellationToken cancellationToken)
        {
            cancellationToken.ThrowIfCancellationRequested();
            Run("BEGIN IMMEDIATE");
            return Task.FromResult<ISchemaWrite>(new Write(this));
        }

        public ValueTask DisposeAsync()
        {
            db.Dispose();
            return ValueTask.CompletedTask;
        }

        private void Run(string sql) => Check(raw.sqlite3_exec(db, sql));

        private sqlite3_stmt Prepare(string sql)
        {
            Check(raw.sqlite3_prepare_v2(db, sql, out var statement));
            return statement;
        }

        /// <summary>Steps a statement once: true when it gave a row, false when it is done.</summary>
        private bool Step(sqlite3_stmt statement)
        {
            var rc = raw.sqlite3_step(statement);
            if (rc is raw.SQLITE_ROW or raw.SQLITE_DONE)
            {
                return rc == raw.SQLITE_ROW;
            }
            throw Failure(db, rc);
        }

        private void Check(int rc)
        {
            if (rc != raw.SQLITE_OK)
            {
                throw Failure(db, rc);
            }
        }

        // The driver's own exception and wording, so a failing start reads the same whichever way the schema came up.
        private static SqliteException Failure(sqlite3 db, int rc)
        {
            var message = db is null || db.IsInvalid ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string();
            var extended = db is null || db.IsInvalid ? rc : raw.sqlite3_extended_errcode(db);
            return new SqliteException($"SQLite Error {rc}: '{message}'.", rc, extended);
        }

        private sealed class Write(SqliteFileSchema owner) : ISchemaWrite
        {
            private bool done;

            public Task CommitAsync(CancellationToken cancellationToken)
            {
                owner.Run("COMMIT");
                done = true;
                return Task.CompletedTask;
            }

            public ValueTask DisposeAsync()
            {
                if (!done)
                {
                    done = true;
                    // Nothing to undo when the transaction already ended with the failure that brought us here.
                    if (raw.sqlite3_get_autocommit(owner.db) == 0)
                    {
                        owner.Run("ROLLBACK");
                    }
                }
                return ValueTask.CompletedTask;
            }
        }
    }
}
