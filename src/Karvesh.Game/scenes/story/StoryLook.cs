using Karvesh.Engine.Audio;

namespace Karvesh.Game.Scenes.Story;

/// <summary>The player's caption options and the voice's mixer group, as the story canvas is built with them.</summary>
public sealed class StoryLook
{
    public float CaptionFontSize { get; init; } = 40f;

    public float CaptionBackgroundOpacity { get; init; } = 0.6f;

    public AudioMixerGroup? VoiceGroup { get; init; }
}
