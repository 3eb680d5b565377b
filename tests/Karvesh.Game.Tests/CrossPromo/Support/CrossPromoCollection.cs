namespace Karvesh.Game.Tests.CrossPromo.Support;

/// <summary>
/// The manager's instance and events are class-wide, so its tests run one at a time, and apart from every
/// other collection: the menu scenes' tests build a manager of their own, whose announcements would
/// otherwise reach these tests' slots and counters.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CrossPromoCollection
{
    public const string Name = "CrossPromo";
}
