namespace Karvesh.Game.Tests.Support;

/// <summary>
/// Tests that count the bytes a frame allocates run on their own, after the parallel ones: other worlds stepping
/// on other threads of the same process made a quiet window allocate now and then.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameCostCollection
{
    public const string Name = "Frame cost";
}
