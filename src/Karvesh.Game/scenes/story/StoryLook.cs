using Karvesh.Engine;
using Karvesh.Engine.Audio;
using Karvesh.Game.Story;

namespace Karvesh.Game.Scenes.Story;

/// <summary>The player's caption options and the voice's mixer group, as the story canvas is built with them.</summary>
public sealed class StoryLook
{
    public float CaptionFontSize { get; init; } = 40f;

    public float CaptionBackgroundOpacity { get; init; } = 0.6f;

    public AudioMixerGroup? VoiceGroup { get; init; }

    /// <summary>The stored caption options, the mixer's voice group, and the stored voice volume applied to it.</summary>
    public static StoryLook From(World world)
    {
        var mixer = world.Audio.Mixer;
        var voiceDb = world.Settings.GetFloat(StorySettings.VoiceVolume, 0f);
        if (float.IsFinite(voiceDb)) mixer.SetFloat("Voice", voiceDb);
        return new StoryLook
        {
            CaptionFontSize = StorySettings.CaptionFontSize(world.Settings),
            CaptionBackgroundOpacity = StorySettings.CaptionBackgroundOpacity(world.Settings),
            VoiceGroup = mixer.Voice,
        };
    }
}
