using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.UI;
using Karvesh.Game.Story;

namespace Karvesh.Game.Campaign;

/// <summary>What the campaign scene hands the level's triggers: its HUD pieces, templates and clips. All optional.</summary>
public sealed class CampaignTriggerScene
{
    /// <summary>The on-screen "Deactivate" button, shown inside mine-clearing zones.</summary>
    public GameObject? DeminingButton { get; init; }

    public GameObject? KeyIcon { get; init; }

    public AudioClip? KeyTake { get; init; }

    /// <summary>Template of a mine's blast (an inactive object).</summary>
    public GameObject? Explosion { get; init; }

    public AudioClip? ExplosionSound { get; init; }

    public DesertStoryController? Story { get; init; }

    /// <summary>The HUD's vehicle health bar, shown when a jeep is hit.</summary>
    public Slider? VehicleBar { get; init; }

    public GameObject? FinalMenu { get; init; }

    public GameObject? TimerPanel { get; init; }

    public GameObject? TimeUpText { get; init; }

    public GameObject? TimerFailure { get; init; }

    /// <summary>The enemies' idle radio lines; without any, soldiers keep quiet.</summary>
    public AudioClip?[] RadioLines { get; init; } = [];

    public AudioMixerGroup? RadioGroup { get; init; }
}
