using Npgsql;

namespace Tidefolk.Server.Tests;

/// <summary>
/// The PostgreSQL that <c>tests/server/with-postgres.sh</c> starts for a test run: its connection string arrives in
/// TIDEFOLK_TEST_POSTGRES; when the script could not start one, TIDEFOLK_TEST_POSTGRES_ERROR says why and the
/// PostgreSQL tests fail with that reason. Without the script they are skipped, saying how to run them.
/// </summary>
public static class Postgres
{
    public const string Variable = "TIDEFOLK_TEST_POSTGRES", ErrorVariable = "TIDEFOLK_TEST_POSTGRES_ERROR";

    public static string? SkipReason =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } || Environment.GetEnvironmentVariable(ErrorVariable) is { Length: > 0 }
            ? null
            : $"no PostgreSQL for this run: run the tests through tests/server/with-postgres.sh (it sets {Variable})";

    /// <summary>A connection string to a new, empty database of the test server.</summary>
    public static async Task<string> NewDatabaseAsync()
    {
        if (Environment.GetEnvironmentVariable(ErrorVariable) is { Length: > 0 } error)
            throw new InvalidOperationException($"PostgreSQL could not be started for these tests: {error}");
        string admin = Environment.GetEnvironmentVariable(Variable) ?? throw new InvalidOperationException(SkipReason);
        string name = $"tidefolk_{Guid.NewGuid():N}";
        await using (var source = NpgsqlDataSource.Create(admin))
        await using (var cmd = source.CreateCommand($"CREATE DATABASE {name}"))
            await cmd.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 50 }.ToString();
    }
}

/// <summary>A fact that needs the test run's PostgreSQL (see <see cref="Postgres"/>).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() { if (Postgres.SkipReason is string why) Skip = why; }
}
