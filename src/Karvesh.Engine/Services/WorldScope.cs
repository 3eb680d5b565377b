namespace Karvesh.Engine.Services;

/// <summary>While it lasts, a world is the current one on this thread; disposing puts the previous one back.</summary>
public readonly struct WorldScope : IDisposable
{
    private readonly World? previous;

    internal WorldScope(World? previous) => this.previous = previous;

    public void Dispose() => World.SetCurrent(previous);
}
