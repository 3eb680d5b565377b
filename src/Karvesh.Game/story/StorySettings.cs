using Karvesh.Engine.Storage;

namespace Karvesh.Game.Story;

/// <summary>
/// The caption options in the settings store: size (0 small, 1 medium, 2 large) and the backing box's opacity.
/// Out-of-range values fall back to the defaults. The voice's volume is the mixer's "Voice" parameter.
/// </summary>
public static class StorySettings
{
    /// <summary>int, default 1: 0 small, 1 medium, 2 large.</summary>
    public const string CaptionSize = "CaptionSize";

    /// <summary>float, default 0.6: opacity of the box behind captions, 0 to 1.</summary>
    public const string CaptionOpacity = "CaptionOpacity";

    /// <summary>float, default 0: the mixer's "Voice" in decibels.</summary>
    public const string VoiceVolume = "VoiceVolume";

    public static readonly float[] FontSizes = [32f, 40f, 52f];

    public const float DefaultOpacity = 0.6f;

    public static float CaptionFontSize(ISettingsStore store)
    {
        var size = store.GetInt(CaptionSize, 1);
        return FontSizes[size is >= 0 and <= 2 ? size : 1];
    }

    public static float CaptionBackgroundOpacity(ISettingsStore store)
    {
        var o = store.GetFloat(CaptionOpacity, DefaultOpacity);
        return float.IsFinite(o) && o is >= 0f and <= 1f ? o : DefaultOpacity;
    }
}
