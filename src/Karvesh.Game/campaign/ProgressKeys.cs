namespace Karvesh.Game.Campaign;

/// <summary>
/// Every stored key of the campaign, in one place: all writers and readers use these names.
/// Backups (the "Past" keys) describe the state at the start of the sector last attempted.
/// </summary>
public static class ProgressKeys
{
    /// <summary>int, default 0: last save point reached (0 = campaign at its beginning).</summary>
    public const string SavePoint = "SavePoint";

    /// <summary>int, default 0: the save point before the last one reached.</summary>
    public const string SavePast = "SavePast";

    /// <summary>int, default 0: campaign score of all completed sectors.</summary>
    public const string Total = "Total";

    /// <summary>int, default the in-memory total: score before the last sector result.</summary>
    public const string TotalPast = "TotalPast";

    /// <summary>int: rifle rounds (reserve plus clip) carried at the last save point.</summary>
    public const string Rifle = "Rifle";

    public const string Sniper = "Sniper";

    public const string Grenade = "Grenade";

    public const string RiflePast = "RiflePast";

    public const string SniperPast = "SniperPast";

    public const string GrenadePast = "GrenadePast";

    /// <summary>int, default 0: difficulty 0 Easy, 1 Medium, 2 Hard.</summary>
    public const string Skill = "Skill";

    /// <summary>int, default 0: 0 on-screen joystick, anything else the keypad.</summary>
    public const string Controls = "Controls";

    /// <summary>float, default 0: the mixer's "Volume" in decibels.</summary>
    public const string Volume = "Volume";

    /// <summary>float: draw distance last chosen.</summary>
    public const string Render = "Render";

    /// <summary>int, default 0: 1 once the intro has ended for the current campaign.</summary>
    public const string StoryIntroPlayed = "StoryIntroPlayed";

    /// <summary>int: 1 once the intro has ended at least once (never read).</summary>
    public const string StoryIntroSeen = "StoryIntroSeen";

    /// <summary>int, default 0: 1 once the intro's outcome reached analytics.</summary>
    public const string AnalyticsIntroResultTracked = "AnalyticsIntroResultTracked";
}
