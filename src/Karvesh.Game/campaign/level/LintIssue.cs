namespace Karvesh.Game.Campaign.Level;

/// <summary>One fault of the content: the file (relative to the content folder), the object's id and why.</summary>
public sealed record LintIssue(string File, string Id, string Reason)
{
    public override string ToString() => $"{File}: {Id}: {Reason}";
}
