using Karvesh.Engine.Core;
using Karvesh.Engine.UI;
using Karvesh.Game.Preferences;
using Karvesh.Game.Story;

namespace Karvesh.Game.Scenes.Story;

/// <summary>
/// Keeps the story's captions on the stored caption options: a size or backing chosen on the settings screen (the
/// pause menu opens it mid-campaign) shows on the next caption, not only after the scene is built again. The
/// cinematic's caption box fades with its caption, so no empty box sits on the picture between captions.
/// </summary>
public sealed class CaptionOptionsFollowSettings : Behaviour
{
    public TextLabel[] Captions { get; set; } = [];

    /// <summary>Backings at the stored opacity all the time (the monologue panel, which also holds its title).</summary>
    public Image[] Boxes { get; set; } = [];

    /// <summary>The box behind <see cref="FollowedCaption"/>: at the stored opacity times the caption's own.</summary>
    public Image? CaptionBox { get; set; }

    public TextLabel? FollowedCaption { get; set; }

    private GameSettings? settings;
    private float opacity = StorySettings.DefaultOpacity;

    protected override void OnEnable()
    {
        settings = GameSettings.Of(World);
        settings.Changed += OnChanged;
        Apply();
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
        opacity = StorySettings.CaptionBackgroundOpacity(World.Settings);
        foreach (var label in Captions) label.FontSize = size;
        foreach (var box in Boxes) box.Color = box.Color.WithAlpha(opacity);
        FollowCaption();
    }

    // Late, after the story's routines have set the caption's text and alpha for this frame.
    protected override void LateUpdate() => FollowCaption();

    private void FollowCaption()
    {
        if (CaptionBox is null || FollowedCaption is null) return;
        var shown = FollowedCaption.Text.Length == 0 ? 0f : FollowedCaption.Color.A;
        CaptionBox.Color = CaptionBox.Color.WithAlpha(opacity * shown);
    }
}
