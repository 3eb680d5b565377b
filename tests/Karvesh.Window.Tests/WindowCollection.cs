namespace Karvesh.Window.Tests;

/// <summary>Raylib has one window per process: every window test runs in this one collection, one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbFixture>
{
    public const string Name = "window";
}
