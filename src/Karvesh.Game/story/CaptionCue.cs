namespace Karvesh.Game.Story;

/// <summary>One caption, timed in seconds from the start of its caption sequence.</summary>
public sealed record CaptionCue(string text, float startTime, float endTime);
