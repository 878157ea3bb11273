using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace Mirvane.ScoreServer.Tests;

public enum Backend { Sqlite, PostgreSql }

/// <summary>Runs a theory on the SQLite backend.</summary>
public sealed class OnSqliteAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Backend.Sqlite]];
}

/// <summary>
/// Runs a theory on PostgreSQL, the database named by the MIRVANE_TEST_PG connection string;
/// reported as skipped, with the reason, when it is not set or does not answer.
/// </summary>
public sealed class OnPostgreSqlAttribute : DataAttribute
{
    public OnPostgreSqlAttribute()
    {
        if (PostgreSqlForTests.Unavailable is { } why) Skip = "SKIPPED: " + why;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Backend.PostgreSql]];
}

static class PostgreSqlForTests
{
    public static string? ConnectionString => Environment.GetEnvironmentVariable("MIRVANE_TEST_PG");

    static readonly Lazy<string?> unavailable = new(Probe);

    /// <summary>Why the PostgreSQL cases cannot run here, or null when they can.</summary>
    public static string? Unavailable => unavailable.Value;

    static string? Probe()
    {
        if (string.IsNullOrWhiteSpace(ConnectionString)) return "no PostgreSQL to test on (MIRVANE_TEST_PG is not set)";
        try
        {
            using var connection = new NpgsqlConnection(ConnectionString + ";Timeout=5");
            connection.Open();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or InvalidOperationException)
        {
            return $"PostgreSQL at MIRVANE_TEST_PG does not answer ({e.Message})";
        }
    }

    /// <summary>A schema of its own for one test server, so parallel tests never see each other's rows; dropped with the server.</summary>
    public static string NewSchema(out Action drop)
    {
        string schema = "mirvane_test_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(ConnectionString))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            create.ExecuteNonQuery();
        }
        drop = () =>
        {
            using var connection = new NpgsqlConnection(ConnectionString);
            connection.Open();
            using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
            command.ExecuteNonQuery();
        };
        return new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema }.ToString();
    }
}
