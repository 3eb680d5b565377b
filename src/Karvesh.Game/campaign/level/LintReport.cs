namespace Karvesh.Game.Campaign.Level;

/// <summary>What a lint run looked at and what it found.</summary>
public sealed class LintReport
{
    public List<string> Files { get; } = new();

    public List<LintIssue> Issues { get; } = new();

    public bool Passed => Issues.Count == 0;
}
