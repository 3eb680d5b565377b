using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;

namespace Karvesh.Game.Campaign;

/// <summary>The end of the level: effects fall silent, the menu music plays, time slows and the final menu opens.</summary>
public sealed class FinalGame : Behaviour
{
    public const float EndTimeScale = 0.01f;

#pragma warning disable IDE1006 // the scene's wiring names
    public GameObject? menuFinal { get; set; }

    public AudioMixer? mixer { get; set; }
#pragma warning restore IDE1006

    public bool Reached { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Reached || !other.GameObject.CompareTag("Player")) return;
        Reached = true;
        (mixer ?? World.Audio.Mixer).SetFloat("SFX", AudioMixer.SilenceDb);
        AudioManager.In(World)?.PlayMenuMusic();
        World.Pauses.Hold(this, EndTimeScale);
        menuFinal?.SetActive(true);
    }

    /// <summary>Gives the time scale back (the final menu leaving the scene).</summary>
    public void Release() => World.Pauses.Release(this);

    protected override void OnDestroy() => World.Pauses.Release(this);
}
