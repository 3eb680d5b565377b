using System.Numerics;
using Karvesh.Engine;

namespace Karvesh.Game.Campaign;

/// <summary>One channel of smooth noise, walked along a diagonal of the Perlin plane at its own speed.</summary>
public sealed class Noise
{
#pragma warning disable IDE1006 // the names the camera shake reads
    public Vector2 seed;

    public float speed;
#pragma warning restore IDE1006

    public Noise(float speed, GameRandom random)
    {
        seed = new Vector2(random.Value, random.Value);
        this.speed = speed;
    }

    /// <summary>Advances by one frame of game time and returns a smooth value in about −1..1.</summary>
    public float Update(float deltaTime)
    {
        seed += Vector2.One * (speed * deltaTime);
        return 2f * PerlinNoise.Sample(seed.X, seed.Y) - 1f;
    }
}
