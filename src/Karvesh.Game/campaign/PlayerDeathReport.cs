using Karvesh.Engine.Core;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>On the player: reports the sector failed the first time the player dies, once per life; a revive re-arms it.</summary>
public sealed class PlayerDeathReport : Behaviour, IMessageReceiver
{
    private CharacterMotor? motor;

    public bool Reported { get; private set; }

    protected override void Awake()
    {
        motor = GetComponent<CharacterMotor>();
        if (motor is not null) motor.Revived += OnRevived;
    }

    protected override void OnDestroy()
    {
        if (motor is not null) motor.Revived -= OnRevived;
    }

    public void OnMessage(string message, object? argument)
    {
        if (message != CharacterHealth.OnDeadMessage || Reported) return;
        Reported = true;
        AnalyticsEvent.SectorFailed();
    }

    private void OnRevived(CharacterMotor m) => Reported = false;
}
