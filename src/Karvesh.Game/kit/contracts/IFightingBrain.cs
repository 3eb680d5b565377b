namespace Karvesh.Game.Kit.Contracts;

/// <summary>The part of a character's AI that says whether it is in a fight.</summary>
public interface IFightingBrain
{
    bool IsAlerted { get; }
}
