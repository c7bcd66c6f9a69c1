namespace Olvex.View.Service.Tests.Support;

/// <summary>The real service on PostgreSQL: a fresh database in the test run's cluster.</summary>
public sealed class PostgresServiceFixture : ServiceFixture
{
    public PostgresServiceFixture() => OnPostgres = true;
}

[CollectionDefinition(Name)]
public sealed class PostgresServiceCollection : ICollectionFixture<PostgresServiceFixture>
{
    public const string Name = "service on PostgreSQL";
}
