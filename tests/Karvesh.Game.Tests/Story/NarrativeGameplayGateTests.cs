/*
 * Tests the gate that freezes gameplay while the story speaks. Suspending records what was running
 * and switches it off; releasing puts back what was recorded, so the tests change state before,
 * during and after a suspension and compare. The constructor wires one gate to a player, a menu
 * and a list of controls, and Enemy adds soldiers to the same world.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Game.Kit;
using Karvesh.Game.Story;

namespace Karvesh.Game.Tests.Story;

/// <summary>The gate on a bare world, never stepped: suspension and release act at once.</summary>
public sealed class NarrativeGameplayGateTests : IDisposable
{
    private readonly World world = new();
    private readonly NarrativeGameplayGate gate;
    private readonly ThirdPersonController player;
    private readonly ThirdPersonInput input;
    private readonly GameMenuStub menu;
    private readonly GameObject stick;
    /// <summary>
    /// Inactive before any suspension, so a release that simply switched every control on would
    /// show up here.
    /// </summary>
    private readonly GameObject hiddenPad;

    private sealed class GameMenuStub : Behaviour;

    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's suspended state. The
    /// null in the control list checks that the gate steps over empty entries.
    /// </summary>
    public NarrativeGameplayGateTests()
    {
        var hero = world.CreateObject("Player");
        player = hero.AddComponent<ThirdPersonController>();
        input = hero.AddComponent<ThirdPersonInput>();
        menu = world.CreateObject("Menu").AddComponent<GameMenuStub>();
        stick = world.CreateObject("Stick");
        hiddenPad = world.CreateObject("Pad");
        hiddenPad.SetActive(false);
        gate = world.CreateObject("Gate").AddComponent(new NarrativeGameplayGate
        {
            playerController = player,
            playerInput = input,
            gameMenu = menu,
            mobileInputObjects = [stick, hiddenPad, null],
        });
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The defaults give an enemy the gate must take; another tag or a disabled AI gives one it
    /// must leave alone.
    /// </summary>
    private AIController Enemy(string tag = NarrativeGameplayGate.EnemyTag, bool enabled = true)
    {
        var go = world.CreateObject("Soldier");
        go.Tag = tag;
        go.AddComponent<Actor>();
        var ai = go.AddComponent<AIController>();
        ai.Enabled = enabled;
        return ai;
    }

    [Fact]
    public void Suspension_freezes_enemies_player_menu_and_controls_and_release_restores_each_as_it_was()
    {
        var enemy = Enemy();
        var dormant = Enemy(enabled: false);
        var friend = Enemy(tag: "Ally");
        player.FireInput = player.ZoomInput = true;
        player.MovementDirection = Vector3.UnitZ;
        player.MovementMagnitude = 1f;
        input.Enabled = false;

        gate.SetSuspended(true);
        // The repeat must keep the first record. A new one taken now would find everything already
        // off, and the release would restore nothing.
        gate.SetSuspended(true);
        // The dormant soldier was off already and the ally has another tag, so neither is
        // recorded.
        Assert.Equal([enemy], gate.SuspendedAI);
        Assert.False(enemy.Enabled);
        Assert.True(friend.Enabled);
        Assert.False(player.Enabled || player.FireInput || player.ZoomInput);
        // Held input is cleared as well as the components, or the player would resume still
        // walking and firing.
        Assert.Equal(Vector3.Zero, player.MovementDirection);
        Assert.Equal(0f, player.MovementMagnitude);
        Assert.False(menu.Enabled);
        Assert.False(stick.ActiveSelf);

        // These two arrive during the suspension and so have no recorded state: the soldier stays
        // enabled, while the listed control ends inactive after the release.
        var late = Enemy();
        var added = world.CreateObject("Grenade");
        gate.mobileInputObjects!.Add(added);
        gate.SetSuspended(false);
        Assert.True(enemy.Enabled);
        Assert.False(dormant.Enabled);
        Assert.True(late.Enabled);
        Assert.True(player.Enabled);
        // Input was disabled before the suspension, and the release must not switch it on.
        Assert.False(input.Enabled);
        Assert.True(menu.Enabled);
        Assert.True(stick.ActiveSelf);
        Assert.False(hiddenPad.ActiveSelf);
        Assert.False(added.ActiveSelf);
    }

    [Fact]
    public void Release_of_a_running_gate_touches_nothing_and_a_destroyed_enemy_is_skipped()
    {
        // The pad is on with no record of it, so a release that did its work without a suspension
        // before it would turn the pad off.
        hiddenPad.SetActive(true);
        gate.SetSuspended(false);
        Assert.True(hiddenPad.ActiveSelf);
        var enemy = Enemy();
        gate.SetSuspended(true);
        // The gate still lists this enemy when it is destroyed; the release has to pass over it
        // and still empty the list.
        world.DestroyImmediate(enemy.GameObject);
        gate.SetSuspended(false);
        Assert.Empty(gate.SuspendedAI);
        Assert.True(hiddenPad.ActiveSelf);
    }

    [Fact]
    public void Disabling_a_suspended_gate_restores_gameplay_and_enabling_it_again_leaves_it_running()
    {
        var enemy = Enemy();
        gate.SetSuspended(true);
        // Disabling has to release, or enemies and player would stay frozen with no running gate
        // to free them.
        gate.Enabled = false;
        Assert.False(gate.IsSuspended);
        Assert.True(enemy.Enabled && player.Enabled && menu.Enabled && stick.ActiveSelf);
        // The earlier suspension is forgotten, so a new one needs its own SetSuspended call.
        gate.Enabled = true;
        Assert.False(gate.IsSuspended);
        Assert.True(enemy.Enabled);
    }
}
