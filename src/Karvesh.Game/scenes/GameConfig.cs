namespace Karvesh.Game.Scenes;

/// <summary>What the program tells the game about how it was started.</summary>
public sealed class GameConfig
{
    public string DataFolder { get; init; } = "";

    public string? PromoUrl { get; init; }

    public string? AdSimPath { get; init; }

    public bool StartOffline { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>The difficulty the automated player picks on the main menu: 0 Easy, 1 Medium, 2 Hard.</summary>
    public int AutoplayDifficulty { get; init; } = 1;

    /// <summary>The automated player skips the intro (with the skip keys) instead of watching it.</summary>
    public bool AutoplaySkipIntro { get; init; }

    /// <summary>The automated player plays at a person's pace and skill (see <see cref="Kit.HumanPace"/>).</summary>
    public bool AutoplayHuman { get; init; }

    /// <summary>Where the automated player's window run keeps its pictures of the moments worth seeing; none: no pictures.</summary>
    public string? AutoplayShotsFolder { get; init; }

    /// <summary>The window's "save the next frame to this PNG" (none headless).</summary>
    public Action<string>? CaptureFrame { get; init; }

    /// <summary>Soldiers the arena puts up (the benchmark asks for forty); none means the arena's own number.</summary>
    public int? ArenaSoldiers { get; init; }

    /// <summary>
    /// Played by touch: the menus then say "TAP". The desktop build is played with a keyboard, mouse or gamepad,
    /// and its menus say what those players do.
    /// </summary>
    public bool TouchScreen { get; init; }

    /// <summary>Soldiers the gunship's test ground wakes beside the boss (the benchmark asks for seven); none by default.</summary>
    public int? GunshipSoldiers { get; init; }

    /// <summary>A benchmark of the campaign: the automated player fights the stored save point's sector and cannot die.</summary>
    public bool CampaignBench { get; init; }

    /// <summary>The level file the campaign is built from (tests pass a small one of their own).</summary>
    public string CampaignLevel { get; init; } = "campaign";

    /// <summary>Game seconds of a soak (the campaign played over and over under random input and faults); none: no soak.</summary>
    public double? SoakSeconds { get; init; }

    /// <summary>Seed of the soak's random input.</summary>
    public int SoakSeed { get; init; } = 1;

    /// <summary>Where the soak presses its keys.</summary>
    public Karvesh.Engine.Input.SimulatedInputSource? SoakKeys { get; init; }

    /// <summary>What the soak counts in the log (the program adds it to the log's sinks).</summary>
    public Soak.SoakLog? SoakLog { get; init; }

    /// <summary>True when no window is shown (headless runs and tests).</summary>
    public bool Headless { get; init; }

    /// <summary>Where the game's shipped data files are (content/ next to the program).</summary>
    public string ContentFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
}
