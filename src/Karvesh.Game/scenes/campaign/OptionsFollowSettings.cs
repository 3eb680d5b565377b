using Karvesh.Engine.Core;
using Karvesh.Engine.UI;
using Karvesh.Game.Preferences;

namespace Karvesh.Game.Scenes.Campaign;

/// <summary>
/// Keeps the options page's volume and draw-distance sliders on the values stored under the keys it shares with the
/// settings screen, so a change made there shows here (without the sliders storing it again).
/// </summary>
public sealed class OptionsFollowSettings : Behaviour
{
    public Slider? Volume { get; set; }

    public Slider? DrawDistance { get; set; }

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

    protected override void Start()
    {
        Show(SettingsCatalog.MasterVolume);
        Show(SettingsCatalog.DrawDistance);
    }

    private void OnChanged(Setting changed)
    {
        if (changed == SettingsCatalog.MasterVolume || changed == SettingsCatalog.DrawDistance) Show(changed);
    }

    private void Show(Setting which)
    {
        var s = settings ??= GameSettings.Of(World);
        if (which == SettingsCatalog.MasterVolume) Volume?.SetValueWithoutNotify(s.Get(SettingsCatalog.MasterVolume));
        else if (which == SettingsCatalog.DrawDistance) DrawDistance?.SetValueWithoutNotify(s.Get(SettingsCatalog.DrawDistance));
    }
}
