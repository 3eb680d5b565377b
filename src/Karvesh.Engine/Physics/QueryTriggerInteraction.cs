namespace Karvesh.Engine.Physics;

public enum QueryTriggerInteraction
{
    Ignore,
    Collide,
}
