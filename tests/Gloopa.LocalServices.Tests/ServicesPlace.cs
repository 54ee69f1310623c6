namespace Gloopa.LocalServices.Tests;

/// <summary>Where one instance keeps its data: a data folder (SQLite) and, for PostgreSQL, a database of its own.</summary>
public sealed record ServicesPlace(string DataDirectory, string? Database)
{
    /// <summary>Options for this place, with no upload rate limit: tests that upload many scores from one address
    /// are about other things, and the limit has tests of its own.</summary>
    public LocalServicesOptions Options()
    {
        return new LocalServicesOptions { DataDirectory = DataDirectory, Database = Database, ScoreUploadsPerMinute = 0 };
    }

    public static async Task<ServicesPlace> NewAsync(Store store)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gloopa-ls-tests", Guid.NewGuid().ToString("N"));
        var database = store == Store.Postgres ? await (await Testing.TemporaryPostgres.Shared).CreateDatabaseAsync() : null;
        return new ServicesPlace(dir, database);
    }
}
