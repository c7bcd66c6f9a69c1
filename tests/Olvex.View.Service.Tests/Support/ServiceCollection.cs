/*
 * Shares one running ServiceFixture among the test classes that name this collection.
 */
namespace Olvex.View.Service.Tests.Support;

[CollectionDefinition(Name)]
public sealed class ServiceCollection : ICollectionFixture<ServiceFixture>
{
    public const string Name = "service";
}
