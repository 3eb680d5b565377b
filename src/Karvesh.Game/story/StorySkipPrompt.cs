using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Input;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Story;

/// <summary>
/// Skipping by keyboard or gamepad without skipping by accident: the first press of a skip key only shows the
/// prompt; a second press while it shows, or holding the key, skips. The on-screen skip buttons take the pointer
/// directly (aiming at a button is not an accident) and are kept out of keyboard navigation.
/// </summary>
public sealed class StorySkipPrompt : Behaviour
{
    public const string PromptText = "PRESS AGAIN TO SKIP";
    public const float PromptSeconds = 2.5f;
    public const float HoldSeconds = 0.6f;

    private static readonly Key[] SkipKeys = [Key.Escape, Key.Enter, Key.Space, Key.KeypadEnter];
    private static readonly GamepadButton[] SkipButtons = [GamepadButton.A, GamepadButton.B, GamepadButton.Start];

    public DesertStoryController? story;
    public TextLabel? prompt;

    /// <summary>Where the prompt stands (its anchored position) for a cinematic and for a monologue.</summary>
    public Vector2 cinematicPromptAt;
    public Vector2 dialoguePromptAt;

    private float shownFor = -1f;
    private float heldFor;
    private bool holdConsumed;

    public bool PromptShown => shownFor >= 0f;

    protected override void Awake()
    {
        if (prompt is not null) prompt.GameObject.SetActive(false);
        foreach (var b in (ReadOnlySpan<Button?>)[story?.cinematicSkipButton, story?.dialogueSkipButton])
        {
            if (b is not null) b.Navigation = new Navigation(NavigationMode.None);
        }
    }

    protected override void Update()
    {
        if (story is null) return;
        // Keyboard focus would let a single Enter or Space press a skip button; only the pointer may press them.
        var selected = World.Ui.Selected;
        if (selected is not null && (selected == story.cinematicSkipButton || selected == story.dialogueSkipButton)) World.Ui.SetSelected(null);
        var cinematic = story.IsCinematicPlaying && story.cinematicSkipButton is { GameObject.ActiveSelf: true };
        var dialogue = story.IsMonologuePlaying;
        if (!cinematic && !dialogue)
        {
            Hide();
            return;
        }
        var input = World.Input;
        var pressed = false;
        var held = false;
        foreach (var k in SkipKeys)
        {
            pressed |= input.GetKeyDown(k);
            held |= input.GetKey(k);
        }
        foreach (var b in SkipButtons)
        {
            pressed |= input.GetGamepadButtonDown(b);
            held |= input.GetGamepadButton(b);
        }
        var dt = Time.UnscaledDeltaTime;
        if (pressed && PromptShown && !holdConsumed)
        {
            Skip(cinematic);
            return;
        }
        if (pressed)
        {
            Show(cinematic);
            heldFor = 0f;
            holdConsumed = false;
        }
        if (held && PromptShown && !holdConsumed)
        {
            heldFor += dt;
            if (heldFor >= HoldSeconds)
            {
                holdConsumed = true;
                Skip(cinematic);
                return;
            }
        }
        else if (!held)
        {
            heldFor = 0f;
            holdConsumed = false;
        }
        if (PromptShown)
        {
            shownFor += dt;
            if (shownFor > PromptSeconds && !held) Hide();
        }
    }

    private void Skip(bool cinematic)
    {
        if (cinematic) story!.SkipCinematic();
        else story!.SkipDialogue();
        Hide();
    }

    private void Show(bool cinematic)
    {
        shownFor = 0f;
        if (prompt is null) return;
        prompt.Text = PromptText;
        prompt.RectTransform.AnchoredPosition = cinematic ? cinematicPromptAt : dialoguePromptAt;
        prompt.GameObject.SetActive(true);
    }

    private void Hide()
    {
        shownFor = -1f;
        prompt?.GameObject.SetActive(false);
    }
}
