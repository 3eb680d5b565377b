using System.Numerics;

namespace Karvesh.Game.Kit.Contracts;

/// <summary>The facts of a character motor that the awareness model reads.</summary>
public interface ICharacterMotor
{
    /// <summary>The cover the character is in now, if any.</summary>
    ICover? CurrentCover { get; }

    /// <summary>The cover adjoining the current one on its left, if any.</summary>
    ICover? LeftAdjacentCover { get; }

    /// <summary>The cover adjoining the current one on its right, if any.</summary>
    ICover? RightAdjacentCover { get; }

    /// <summary>The current gun can fire (drawn, not reloading).</summary>
    bool IsGunReady { get; }

    /// <summary>Rounds loaded in the current gun.</summary>
    int LoadedRounds { get; }

    /// <summary>Clip size of the current gun.</summary>
    int ClipSize { get; }

    /// <summary>Trigger angles of a cover's left corner.</summary>
    CornerAngles LeftCornerAngles { get; }

    /// <summary>Trigger angles of a cover's right corner.</summary>
    CornerAngles RightCornerAngles { get; }

    /// <summary>Where the character stands relative to a corner when peeking; x is along the cover.</summary>
    Vector3 CornerOffset { get; }
}
