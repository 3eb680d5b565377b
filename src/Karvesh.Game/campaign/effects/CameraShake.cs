using System.Numerics;
using Karvesh.Engine.Core;

namespace Karvesh.Game.Campaign;

/// <summary>
/// A slow wander of the object around where it started, with a finer jitter on top, both from smooth noise on game
/// time: with time stopped it holds still.
/// </summary>
public sealed class CameraShake : Behaviour
{
#pragma warning disable IDE1006 // the scene's tuning names
    public float bigRadius { get; set; } = 3f;

    public float bigSpeed { get; set; } = 0.5f;

    public float smallRadius { get; set; } = 0.5f;

    public float smallSpeed { get; set; } = 2f;

    /// <summary>Centre of the motion: the object's position on its first frame.</summary>
    public Vector3 initPos { get; set; }

    public Noise? noiseBigX { get; private set; }

    public Noise? noiseBigY { get; private set; }

    public Noise? noiseSmallX { get; private set; }

    public Noise? noiseSmallY { get; private set; }
#pragma warning restore IDE1006

    protected override void Start()
    {
        initPos = Transform.Position;
        var random = World.Random;
        noiseBigX = new Noise(bigSpeed, random);
        noiseBigY = new Noise(bigSpeed, random);
        noiseSmallX = new Noise(smallSpeed, random);
        noiseSmallY = new Noise(smallSpeed, random);
    }

    protected override void Update()
    {
        if (noiseBigX is null || noiseBigY is null || noiseSmallX is null || noiseSmallY is null) return;
        var dt = Time.DeltaTime;
        var bigX = noiseBigX.Update(dt);
        var smallX = noiseSmallX.Update(dt);
        var bigY = noiseBigY.Update(dt);
        var smallY = noiseSmallY.Update(dt);
        Transform.Position = initPos + new Vector3(bigX * bigRadius + smallX * smallRadius, bigY * bigRadius + smallY * smallRadius, 0f);
    }
}
