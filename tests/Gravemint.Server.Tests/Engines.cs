namespace Gravemint.Server.Tests;

/// <summary>The storage engines every API test runs on: SQLite always, PostgreSQL where one is given (always on CI).</summary>
public static class Engines
{
    public static IEnumerable<object[]> All()
    {
        yield return new object[] { "sqlite" };
        if (TestDatabases.AdminConnectionString is not null || TestDatabases.PostgresRequired)
        {
            yield return new object[] { "postgresql" };
        }
    }
}
