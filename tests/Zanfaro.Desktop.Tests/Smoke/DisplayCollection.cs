/*
 * Gives the test classes of this collection one shared XvfbDisplay; xUnit runs such classes one
 * after another.
 */
namespace Zanfaro.Desktop.Tests.Smoke;

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "X display";
}
