/*
 * Draws one level's map to the given path and returns 0, or 1 when the level cannot be loaded or
 * the drawing is not written.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Campaign.Level.Overview;
using Karvesh.Game.Scenes;

namespace Karvesh.Hosting;

/// <summary>--overview: the level's map drawn in software, with no window, data folder or game started.</summary>
internal static class OverviewRun
{
    public static int Run(CommandLine cl, string path)
    {
        using var log = new Log(LogLevel.Info, new ConsoleLogSink());
        var content = new GameConfig().ContentFolder;
        // Any scene other than the arena and the gunship draws the level CampaignLint names,
        // rather than being refused.
        var id = cl.Scene switch
        {
            GameScenes.Arena => "arena",
            GameScenes.Gunship => "gunship",
            _ => CampaignLint.LevelId,
        };
        var level = ContentFiles.LoadLevel(content, id, log);
        if (level is null)
        {
            Console.Error.WriteLine($"Karvesh: no level '{id}' to draw in {content}");
            return 1;
        }
        return LevelOverview.Write(level, ContentFiles.LoadTuning(content, log), path, log) ? 0 : 1;
    }
}
