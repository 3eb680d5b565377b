using Karvesh.Engine.Core;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>On an enemy of the final fight: each death is counted towards the rescue objective.</summary>
public sealed class CounterEnemy : Behaviour, IMessageReceiver
{
    public void OnMessage(string message, object? argument)
    {
        if (message == CharacterHealth.OnDeadMessage) Statistics.In(World)?.Helicopter();
    }
}
