/*
 * Checks the rules that decide whether stored progress could have come from an undisturbed
 * campaign. Played feeds a ledger the result panels and the states of two passed sectors, and the
 * tests then offer it one more state, which must either pass or be named as a particular fault.
 * The other tests cover reading: which texts parse as settings, and how loading moves from the
 * main file to its backup and then to null. Each test gets its own ledger or folder, so no state
 * carries over between them.
 */
using Karvesh.KillRun;

namespace Karvesh.Durability.Tests;

/// <summary>The rules a killed playthrough's stored progress is held to: each catches one way a sector can be half written or lost.</summary>
public sealed class ProgressLedgerTests
{
    // A campaign that passed sectors 1 (score 160) and 2 (score 150): what the game stores at each.
    private static readonly StoredProgress AtOne = new(1, 0, 160, 0, 110, 25, 4, 100, 20, 3);
    /// <summary>
    /// Each backup repeats what AtOne held: number 1, total 160, ammunition 110, 25, 4. The new
    /// total is 160 + 150 = 310.
    /// </summary>
    private static readonly StoredProgress AtTwo = new(2, 1, 310, 160, 120, 25, 5, 110, 25, 4);

    /// <summary>
    /// The ledger remembers what it accepts, so the states go in as the campaign would store them.
    /// Sector 3's result of 170 is announced but not stored, which leaves each test free to say how
    /// that sector ended.
    /// </summary>
    private static ProgressLedger Played()
    {
        // All three results are announced before any state is checked, because a stored score is
        // only accepted if a panel showed it.
        var ledger = new ProgressLedger();
        ledger.ResultShown(1, 160);
        ledger.ResultShown(2, 150);
        ledger.ResultShown(3, 170);
        Assert.Empty(ledger.Check(StoredProgress.Fresh));
        Assert.Empty(ledger.Check(AtOne));
        Assert.Empty(ledger.Check(AtTwo));
        return ledger;
    }

    /// <summary>
    /// A failure leaves save point 2 with each backup equal to its current value. The pass that
    /// follows adds 170 to 310, giving 480, and keeps 310 and ammunition 120, 25, 5 as the backups.
    /// </summary>
    [Fact]
    public void The_writes_of_a_playthrough_pass_including_a_failure_and_a_restart_at_the_same_save_point()
    {
        var ledger = Played();

        // Sector 3 failed: the number, the score and the ammunition went back to save point 2's.
        Assert.Empty(ledger.Check(new StoredProgress(2, 2, 310, 310, 120, 25, 5, 120, 25, 5)));
        // Sector 3 passed on the next go.
        Assert.Empty(ledger.Check(new StoredProgress(3, 2, 480, 310, 90, 30, 2, 120, 25, 5)));
    }

    /// <summary>
    /// Each row follows Played and breaks one rule; the last string is part of the fault expected.
    /// For example, 310 over a base of 160 is a gain of 150, but sector 3's panel showed 170; and
    /// 330 is 160 + 170, the right gain on the total of the wrong save point.
    /// </summary>
    public static TheoryData<string, StoredProgress, string> Broken => new()
    {
        // The number moved on and the score did not: sector 3 stored half.
        { "half a sector", new StoredProgress(3, 2, 310, 160, 90, 30, 2, 120, 25, 5), "which no result panel showed" },
        { "score on the wrong base", new StoredProgress(3, 2, 330, 160, 90, 30, 2, 120, 25, 5), "save point 2 stored 310" },
        { "ammunition backup from another sector", new StoredProgress(3, 2, 480, 310, 90, 30, 2, 110, 25, 4), "ammunition's backup" },
        { "failure without the ammunition rolled back", new StoredProgress(2, 2, 310, 310, 90, 30, 2, 120, 25, 5), "left the ammunition" },
        { "failure without the score's backup", new StoredProgress(2, 2, 310, 160, 120, 25, 5, 120, 25, 5), "left the total" },
        { "a save point's total lost", new StoredProgress(2, 1, 160, 10, 120, 25, 5, 110, 25, 4), "save point 2 stored total 310" },
        { "a save point's ammunition changed", new StoredProgress(2, 1, 310, 160, 60, 25, 5, 110, 25, 4), "save point 2 stored total 310" },
        { "number and its backup apart", new StoredProgress(4, 2, 480, 310, 90, 30, 2, 120, 25, 5), "cannot stand beside" },
        { "no save point", new StoredProgress(null, null, 310, null, null, null, null, null, null, null), "without a save point" },
        { "beyond the campaign", new StoredProgress(9, 8, 480, 310, 90, 30, 2, 120, 25, 5), "not one of the campaign's" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_state_no_write_of_the_game_produces_is_named(string what, StoredProgress state, string expected)
    {
        var faults = Played().Check(state);

        // One bad state may break several rules, so it is enough that one fault has the expected
        // text; the message lists them all.
        Assert.True(faults.Exists(f => f.Contains(expected, StringComparison.Ordinal)), $"{what}: {string.Join(" / ", faults)}");
    }

    /// <summary>
    /// A file without save values still parses, since lacking them is not damage. Valid JSON that
    /// is not an object is refused like a cut-off text.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"SavePoint\":2,\"SavePast\":1,\"Total\":310,\"TotalPast\":160,\"Rifle\":120}}", true)]
    [InlineData("{\"floats\":{}}", true)]
    [InlineData("{\"ints\":{\"SavePoint\":2,\"SavePa", false)]
    [InlineData("", false)]
    [InlineData("[1,2]", false)]
    public void A_settings_file_parses_only_when_whole(string text, bool parses)
    {
        var state = StoredProgress.TryParse(System.Text.Encoding.UTF8.GetBytes(text), out var error);

        Assert.Equal(parses, state is not null);
        // The error is empty exactly when a state came back, so a caller may test either.
        Assert.Equal(parses, error.Length == 0);
    }

    [Fact]
    public void A_damaged_file_falls_back_to_its_backup_and_two_damaged_files_are_a_loss()
    {
        var folder = Directory.CreateTempSubdirectory("karvesh-ledger-").FullName;
        try
        {
            var main = Path.Combine(folder, "settings.json");
            // An empty folder is a new game and gives the shared Fresh instance, which keeps it
            // distinct from null, the sign of a loss.
            Assert.Same(StoredProgress.Fresh, StoredProgress.Load(folder, out _));
            File.WriteAllText(main, "{\"ints\":{\"Sav");
            File.WriteAllText(main + ".bak", "{\"ints\":{\"SavePoint\":1,\"SavePast\":0}}");

            // The main file breaks off inside a key, so save point 1 can only have come from the
            // backup.
            Assert.Equal(1, StoredProgress.Load(folder, out var source)?.SavePoint);
            Assert.Contains("settings.json.bak", source);

            // An empty backup does not count as a new game: with both files present and neither
            // readable, the result is null.
            File.WriteAllText(main + ".bak", "");
            Assert.Null(StoredProgress.Load(folder, out source));
            Assert.Contains("unreadable", source);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
