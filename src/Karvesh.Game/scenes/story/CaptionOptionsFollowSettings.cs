using Karvesh.Engine.Core;
using Karvesh.Engine.UI;
using Karvesh.Game.Preferences;
using Karvesh.Game.Story;

namespace Karvesh.Game.Scenes.Story;

/// <summary>
/// Keeps the story's captions on the stored caption options: a size or backing chosen on the settings screen (the
/// pause menu opens it mid-campaign) shows on the next caption, not only after the scene is built again.
/// </summary>
public sealed class CaptionOptionsFollowSettings : Behaviour
{
    public TextLabel[] Captions { get; set; } = [];

    public Image[] Boxes { get; set; } = [];

    private GameSettings? settings;

    protected override void OnEnable()
    {
        settings = GameSettings.Of(World);
        settings.Changed += OnChanged;
    }

    protected override void OnDisable()
    {
        if (settings is not null) settings.Changed -= OnChanged;
    }

    private void OnChanged(Setting changed)
    {
        if (changed == SettingsCatalog.CaptionSize || changed == SettingsCatalog.CaptionBackground) Apply();
    }

    public void Apply()
    {
        var size = StorySettings.CaptionFontSize(World.Settings);
        var opacity = StorySettings.CaptionBackgroundOpacity(World.Settings);
        foreach (var label in Captions) label.FontSize = size;
        foreach (var box in Boxes) box.Color = box.Color.WithAlpha(opacity);
    }
}
