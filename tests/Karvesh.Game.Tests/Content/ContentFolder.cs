/*
 * Builds a temporary folder under the system's temp path with the levels/ and tuning/ layout,
 * copying files in so that a test may overwrite them without touching the originals. The test that
 * asks for a folder owns it and removes it by disposing. Each path carries a new GUID, so tests
 * running side by side do not meet.
 */
namespace Karvesh.Game.Tests.Content;

/// <summary>A throwaway content folder: the shipped tuning and the chosen fixture levels.</summary>
internal sealed class ContentFolder : IDisposable
{
    public static readonly string Shipped = System.IO.Path.Combine(AppContext.BaseDirectory, "content");

    public static readonly string Fixtures = System.IO.Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures");

    private ContentFolder(string path) => Path = path;

    public string Path { get; }

    public static ContentFolder With(params string[] fixtures)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "karvesh-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(System.IO.Path.Combine(path, "levels"));
        Directory.CreateDirectory(System.IO.Path.Combine(path, "tuning"));
        File.Copy(System.IO.Path.Combine(Shipped, "tuning", "combat.json"), System.IO.Path.Combine(path, "tuning", "combat.json"));
        foreach (var f in fixtures) File.Copy(System.IO.Path.Combine(Fixtures, f + ".json"), System.IO.Path.Combine(path, "levels", f + ".json"));
        return new ContentFolder(path);
    }

    public void Dispose()
    {
        // A file still held open leaves the folder behind instead of failing the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
