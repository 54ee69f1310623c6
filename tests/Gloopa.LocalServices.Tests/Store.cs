namespace Gloopa.LocalServices.Tests;

/// <summary>The two databases the services keep their data in; endpoint tests run against each.</summary>
public enum Store
{
    Sqlite,
    Postgres,
}
