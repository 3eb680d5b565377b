namespace Karvesh.Engine.Core;

/// <summary>Components that take named messages sent with <see cref="GameObject.SendMessage"/> ("OnHit", "OnDead", …).</summary>
public interface IMessageReceiver
{
    void OnMessage(string message, object? argument);
}
