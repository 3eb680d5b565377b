/*
 * Runs CampaignSettingsCheck.Apply on a store holding one pair of save point and backup, then
 * checks the backup left there and whether a warning named its key. In the rows that warn, the
 * backup becomes the save point less one, but not below zero: 3 with 5 gives 2, and 0 with -4
 * gives 0.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Storage;
using Karvesh.Game.Campaign;

namespace Karvesh.Game.Tests.Campaign;

public sealed class CampaignSettingsCheckTests
{
    // Save point 0 with a higher backup is what RESTART CAMPAIGN leaves behind: every restart used to warn about it.
    [Theory]
    [InlineData(0, 6, 6, false)]
    [InlineData(3, 2, 2, false)]
    [InlineData(3, 3, 3, false)]
    [InlineData(3, 5, 2, true)]
    [InlineData(2, -1, 1, true)]
    [InlineData(0, -4, 0, true)]
    public void The_save_point_backup_is_mended_only_when_no_write_of_the_game_leaves_it(int savePoint, int savePast, int kept, bool warned)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(ProgressKeys.SavePoint, savePoint);
        store.SetInt(ProgressKeys.SavePast, savePast);
        var memory = new MemoryLogSink();

        CampaignSettingsCheck.Apply(store, new Log(LogLevel.Info, memory), [0, 1, 2, 3, 4, 5, 6, 7]);

        // The int.MinValue default matches no row, so a deleted key fails the test.
        Assert.Equal(kept, store.GetInt(ProgressKeys.SavePast, int.MinValue));
        Assert.Equal(warned, memory.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(ProgressKeys.SavePast, StringComparison.Ordinal)));
    }
}
