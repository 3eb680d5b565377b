namespace Karvesh.Game.Kit.Rig;

/// <summary>What the hostage is doing: held on her chair, getting up after the rescue, or standing free.</summary>
public enum HostagePose
{
    Held,
    StandingUp,
    Relieved,
}
