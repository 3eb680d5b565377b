using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;

namespace Karvesh.Game.Campaign;

/// <summary>Puts a line on the mission manager's message line while the player stands in the volume.</summary>
public sealed class MessageTrig : Behaviour
{
    public string Text { get; set; } = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (Text.Length > 0 && other.GameObject.CompareTag("Player")) Manager.In(World)?.TextMessageOn(Text);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Text.Length == 0 || !other.GameObject.CompareTag("Player") || Manager.In(World) is not { } manager) return;
        // Only our own line: demining may have taken the line over meanwhile.
        if (manager.textDeac is { } line && line.Text == Text) manager.TextMessageOff();
    }
}
