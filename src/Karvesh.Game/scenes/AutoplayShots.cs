using Karvesh.Engine;

namespace Karvesh.Game.Scenes;

/// <summary>
/// Pictures of the automated player's run at the moments worth looking at (each result panel, the gunship fight,
/// the rescue, the final panel), taken by the window from the frame itself, so a loaded machine cannot make a
/// picture miss its moment. Only in a window run given a folder for them; the referees ask, and nothing happens
/// without one.
/// </summary>
public sealed class AutoplayShots
{
    private readonly World world;
    private readonly string folder;
    private readonly Action<string> capture;
    private readonly List<(string Name, double At)> pending = new(8);

    public AutoplayShots(World world, string folder, Action<string> capture)
    {
        this.world = world;
        this.folder = folder;
        this.capture = capture;
    }

    public static AutoplayShots? Of(World world) => world.Services.Find<AutoplayShots>();

    /// <summary>Takes NAME.png after <paramref name="realSeconds"/> (a panel that grows in is shown whole by then).</summary>
    public void TakeIn(string name, float realSeconds) => pending.Add((name, world.Time.UnscaledTimeAsDouble + realSeconds));

    /// <summary>Asks the window for the pictures whose moment has come; one a frame.</summary>
    public void Tick()
    {
        if (pending.Count == 0) return;
        var now = world.Time.UnscaledTimeAsDouble;
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].At > now) continue;
            var path = Path.Combine(folder, pending[i].Name + ".png");
            pending.RemoveAt(i);
            try
            {
                Directory.CreateDirectory(folder);
                capture(path);
                world.Log.Info($"[Autoplay] picture {path}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                world.Log.Warning($"[Autoplay] no picture {path}: {ex.Message}");
            }
            return;
        }
    }
}
