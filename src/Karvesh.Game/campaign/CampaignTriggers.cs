/*
 * Wires gameplay components onto the objects of a level that is already built, looking each one up
 * in the index by the id its level entry carries. Attach is the entry point and works through
 * mines, trigger volumes, key pickups, vehicles and soldiers in turn, handing them pieces from the
 * scene description. Entries whose object the index does not find are skipped without a log line.
 * Incomplete level data, such as a trigger without its target, leads to a warning, and the pass
 * goes on. The returned result separates the triggers handled here from those the caller still has
 * to deal with.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Campaign.Pickups;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>
/// Gives a built level its campaign behaviour: each trigger volume the component of its kind, mines and gates their
/// vehicle logic, the boss the key he drops, key pickups their pickup, and the soldiers their radio chatter.
/// Save points' activation ("enable" volumes), ammunition pickups and the final fight's counters are not done here.
/// </summary>
public static class CampaignTriggers
{
    /// <summary>Height above the boss's feet at which he carries the key; it drops by one unit to the ground.</summary>
    public const float KeyCarryHeight = 1f;

    /// <summary>
    /// Nothing here checks for components added earlier, so run it once per built level; a second
    /// pass would add them again. A null scene counts as one with all its pieces unset.
    /// </summary>
    public static CampaignTriggerResult Attach(World world, LevelIndex index, CampaignTriggerScene? scene = null)
    {
        scene ??= new CampaignTriggerScene();
        var result = new CampaignTriggerResult();
        var level = index.Level;
        foreach (var prop in level.Props)
        {
            if (prop.Archetype != "mine" || index.Find(prop.Id) is not { } mine) continue;
            mine.AddComponent(new Event_Mine { explPref = scene.Explosion, explSound = scene.ExplosionSound });
        }
        foreach (var entry in level.Triggers)
        {
            // An entry whose object is missing or has no LevelTrigger lands in neither list of the
            // result.
            if (index.Find(entry.Id)?.GetComponent<LevelTrigger>() is not { } trigger) continue;
            if (AttachTrigger(world, trigger, scene)) result.attached.Add(trigger);
            else result.unhandled.Add(trigger);
        }
        foreach (var entry in level.Pickups)
        {
            if (entry.Kind != PickupKinds.Key || index.Find(entry.Id) is not { } key) continue;
            key.AddComponent(new Key { keyUI = scene.KeyIcon, take = scene.KeyTake });
        }
        AttachVehicles(world, index, scene);
        // One template serves all soldiers; it is null when the scene has no radio lines, and then
        // no soldier gets Voices.
        var template = RadioTemplate(world, scene);
        foreach (var soldier in index.Soldiers)
        {
            var go = soldier.GameObject;
            if (go.GetComponent<LevelSoldier>() is { Role: "boss" } info) ArmBoss(world, go, info.Drops);
            if (template is not null) go.AddComponent(new Voices { voice = template, voices = scene.RadioLines });
        }
        return result;
    }

    private static bool AttachTrigger(World world, LevelTrigger trigger, CampaignTriggerScene scene)
    {
        var go = trigger.GameObject;
        // Only the first target counts; further ones are ignored. The cases below that miss their
        // target warn but still add the component with null and return true, so the trigger counts
        // as attached.
        var target = trigger.Targets.Length > 0 ? trigger.Targets[0] : null;
        switch (trigger.Kind)
        {
            case TriggerKinds.Demining:
                if (target is null) world.Log.Warning($"[Triggers] Mine-clearing zone '{go.Name}' names no mine");
                go.AddComponent(new DeactivateMine { buttonDeact = scene.DeminingButton, mine = target });
                return true;
            case TriggerKinds.Gate:
                // Null both when no target is named and when the target has no Rigidbody, so one
                // warning covers the two.
                var body = target?.GetComponent<Rigidbody>();
                if (body is null) world.Log.Warning($"[Triggers] Gate trigger '{go.Name}' names no gate that can fall");
                go.AddComponent(new Event_Gate { gate = body });
                return true;
            case TriggerKinds.Music:
                // A missing parameter falls back to the name of Music.Normal, which parses without
                // a warning; only an unknown value is logged.
                go.AddComponent(new MusicTrig { music = ParseMusic(world, go.Name, trigger.Param("music", nameof(Music.Normal))) });
                return true;
            case TriggerKinds.Rescue:
                var rescue = go.AddComponent(new MayaRescueTrigger { storyController = scene.Story });
                // Filled only while empty, so with several rescue volumes the first one attached
                // stays the story's trigger.
                if (scene.Story is { mayaTrigger: null } story) story.mayaTrigger = rescue;
                return true;
            case TriggerKinds.Final:
                go.AddComponent(new FinalGame { menuFinal = scene.FinalMenu });
                return true;
            case TriggerKinds.Timer:
                go.AddComponent(new Timer { timerPanel = scene.TimerPanel, gameOverText = scene.TimeUpText, failure = scene.TimerFailure });
                return true;
            case TriggerKinds.Lock:
                if (target is null) world.Log.Warning($"[Triggers] Locked gate '{go.Name}' names no gate");
                go.AddComponent(new LockedGate { Gate = target });
                return true;
            case TriggerKinds.Message:
                go.AddComponent(new MessageTrig { Text = trigger.Param("text") });
                return true;
            default:
                return false;
        }
    }

    // Jeeps get their health bar and crash clips; trucks set off when the player comes near.
    private static void AttachVehicles(World world, LevelIndex index, CampaignTriggerScene scene)
    {
        // Without an object tagged Player this is null, and the drivers below are given null to
        // watch.
        var player = world.FindWithTag("Player")?.Transform;
        foreach (var entry in index.Level.Vehicles)
        {
            if (index.Find(entry.Id) is not { } go) continue;
            go.AddComponent(new CarHit());
            if (go.GetComponent<RouteDriver>() is { } driver) driver.Watch = player;
            if (go.GetComponent<Jeep>() is not null && scene.VehicleBar is { } bar) go.AddComponent(new Event_DestroyCar { slider = bar });
        }
    }

    private static Music ParseMusic(World world, string name, string value)
    {
        // TryParse also accepts numbers, so "999" would parse to a value with no name; IsDefined
        // turns that down. Case matters: "normal" is not Normal.
        if (Enum.TryParse<Music>(value, ignoreCase: false, out var music) && Enum.IsDefined(music)) return music;
        world.Log.Warning($"[Triggers] Music trigger '{name}' asks for '{value}'; it plays the playlist");
        return Music.Normal;
    }

    // The level keeps the key hidden; the boss carries it, its look hidden and its pickup off, until he falls.
    private static void ArmBoss(World world, GameObject boss, GameObject? key)
    {
        if (key is null)
        {
            world.Log.Warning($"[Triggers] Boss '{boss.Name}' carries no key");
            return;
        }
        var t = key.Transform;
        t.SetParent(boss.Transform);
        // Local to the boss, so it must follow SetParent; the key then moves with him.
        t.LocalPosition = new Vector3(0f, KeyCarryHeight, 0f);
        if (key.GetComponent<SphereCollider>() is { } pickup) pickup.Enabled = false;
        // Children are hidden before the key itself is activated, so its look does not show in
        // between.
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(false);
        key.SetActive(true);
        // RevealChild is the index of the child to show: 0 for a key with children, -1 for one
        // with none.
        boss.AddComponent(new Boss { key = key, RevealChild = t.ChildCount > 0 ? 0 : -1 });
    }

    private static GameObject? RadioTemplate(World world, CampaignTriggerScene scene)
    {
        if (scene.RadioLines.Length == 0) return null;
        var go = world.CreateObject("Radio chatter");
        // Switched off before the source is added, so the template itself stays silent.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.MinDistance = 3f;
        source.MaxDistance = 40f;
        source.OutputGroup = scene.RadioGroup ?? world.Audio.Mixer.Voice;
        return go;
    }
}
