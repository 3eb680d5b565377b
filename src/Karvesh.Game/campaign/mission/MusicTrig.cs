/*
 * Turns the chosen Music value into a call on the world's AudioManager on each entry of the
 * player; without a manager nothing happens.
 */
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;

namespace Karvesh.Game.Campaign;

/// <summary>Switches the music when the player passes.</summary>
public sealed class MusicTrig : Behaviour
{
#pragma warning disable IDE1006 // the scene's wiring name
    public Music music { get; set; }
#pragma warning restore IDE1006

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player") || AudioManager.In(World) is not { } audio) return;
        switch (music)
        {
            case Music.Boss:
                audio.PlayLoopMusic(2);
                break;
            case Music.Five:
                audio.PlayLoopMusic(1);
                break;
            default:
                // Normal and any value not listed above land here; while musicList is true the
                // playlist is left alone.
                if (!audio.musicList) audio.PlayMusic();
                break;
        }
    }
}
