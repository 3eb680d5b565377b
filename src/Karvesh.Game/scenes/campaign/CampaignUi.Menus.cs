/*
 * Builds the campaign's pause menu, its options page and the game-over screen, and returns each as
 * a record of the root object and the controls its owner needs. BuildOptions has to run before
 * BuildPause, which takes the finished options canvas and moves it under the pause overlay. Only
 * the listeners that stay inside these screens are added here: opening and closing the options
 * page and marking the control scheme. The remaining buttons do nothing until the holder of the
 * record wires them. Slider readouts go through a rounding step and then a table of ready-made
 * texts.
 */
using System.Numerics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Scenes.UI;

namespace Karvesh.Game.Scenes.Campaign;

public sealed partial class CampaignUi
{
    private static readonly Vector2 ColumnButton = new(480, 80);
    private static readonly Vector2 SchemeButton = new(320, 90);

    private PauseMenu BuildPause(Canvas options)
    {
        var (overlay, card) = Modal(Root, "Pause", PauseOrder, new Vector2(680, 900), Dim);
        Title(card, "PAUSED", 370, SceneArt.Sand, 64);
        var resume = Primary(card, "Continue", "CONTINUE", Vector2.Zero, new Vector2(480, 96));
        var recovery = Secondary(card, "Recovery", "RESTART SECTOR", Vector2.Zero, ColumnButton);
        var settings = Secondary(card, "Options", "OPTIONS", Vector2.Zero, ColumnButton);
        var allSettings = Secondary(card, "Settings", "SETTINGS", Vector2.Zero, ColumnButton);
        var restart = Secondary(card, "Restart campaign", "RESTART CAMPAIGN", Vector2.Zero, ColumnButton);
        var menu = Secondary(card, "Main menu", "MAIN MENU", Vector2.Zero, ColumnButton);
        var more = Secondary(card, "More games", "MORE GAMES", Vector2.Zero, ColumnButton);
        // The buttons above are created at zero because this layout places them. With all seven
        // shown the column takes 96 + 6 x 80 + 6 x 18 = 684 units; centred on -20 it runs from 322
        // down to -362, between the title at 370 and the hint at -410. Another button would need a
        // taller card or tighter spacing.
        card.GameObject.AddComponent(new StackLayout
        {
            Items = [resume.RectTransform, recovery.RectTransform, settings.RectTransform, allSettings.RectTransform, restart.RectTransform, menu.RectTransform, more.RectTransform],
            Centre = -20,
            Spacing = 18,
        });
        Hint(card, -410);
        overlay.FirstSelected = resume;

        // The options page and the restart question open over the card, inside the pause menu, so that leaving the
        // pause menu closes them too.
        options.Transform.SetParent(overlay.Transform, worldPositionStays: false);
        // The canvas was laid out under Root, so it is stretched again to fill its new parent.
        options.RectTransform.Stretch();
        // Mind the names: the local settings is the OPTIONS button, which opens the page built
        // here. The SETTINGS button is allSettings, and its listener is left to the owner.
        settings.AddListener(() => options.GameObject.SetActive(true));
        // One above the options page, which uses DialogOrder itself, so the question is never tied
        // with it.
        var (confirm, confirmCard) = Modal(overlay.RectTransform, "Restart confirmation", DialogOrder + 1, new Vector2(820, 440), DeepDim);
        Title(confirmCard, "RESTART CAMPAIGN?", 140, SceneArt.Sand, 56);
        Body(confirmCard, "Your progress and total score go back\nto the first sector.", 10, 110);
        var cancel = Secondary(confirmCard, "Cancel", "CANCEL", new Vector2(-190, -140), new Vector2(340, 92));
        var yes = Primary(confirmCard, "Restart", "RESTART", new Vector2(190, -140), new Vector2(340, 92));
        // The safe answer has the focus: a second Enter must not wipe a campaign.
        confirm.FirstSelected = cancel;
        // Hiding the overlay does not clear the children's own active flags, so a page left open
        // would otherwise come back with the next pause.
        overlay.GameObject.AddComponent(new HidesOnShow { Panels = [options.GameObject, confirm.GameObject] });

        var promo = Promo(overlay, card, "Promo pause", CrossPromoLocation.GamePause);
        // The record is positional and nearly all its members are Buttons, so two swapped
        // arguments would still compile. Here settings fills Options, allSettings fills Settings,
        // and the confirming button comes before the cancelling one.
        return new PauseMenu(overlay.GameObject, resume, recovery, settings, allSettings, restart, menu, more, confirm.GameObject, yes, cancel, promo);
    }

    private OptionsPanel BuildOptions(out Canvas overlay)
    {
        // The canvas is kept in a local because a lambda cannot capture an out parameter, and the
        // BACK listener below needs it.
        var (o, card) = Modal(Root, "Options", DialogOrder, new Vector2(940, 760), DeepDim);
        overlay = o;
        Title(card, "OPTIONS", 310, SceneArt.Sand, 60);

        MenuUi.Label(world, "Controls caption", card, "CONTROLS", 28, SceneArt.Mist.WithAlpha(0.85f), new Vector2(0, 210), new Vector2(800, 40), TextAlignment.MiddleLeft);
        var joystick = SchemeChoice(card, "Joystick", "JOYSTICK", -190);
        var keypad = SchemeChoice(card, "Keypad", "KEYPAD", 190);
        // The scheme index is 0 for the joystick and 1 for the keypad. These listeners only pass
        // it to ShowControlScheme; the buttons are also returned, so the owner can add its own.
        joystick.AddListener(() => ShowControlScheme(0));
        keypad.AddListener(() => ShowControlScheme(1));

        // The slider runs in decibels but the readout uses its normalised position, so the
        // midpoint reads 50% whatever the limits are. It starts at the maximum, which reads 100%.
        var volume = SliderRow(card, "Volume", "VOLUME", 40, VolumeMinDb, VolumeMaxDb, VolumeMaxDb,
            s => (int)MathF.Round(s.NormalizedValue * 100f), Percent);
        // The readout is rounded to tens while the slider keeps its exact value: 347 gives 34.7,
        // then 35, then "350 m". MathF.Round takes a tie to the even number, so 345 reads "340 m".
        var distance = SliderRow(card, "Draw distance", "DRAW DISTANCE", -110, DrawDistanceMin, DrawDistanceMax, DefaultDrawDistance,
            s => (int)MathF.Round(s.Value / 10f) * 10, Metres);

        var back = Secondary(card, "Back", "BACK", new Vector2(0, -270), new Vector2(400, 88));
        back.AddListener(() => o.GameObject.SetActive(false));
        optionsCanvas = o;
        return new OptionsPanel(o.GameObject, joystick, keypad, volume, distance, back);
    }

    /// <summary>
    /// Makes one of the two scheme buttons. Its text is raised by 6 to leave room for the amber bar
    /// at -26. Both buttons get a bar here, so marking just one as chosen is a separate step.
    /// </summary>
    private Button SchemeChoice(RectTransform card, string name, string text, float x)
    {
        var button = MenuUi.Button(world, name, card, text, new Vector2(x, 140), SchemeButton, PanelStyle.Secondary, 34);
        var label = button.RectTransform.Transform.Find("Label")!.GameObject.GetComponent<RectTransform>()!;
        label.AnchoredPosition = new Vector2(0, 6);
        MenuUi.Picture(world, "Chosen", button.RectTransform, null, SceneArt.Amber, new Vector2(0, -26), new Vector2(110, 5));
        return button;
    }

    /// <summary>
    /// The caption and readout sit at y and the slider 55 below, so a row needs more height than
    /// its caption. The readout starts empty and is handed to the slider's SliderFill with the two
    /// functions: quantise turns the slider into a whole number, format turns that number into
    /// text.
    /// </summary>
    private Slider SliderRow(RectTransform card, string name, string caption, float y, float min, float max, float value, Func<Slider, int> quantise, Func<int, string> format)
    {
        MenuUi.Label(world, name + " caption", card, caption, 28, SceneArt.Mist.WithAlpha(0.85f), new Vector2(-100, y), new Vector2(600, 40), TextAlignment.MiddleLeft);
        var shown = MenuUi.Label(world, name + " value", card, "", 30, SceneArt.Sand, new Vector2(300, y), new Vector2(200, 40), TextAlignment.MiddleRight);
        var slider = MenuUi.Slider(world, name, card, new Vector2(0, y - 55), new Vector2(800, 34), min, max, value);
        var fill = slider.GetComponent<SliderFill>()!;
        fill.ValueLabel = shown;
        fill.Quantise = quantise;
        fill.Format = format;
        return slider;
    }

    /// <summary>
    /// Built once, so a moving slider looks its text up instead of making a new string. Both tables
    /// have 101 entries: 0% to 100%, and 0 m to 1000 m in steps of ten.
    /// </summary>
    private static readonly string[] Percentages = BuildTexts(101, i => i + "%");
    private static readonly string[] Distances = BuildTexts(101, i => i * 10 + " m");

    /// <summary>
    /// Clamped to the table, so -3 reads "0%" and 104 reads "100%".
    /// </summary>
    private static string Percent(int p) => Percentages[Math.Clamp(p, 0, 100)];

    /// <summary>
    /// Expects a multiple of ten, as the draw distance row supplies: 350 picks entry 35. The
    /// integer division would show 347 as "340 m". Values outside the table get a string of their
    /// own.
    /// </summary>
    private static string Metres(int m) => m >= 0 && m <= 1000 ? Distances[m / 10] : m + " m";

    private static string[] BuildTexts(int count, Func<int, string> text)
    {
        var s = new string[count];
        for (var i = 0; i < count; i++) s[i] = text(i);
        return s;
    }

    private GameOverScreen BuildGameOver()
    {
        var (overlay, card) = Modal(Root, "Game over", GameOverOrder, new Vector2(680, 700), new Color(0.18f, 0.02f, 0.02f, 0.6f));
        Title(card, "YOU ARE DOWN", 260, SceneArt.Signal, 64);
        Body(card, "Watch a short ad to get back on your feet,\nor retry the sector.", 150, 100, 28);
        var revive = Primary(card, "Revive", "REVIVE", new Vector2(0, 10), new Vector2(480, 120));
        // The button's own text is found by its child name, so renaming "Label" in MenuUi.Button
        // would break this with a null reference. It moves up 14 to make room for the ad note at
        // -30.
        var label = revive.RectTransform.Transform.Find("Label")!.GameObject.GetComponent<RectTransform>()!;
        label.AnchoredPosition = new Vector2(0, 14);
        MenuUi.Label(world, "Ad note", revive.RectTransform, "WATCH AN AD", 22, SceneArt.Ink.WithAlpha(0.75f), new Vector2(0, -30), new Vector2(400, 30));
        var retry = Secondary(card, "Retry", "RETRY", new Vector2(0, -130));
        var menu = Secondary(card, "Main menu", "MAIN MENU", new Vector2(0, -235));
        overlay.FirstSelected = revive;

        // Nested in the game-over overlay, so hiding that screen takes the confirmation with it.
        // REVIVE has no listener here; the owner opens this panel through the returned record.
        var (confirm, confirmCard) = Modal(overlay.RectTransform, "Revive confirmation", DialogOrder, new Vector2(760, 440), DeepDim);
        Title(confirmCard, "BACK IN THE FIGHT", 140, SceneArt.Sand, 56);
        Body(confirmCard, "The ad is done. Get up where you fell,\nwith full health.", 10, 110);
        var yes = Primary(confirmCard, "Revive now", "REVIVE NOW", new Vector2(0, -140), new Vector2(440, 100));
        confirm.FirstSelected = yes;

        var promo = Promo(overlay, card, "Promo game over", CrossPromoLocation.GameLose);
        return new GameOverScreen(overlay.GameObject, revive, retry, menu, confirm.GameObject, yes, promo);
    }
}
