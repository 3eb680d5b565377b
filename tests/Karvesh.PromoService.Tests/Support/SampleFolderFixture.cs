using Karvesh.PromoService.Sample;

namespace Karvesh.PromoService.Tests.Support;

/// <summary>One generated sample catalogue shared read-only by a test class; events go to per-test files.</summary>
public sealed class SampleFolderFixture : IDisposable
{
    private readonly TempFolder _folder = new();

    public SampleFolderFixture() => SampleCatalogue.Write(_folder.Path);

    public string Path => _folder.Path;

    public void Dispose() => _folder.Dispose();
}
