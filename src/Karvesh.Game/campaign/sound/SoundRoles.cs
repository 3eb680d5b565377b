namespace Karvesh.Game.Campaign.Sound;

/// <summary>The roles a campaign sound can have: named as <see cref="CampaignAudio"/> exposes them.</summary>
public static class SoundRoles
{
    public const string Music = "music";
    public const string Intro = "intro";
    public const string Number4 = "number4";
    public const string Number5 = "number5";
    public const string Click = "click";
    public const string Reload = "reload";
    public const string Demining = "demining";
    public const string Win = "win";
    public const string Fail = "fail";
    public const string Voice = "voice";

    /// <summary>Roles that take exactly one sound.</summary>
    public static readonly string[] Single = [Intro, Number4, Number5, Click, Reload, Demining, Win, Fail];

    public static readonly string[] All = [Music, .. Single, Voice];

    public static bool IsKnown(string role) => Array.IndexOf(All, role) >= 0;
}
