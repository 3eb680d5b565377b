/*
 * Runs LevelLint over content folders and checks what it reports. Faulty fixtures go into a
 * throwaway ContentFolder and must each give one issue, with the file, id and reason expected; the
 * valid fixture and the shipped content must give none. The last test compares the lint with
 * ContentFiles.LoadTuning on the same bad tuning file: the first reports the faults, the second
 * logs them and carries on with built-in values.
 */
using Karvesh.Game.Campaign.Level;

namespace Karvesh.Game.Tests.Content;

public sealed class LevelLintTests
{
    // Each fixture is the valid one with one fault put in.
    [Theory]
    [InlineData("unknown-archetype", "hut-1", "unknown archetype 'castle'")]
    [InlineData("undefined-group", "guard-1", "group 'group-9' is referenced but not defined")]
    [InlineData("undefined-activation", "save-point-0", "activated object 'sector-2' is referenced but not defined")]
    [InlineData("duplicate-id", "wall-1", "is defined twice (prop and soldier)")]
    [InlineData("save-point-repeated", "save-point-1", "save point 1 is defined twice")]
    [InlineData("save-point-missing", "save-point-2", "save point 2 is missing")]
    [InlineData("save-point-unnumbered", "save point #3", "has no id")]
    [InlineData("soldier-outside", "guard-1", "stands outside the terrain at (0, 30)")]
    [InlineData("route-in-solid", "route-1", "route point 2 (2, 0, 5) is inside the solid 'wall-1'")]
    [InlineData("patrol-in-solid", "guard-1", "patrol point 2 (-12, 0, 11) is inside the solid 'house-1'")]
    [InlineData("misspelt-key", "-", "'archetpye' could not be mapped")]
    [InlineData("demining-without-mine", "demining-1", "a demining trigger must target a mine prop")]
    [InlineData("music-unknown-track", "music-1", "must be Normal, Five or Boss, not 'Loud'")]
    [InlineData("boss-without-key", "officer-1", "a boss must drop a key pickup")]
    [InlineData("sector-light-missing", "save-point-1", "has no sector light")]
    [InlineData("sector-light-repeated", "sector-light-0", "save point 0 is given a light twice")]
    [InlineData("sector-light-unknown", "sector-light-4", "names save point 4, which the level does not define")]
    [InlineData("sector-light-sun-below", "sector-light-1", "the sun must stand above the horizon")]
    [InlineData("sector-light-fog-reversed", "sector-light-0", "the fog must start before it ends")]
    public void Each_kind_of_bad_content_is_reported_with_its_file_id_and_reason(string fixture, string id, string reason)
    {
        using var folder = ContentFolder.With(fixture);

        var report = LevelLint.Run(folder.Path);

        // Exactly one issue is allowed, so a fixture whose fault also trips a second check fails
        // here. The copied tuning is linted too and must stay silent.
        var issue = Assert.Single(report.Issues);
        // The id is '-' when the fault is not tied to an entry, and 'save point #3' stands in for
        // a save point that has no id to give.
        Assert.Equal(($"levels/{fixture}.json", id), (issue.File, issue.Id));
        Assert.Contains(reason, issue.Reason, StringComparison.Ordinal);
        Assert.StartsWith($"levels/{fixture}.json: {id}: ", issue.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_fixture_the_faults_are_put_into_passes()
    {
        // The control for the cases above: if this fixture had a fault of its own, their single
        // issues would prove nothing.
        using var folder = ContentFolder.With("valid");

        var report = LevelLint.Run(folder.Path);

        Assert.Empty(report.Issues);
        Assert.Contains("levels/valid.json", report.Files);
    }

    [Fact]
    public void A_misspelt_key_is_located_by_its_line()
    {
        using var folder = ContentFolder.With("misspelt-key");

        var issue = Assert.Single(LevelLint.Run(folder.Path).Issues);

        // The reason carries both the line in the file and the JSON path, which counts from zero:
        // props[0] is the first prop.
        Assert.StartsWith("line 5 at $.props[0].archetpye", issue.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void All_shipped_content_passes()
    {
        var report = LevelLint.Run(ContentFolder.Shipped);

        Assert.True(report.Passed, string.Join("\n", report.Issues));
        // A lint that found no files would pass as well, so the report must also name one file
        // from each content folder.
        Assert.Contains("levels/arena.json", report.Files);
        Assert.Contains("tuning/combat.json", report.Files);
        Assert.Contains("ads/ad-sim.json", report.Files);
    }

    [Fact]
    public void Tuning_no_soldier_or_gun_can_work_with_is_a_fault_and_the_game_uses_the_built_in_values_instead()
    {
        using var folder = ContentFolder.With("valid");
        var path = Path.Combine(folder.Path, "tuning", "combat.json");
        // Replaces the copy of the shipped tuning. 'jumpy' has two faults, a think interval of 0
        // and a minimum burst of 8 above its maximum of 3; the rifle has one, an empty clip.
        File.WriteAllText(path, """
            {
              "ai": {"standard": {}, "jumpy": {"thinkInterval": 0, "minBurst": 8, "maxBurst": 3}},
              "weapons": {"soldierRifle": {"clipSize": 0}}
            }
            """);

        // Reduced to file and id, the three faults are compared as an ordered list, so 'jumpy'
        // appears twice and comes before the rifle.
        var faults = LevelLint.Run(folder.Path).Issues.Select(i => (i.File, i.Id)).ToList();
        var log = new Karvesh.Game.Tests.Kit.KitLog();
        var tuning = ContentFiles.LoadTuning(folder.Path, log);

        Assert.Equal([("tuning/combat.json", "ai.jumpy"), ("tuning/combat.json", "ai.jumpy"), ("tuning/combat.json", "weapons.soldierRifle")], faults);
        // The bad 0, 8 and 0 have become 0.1, 3 and 30.
        Assert.Equal((0.1f, 3, 30), (tuning.Ai["jumpy"].ThinkInterval, tuning.Ai["jumpy"].MinBurst, tuning.Weapons.SoldierRifle.ClipSize));
        Assert.Contains(log.Lines, l => l == $"[Level] '{path}': weapons.soldierRifle: clipSize must be at least 1, fireRate above 0, and ammo, damage and reloadTime not negative; using the built-in values");
    }
}
