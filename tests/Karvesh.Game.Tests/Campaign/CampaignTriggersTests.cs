/*
 * Builds a level from a fixture file plus three added triggers, attaches the campaign's trigger
 * behaviours and checks what each object received. The order matters: the entries are added before
 * LevelBuilder runs, and CampaignTriggers.Attach works on the index that Build returns. The second
 * half follows the officer's key from being carried to being dropped.
 */
using System.Numerics;
using Karvesh.Engine.Physics;
using Karvesh.Game.Campaign;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Campaign.Pickups;
using Karvesh.Game.Kit;
using Karvesh.Game.Tests.Content;

namespace Karvesh.Game.Tests.Campaign;

public sealed class CampaignTriggersTests
{
    [Fact]
    public void A_built_level_gets_the_behaviour_of_each_trigger_kind_its_mines_its_key_and_its_boss()
    {
        var level = ContentFiles.ParseLevel(File.ReadAllText(Path.Combine(ContentFolder.Fixtures, "valid.json")), out var error) ?? throw new InvalidOperationException(error);
        // "Loud" is not a music the campaign knows: the trigger must still get its behaviour, fall
        // back to Music.Normal and log one warning.
        level.Triggers.Add(new TriggerEntry { Id = "music-2", Kind = TriggerKinds.Music, Position = new Vector3(0, 0, 30), Params = { ["music"] = "Loud" } });
        level.Triggers.Add(new TriggerEntry { Id = "hint-1", Kind = TriggerKinds.Message, Position = new Vector3(0, 0, 35), Params = { ["text"] = "Find the key" } });
        // Attach has no behaviour for this kind here, so the trigger must come back in
        // result.Unhandled and not vanish silently.
        level.Triggers.Add(new TriggerEntry { Id = "switch-1", Kind = TriggerKinds.Enable, Position = new Vector3(0, 0, 40) });
        using var rig = new CampaignRig();
        var world = rig.World;
        var index = new LevelBuilder(world, level, new TuningFile()).Build();
        var button = world.CreateObject("Deactivate");
        var result = CampaignTriggers.Attach(world, index, new CampaignTriggerScene { DeminingButton = button, RadioLines = [CampaignRig.Clip("line")] });
        rig.Step();

        var mine = index.Find("mine-1")!;
        Assert.NotNull(mine.GetComponent<Event_Mine>());
        var zone = index.Find("demining-1")!.GetComponent<DeactivateMine>()!;
        // The zone must hold the very button passed in through CampaignTriggerScene and the mine
        // object from the index.
        Assert.Equal((button, mine), (zone.buttonDeact, zone.mine));
        Assert.Same(index.Find("gate-1")!.GetComponent<Rigidbody>(), index.Find("gate-trigger-1")!.GetComponent<Event_Gate>()!.gate);
        Assert.Equal(Music.Five, index.Find("music-1")!.GetComponent<MusicTrig>()!.music);
        Assert.Equal(Music.Normal, index.Find("music-2")!.GetComponent<MusicTrig>()!.music);
        Assert.Equal(1, rig.Warnings("[Triggers] Music trigger 'music-2' asks for 'Loud'"));
        Assert.Equal("Find the key", index.Find("hint-1")!.GetComponent<MessageTrig>()!.Text);
        Assert.Equal(["switch-1"], result.Unhandled.Select(t => t.Name));
        Assert.All(index.Soldiers, s => Assert.NotNull(s.GetComponent<Voices>()));

        // The officer carries the key, hidden and not to be picked up, until he dies; then it lies at his feet.
        var officer = index.Find("officer-1")!;
        var key = index.Find("key-1")!;
        Assert.NotNull(key.GetComponent<Key>());
        Assert.Same(officer.Transform, key.Transform.Parent);
        // The key object itself stays active while carried; only its collider and its first child
        // are switched off, so its components remain live.
        Assert.True(key.ActiveInHierarchy);
        Assert.False(key.GetComponent<SphereCollider>()!.Enabled);
        Assert.False(key.Transform.GetChild(0).GameObject.ActiveSelf);
        // The officer is moved first, so the position check below proves that the key drops where
        // he died and not where the level placed him.
        officer.Transform.Position = new Vector3(4f, 0f, 9f);
        // The message is sent directly, without damage, so only the key's reaction to it is
        // tested.
        officer.SendMessage(CharacterHealth.OnDeadMessage);
        // The key becomes the officer's sibling, so it no longer moves or switches off with his
        // body.
        Assert.Same(officer.Transform.Parent, key.Transform.Parent);
        Assert.Equal(new Vector3(4f, 0f, 9f), key.Transform.Position);
        Assert.True(key.GetComponent<SphereCollider>()!.Enabled);
        Assert.True(key.Transform.GetChild(0).GameObject.ActiveSelf);
    }
}
