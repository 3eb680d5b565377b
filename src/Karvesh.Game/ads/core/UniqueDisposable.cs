namespace Karvesh.Game.Ads.Core;

/// <summary>A one-slot holder: writing a new disposable releases the old one; once disposed it disposes whatever is written.</summary>
public sealed class UniqueDisposable : IDisposable
{
    private IDisposable? current;
    private bool isDisposed;

    public bool IsDisposed => isDisposed;

    /// <summary>The held disposable. Writing null releases the held one without disposing the holder.</summary>
    public IDisposable? Disposable
    {
        get => current;
        set
        {
            if (isDisposed)
            {
                value?.Dispose();
                return;
            }
            var old = current;
            current = null;
            old?.Dispose();
            current = value;
        }
    }

    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        var old = current;
        current = null;
        old?.Dispose();
    }
}
