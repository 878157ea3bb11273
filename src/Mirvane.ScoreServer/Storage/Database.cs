using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Mirvane.ScoreServer.Storage;

/// <summary>
/// Opens connections to the one database of this server: an SQLite file, or PostgreSQL when a
/// connection string is set. The queries are written once for both (named @parameters,
/// INSERT … ON CONFLICT); only the column type of raw bytes and the start-up lock differ.
/// </summary>
public sealed class Database : IDisposable
{
    readonly string connectionString;
    readonly NpgsqlDataSource? postgres;

    public bool IsPostgreSql => postgres != null;
    public string Kind => IsPostgreSql ? "postgresql" : "sqlite";
    public string BytesType => IsPostgreSql ? "BYTEA" : "BLOB";

    public Database(ServerSettings settings)
    {
        if (settings.UsesPostgreSql)
        {
            connectionString = settings.PostgreSql!;
            postgres = NpgsqlDataSource.Create(connectionString);
        }
        else
        {
            string path = Path.GetFullPath(settings.Database);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
        }
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres != null) return await postgres.OpenConnectionAsync(ct);
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        // Readers keep reading while one writer commits; a writer waits for the other instead of failing.
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON; PRAGMA synchronous=FULL;";
        await pragma.ExecuteNonQueryAsync(ct);
        return connection;
    }

    public void Dispose() => postgres?.Dispose();
}

/// <summary>Small helpers so every query stays parameterised and short to write.</summary>
public static class Sql
{
    public static DbCommand Command(this DbConnection connection, string text, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = text;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    public static async Task<int> ExecuteAsync(this DbConnection connection, DbTransaction? transaction, string text, params (string, object?)[] parameters)
    {
        await using var command = connection.Command(text, transaction, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(this DbConnection connection, DbTransaction? transaction, string text, params (string, object?)[] parameters)
    {
        await using var command = connection.Command(text, transaction, parameters);
        var value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }
}
