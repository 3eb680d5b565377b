using Karvesh.Game.Campaign;

namespace Karvesh.Game.Tests.Route;

public sealed class CampaignStallLimitTests
{
    // A run that makes no progress ends with the timed-out code and says where the bot is; progress (a save point
    // reached) starts the count over.
    [Fact]
    public void A_run_without_progress_ends_timed_out_after_the_stall_limit_and_progress_starts_the_count_over()
    {
        using var rig = new RouteRig(savePoint: 1);
        rig.Bot.Enabled = false;
        rig.Autoplay.StallLimit = 60;

        rig.RunUntil(() => rig.World.QuitRequested, 40);
        Assert.False(rig.World.QuitRequested);
        rig.Settings.SetInt(ProgressKeys.SavePoint, 2);
        rig.RunUntil(() => rig.World.QuitRequested, 50);
        Assert.False(rig.World.QuitRequested, "the save point reached at 40 s is progress");

        var took = rig.RunUntil(() => rig.World.QuitRequested, 30);

        Assert.True(rig.World.QuitRequested);
        Assert.InRange(took, 5, 15);
        Assert.Equal(CampaignAutoplay.StalledExitCode, rig.World.ExitCode);
        Assert.Contains(rig.Memory.Entries, e => e.Message.StartsWith("[Autoplay] no kill, no hit and no save point for 60 s of game time; the run ends: at (", StringComparison.Ordinal));
    }

    // Dying in the same sector again and again makes kills each time; the time at one save point, kept across the
    // retries' scene reloads, ends such a run all the same.
    [Fact]
    public void A_run_held_at_one_save_point_across_retries_ends_timed_out_after_the_sector_limit()
    {
        using var rig = new RouteRig(savePoint: 4);
        rig.Bot.Enabled = false;
        rig.Autoplay.SectorLimit = 100;
        rig.RunUntil(() => rig.World.QuitRequested, 60);
        Assert.False(rig.World.QuitRequested);

        // A retry builds the scene's autoplay afresh.
        rig.Autoplay.Enabled = false;
        var again = rig.World.CreateObject("Autoplay again").AddComponent<CampaignAutoplay>();
        again.Bot = rig.Bot;
        again.Level = rig.Level;
        again.SectorLimit = 100;
        var took = rig.RunUntil(() => rig.World.QuitRequested, 60);

        Assert.True(rig.World.QuitRequested);
        Assert.InRange(took, 35, 45);
        Assert.Equal(CampaignAutoplay.StalledExitCode, rig.World.ExitCode);
        Assert.Contains(rig.Memory.Entries, e => e.Message.StartsWith("[Autoplay] still at save point 4 after 100 s of game time and its retries; the run ends: at (", StringComparison.Ordinal));
    }
}
