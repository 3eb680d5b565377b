using System.Globalization;
using Karvesh.Engine.Core;
using Karvesh.Engine.UI;
using Karvesh.Game.Combat;

namespace Karvesh.Game.Scenes;

/// <summary>
/// The test ground's stand-in for the campaign's statistics: on the gunship's crash it logs the result of sector 8,
/// lets the wreck burn for a moment, then shows the result panel over a slowed fight. An autoplay run ends there.
/// </summary>
public sealed class GunshipReferee : Behaviour, IBossReferee
{
    public const int Sector = 8;

    // The result panels' slowed time; the wreck is seen at full speed first.
    private const float PanelTimeScale = 0.00001f;
    private const float PanelDelay = 2.5f;

    private float panelIn = -1f;
    private float quitIn = -1f;

    public GameObject? Panel { get; set; }

    public TextLabel? Summary { get; set; }

    public bool QuitWhenDone { get; set; }

    /// <summary>Times the gunship was reported down (tests read it; more than one would be a fault).</summary>
    public int Reports { get; private set; }

    /// <summary>Game seconds from the start of the scene to the crash.</summary>
    public float PassedAt { get; private set; } = float.NaN;

    public void HeliPassed()
    {
        Reports++;
        if (Reports > 1)
        {
            Log.Warning($"[Statistics] sector {Sector} reported passed again; ignored");
            return;
        }
        PassedAt = Time.TimeSinceLevelLoad;
        var seconds = PassedAt.ToString("0.0", CultureInfo.InvariantCulture);
        Log.Info($"[Statistics] sector {Sector} passed: gunship down in {seconds} s");
        if (Summary is not null) Summary.Text = $"GUNSHIP DOWN IN {seconds} S";
        panelIn = PanelDelay;
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (panelIn >= 0f)
        {
            panelIn -= dt;
            if (panelIn < 0f)
            {
                Panel?.SetActive(true);
                World.Pauses.Hold(this, PanelTimeScale);
                if (QuitWhenDone) quitIn = 1.5f;
            }
        }
        if (quitIn >= 0f)
        {
            quitIn -= dt;
            if (quitIn < 0f) World.Quit();
        }
    }
}
