namespace Karvesh.Game.Tests.CrossPromo.Support;

/// <summary>The manager's instance and events are class-wide, so its tests run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class CrossPromoCollection
{
    public const string Name = "CrossPromo";
}
