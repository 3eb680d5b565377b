using Karvesh.Engine.Core;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Kit;

/// <summary>Shows a character's health as the fill of an image.</summary>
public sealed class HealthBar : Behaviour
{
    private GameObject? target;
    private CharacterHealth? health;

    /// <summary>The character whose health is shown.</summary>
    public GameObject? Target
    {
        get => target;
        set
        {
            target = value;
            health = value?.GetComponent<CharacterHealth>();
        }
    }

    /// <summary>The filled image; by default the image on this object.</summary>
    public Image? Fill { get; set; }

    protected override void LateUpdate()
    {
        var fill = Fill ??= GetComponent<Image>();
        if (fill is null || health is null) return;
        fill.FillAmount = health.MaxHealth > 0f ? Math.Clamp(health.Health / health.MaxHealth, 0f, 1f) : 0f;
    }
}
