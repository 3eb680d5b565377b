namespace Karvesh.Game.Kit;

public enum GunshotKind
{
    /// <summary>Short, bright crack with a quick tail.</summary>
    Rifle,

    /// <summary>Heavier report, deeper thump and a long rolling echo.</summary>
    Sniper,
}
