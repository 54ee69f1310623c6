namespace Gloopa.LocalServices.Tests;

// The endpoint tests that reach the database, once over a SQLite file and once over a PostgreSQL server of the
// test run's own: the game must get the same answers from either.

public sealed class LeaderboardTestsOnSqlite() : LeaderboardTests(Store.Sqlite);

public sealed class LeaderboardTestsOnPostgres() : LeaderboardTests(Store.Postgres);

public sealed class ScoreRejectionTestsOnSqlite() : ScoreRejectionTests(Store.Sqlite);

public sealed class ScoreRejectionTestsOnPostgres() : ScoreRejectionTests(Store.Postgres);

public sealed class IdentityTestsOnSqlite() : IdentityTests(Store.Sqlite);

public sealed class IdentityTestsOnPostgres() : IdentityTests(Store.Postgres);

public sealed class ProbeAndFaultTestsOnSqlite() : ProbeAndFaultTests(Store.Sqlite);

public sealed class ProbeAndFaultTestsOnPostgres() : ProbeAndFaultTests(Store.Postgres);
