using Karvesh.Engine.Core;
using Karvesh.Engine.UI;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>A vehicle's health bar: it shows at full opacity when the vehicle is hit and fades out over 5 seconds.</summary>
public sealed class Event_DestroyCar : Behaviour, IMessageReceiver
{
    /// <summary>Opacity lost per second of game time.</summary>
    public const float FadePerSecond = 0.2f;

    private CharacterHealth? health;
    private CanvasGroup? group;

#pragma warning disable IDE1006 // the scene's wiring name
    /// <summary>The health bar.</summary>
    public Slider? slider { get; set; }
#pragma warning restore IDE1006

    public float Alpha => group?.Alpha ?? 0f;

    protected override void Start()
    {
        health = GetComponentInParent<CharacterHealth>();
        if (slider is not null)
            group = slider.GetComponentInParent<CanvasGroup>() ?? slider.GameObject.AddComponent<CanvasGroup>();
        if (group is not null) group.Alpha = 0f;
    }

    protected override void Update()
    {
        if (health is not null && slider is not null && health.MaxHealth > 0f)
            slider.SetValueWithoutNotify(health.Health / health.MaxHealth);
        if (group is not null) group.Alpha = MathF.Max(0f, group.Alpha - FadePerSecond * Time.DeltaTime);
    }

    public void OnMessage(string message, object? argument)
    {
        if (message != CharacterHealth.OnHitMessage || group is null) return;
        if (health is { Health: > 0f }) group.Alpha = 1f;
    }
}
