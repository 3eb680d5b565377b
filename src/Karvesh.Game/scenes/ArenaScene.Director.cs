/*
 * Counts the registered soldiers still alive each frame until none is left, then records the level
 * time once and, if asked, counts down to quitting the world.
 */
using System.Globalization;
using Karvesh.Engine.Core;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Scenes;

/// <summary>Watches the arena's soldiers; when the last one falls it logs the time, and ends an autoplay run.</summary>
public sealed class ArenaDirector : Behaviour
{
    private readonly List<CharacterHealth> soldiers = new();
    /// <summary>
    /// Seconds left before quitting; negative means no countdown is running.
    /// </summary>
    private float quitIn = -1f;

    public bool QuitWhenCleared { get; set; }

    public bool IsCleared { get; private set; }

    public float ClearedAt { get; private set; }

    public int Alive { get; private set; }

    public void Add(CharacterHealth soldier) => soldiers.Add(soldier);

    protected override void Update()
    {
        // Must come before the IsCleared return below, which would otherwise freeze the countdown
        // on the frame after clearing.
        if (quitIn >= 0f)
        {
            quitIn -= Time.DeltaTime;
            if (quitIn < 0f) World.Quit();
        }
        // Without the empty check, an arena with no soldiers added would count zero alive and
        // clear at once.
        if (IsCleared || soldiers.Count == 0) return;
        var alive = 0;
        for (var i = 0; i < soldiers.Count; i++)
            if (soldiers[i].IsAlive && !soldiers[i].IsDead) alive++;
        Alive = alive;
        if (alive > 0) return;
        IsCleared = true;
        ClearedAt = Time.TimeSinceLevelLoad;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Arena cleared in {0} s", ClearedAt.ToString("0.0", CultureInfo.InvariantCulture)));
        // Read only on the clearing frame, so setting QuitWhenCleared later starts no countdown.
        if (QuitWhenCleared) quitIn = 2f;
    }
}
