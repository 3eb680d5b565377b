using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Input;
using Karvesh.Engine.UI;
using Karvesh.Game.Kit;
using Karvesh.Game.Preferences;
using Karvesh.Game.Scenes.UI;
using Color = Karvesh.Engine.Graphics.Color;

namespace Karvesh.Game.Scenes.Settings;

/// <summary>
/// The settings screen, over whatever opened it: pages of rows (audio, controls, video, keyboard and mouse bindings,
/// gamepad bindings) picked on the top row. Up and Down move between rows, Left and Right change the value or the
/// page, Enter (A) steps a value or waits for the control to bind, Escape (B) goes back; with the mouse, a click on
/// a row does what Enter does and the arrows beside it step the value. Every change is stored at once.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public const int RowCount = 14;
    public static readonly string[] PageNames = ["AUDIO", "CONTROLS", "VIDEO", "KEYBOARD AND MOUSE", "GAMEPAD"];

    private readonly List<SettingsEntry>[] pages = new List<SettingsEntry>[PageNames.Length];
    private readonly Button[] rows = new Button[RowCount];
    private readonly TextLabel[] rowLabels = new TextLabel[RowCount];
    private readonly TextLabel[] rowValues = new TextLabel[RowCount];
    private readonly GameObject[] rowArrows = new GameObject[RowCount];
    private Button? pageRow;
    private TextLabel? pageLabel;
    private Button? backButton;
    private TextLabel? message;
    private GameObject? capturePanel;
    private TextLabel? captureLabel;
    private Action? onClosed;
    private GameSettings? settings;
    private InputBindings? bindings;
    private int page;
    private GameAction? capturing;
    private BindingDevice captureDevice;
    private int captureFrame;
    private bool navigationHeld;
    private static readonly MouseButton[] MouseButtons = Enum.GetValues<MouseButton>();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    public int Page => page;

    public bool IsOpen => GameObject.ActiveSelf;

    private int closedFrame = -1;

    /// <summary>
    /// True while the world's settings screen is open, and in the frame it closed: the Escape that closed it must not
    /// also close the menu under it.
    /// </summary>
    public static bool HasInputIn(World world) =>
        world.Services.Find<SettingsScreen>() is { IsAlive: true } s && (s.IsOpen || s.closedFrame == world.Time.FrameCount);

    /// <summary>The action waiting for a control to bind, if any.</summary>
    public GameAction? Capturing => capturing;

    /// <summary>The last refusal or confirmation shown under the rows.</summary>
    public string Message => message?.Text ?? "";

    /// <summary>
    /// Opens the settings screen of the current scene over everything else, building it on first use. Call it from
    /// any menu: <paramref name="onClosed"/> runs when the player goes back (give the focus back to the menu there).
    /// </summary>
    public static SettingsScreen Open(World world, Action? onClosed = null)
    {
        var screen = world.Services.Find<SettingsScreen>() is { IsAlive: true } built ? built : Build(world);
        screen.onClosed = onClosed;
        screen.GameObject.SetActive(true);
        screen.ShowPage(0);
        world.Log.Info("[Settings] Opened");
        return screen;
    }

    public void Close()
    {
        if (!IsOpen) return;
        EndCapture();
        if (navigationHeld)
        {
            navigationHeld = false;
            World.Ui.NavigationEnabled = true;
        }
        GameObject.SetActive(false);
        closedFrame = World.Time.FrameCount;
        World.Log.Info("[Settings] Closed");
        var then = onClosed;
        onClosed = null;
        then?.Invoke();
    }

    public void ShowPage(int index)
    {
        page = (index % pages.Length + pages.Length) % pages.Length;
        Refresh();
        pageRow?.Select();
    }

    /// <summary>The rows of the page shown: label and value as drawn.</summary>
    public IEnumerable<(string Label, string Value)> Rows => pages[page].Select(e => (e.Label, e.Value));

    protected override void Update()
    {
        var input = World.Input;
        if (capturing is { } action)
        {
            // The press that started the wait is not the control to bind.
            if (World.Time.FrameCount == captureFrame) return;
            if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.Start) || input.GetGamepadButtonDown(GamepadButton.Back))
            {
                Say("Nothing changed");
                EndCapture();
                return;
            }
            if (PressedControl(input, captureDevice) is { } pressed)
            {
                bindings!.TryBind(action, pressed, out var said);
                Say(said);
                EndCapture();
                Refresh();
            }
            return;
        }
        // Navigation came back the frame after a capture: let the key that ended it go first.
        if (navigationHeld)
        {
            navigationHeld = false;
            World.Ui.NavigationEnabled = true;
        }
        if (input.BackPressed)
        {
            Close();
            return;
        }
        var step = input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DpadLeft) ? -1
            : input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DpadRight) ? 1 : 0;
        if (step == 0) return;
        var selected = World.Ui.Selected;
        if (selected == pageRow) ShowPage(page + step);
        else if (RowOf(selected) is { } i && pages[page][i].Change is { } change)
        {
            change(step);
            Refresh();
        }
    }

    private int? RowOf(Selectable? s)
    {
        for (var i = 0; i < rows.Length; i++)
            if (rows[i] == s) return i;
        return null;
    }

    private void Activate(int row)
    {
        if (capturing is not null || row >= pages[page].Count) return;
        pages[page][row].Activate?.Invoke();
        Refresh();
    }

    private void Step(int row, int step)
    {
        if (capturing is not null || row >= pages[page].Count) return;
        pages[page][row].Change?.Invoke(step);
        Refresh();
    }

    private void StartCapture(GameAction action, BindingDevice device)
    {
        capturing = action;
        captureDevice = device;
        captureFrame = World.Time.FrameCount;
        World.Ui.NavigationEnabled = false;
        navigationHeld = true;
        if (captureLabel is not null)
            captureLabel.Text = device == BindingDevice.Gamepad
                ? $"{InputBindings.Label(action)}: PRESS A GAMEPAD BUTTON OR TRIGGER   (START: CANCEL)"
                : $"{InputBindings.Label(action)}: PRESS A KEY OR MOUSE BUTTON   (ESC: CANCEL)";
        capturePanel?.SetActive(true);
    }

    private void EndCapture()
    {
        capturing = null;
        capturePanel?.SetActive(false);
        // Navigation stays off until the next frame's Update, so the key just bound does not also move or submit.
    }

    private static InputBinding? PressedControl(InputManager input, BindingDevice device)
    {
        var s = input.Current;
        if (device == BindingDevice.KeyboardMouse)
        {
            for (var k = 0; k < s.Keys.Length; k++)
                if (Enum.IsDefined((Key)k) && (Key)k != Key.None && input.GetKeyDown((Key)k)) return InputBinding.Of((Key)k);
            foreach (var b in MouseButtons)
                if (input.GetMouseButtonDown(b)) return InputBinding.Of(b);
            return null;
        }
        foreach (var b in PadButtons)
            if (b != GamepadButton.None && input.GetGamepadButtonDown(b)) return InputBinding.Of(b);
        if (input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0.6f) return InputBinding.Of(GamepadAxis.RightTrigger);
        if (input.GetGamepadAxis(GamepadAxis.LeftTrigger) > 0.6f) return InputBinding.Of(GamepadAxis.LeftTrigger);
        return null;
    }

    private void Say(string text)
    {
        if (message is not null) message.Text = text;
        World.Log.Info($"[Settings] {text}");
    }

    private void Refresh()
    {
        if (pageLabel is not null) pageLabel.Text = $"<   {PageNames[page]}   >";
        var entries = pages[page];
        for (var i = 0; i < RowCount; i++)
        {
            var shown = i < entries.Count;
            rows[i].GameObject.SetActive(shown);
            if (!shown) continue;
            rowLabels[i].Text = entries[i].Label;
            rowValues[i].Text = entries[i].Value;
            rowArrows[i].SetActive(entries[i].Change is not null);
        }
    }

    private void FillPages()
    {
        var s = settings!;
        SettingsEntry Row(Setting setting) => setting switch
        {
            IntSetting i => new SettingsEntry(i.Label, () => i.Describe(s.Get(i)), step =>
            {
                var at = i.Values.ToList().IndexOf(s.Get(i));
                var next = ((at < 0 ? 0 : at) + step + i.Values.Count) % i.Values.Count;
                s.Set(i, i.Values[next]);
            }, null),
            // A slider stops at its ends: one step too far must not turn full volume into silence.
            FloatSetting f => new SettingsEntry(f.Label, () => f.Describe(s.Get(f)), step =>
                s.Set(f, Math.Clamp(MathF.Round((s.Get(f) + step * f.Step) / f.Step) * f.Step, f.Min, f.Max)), null),
            _ => throw new ArgumentException(setting.Key),
        };
        pages[0] = [.. new Setting[] { SettingsCatalog.MasterVolume, SettingsCatalog.MusicVolume, SettingsCatalog.EffectsVolume, SettingsCatalog.VoiceVolume, SettingsCatalog.MuteWhenUnfocused }.Select(Row)];
        pages[1] = [.. new Setting[] { SettingsCatalog.MouseSensitivity, SettingsCatalog.InvertMouseY, SettingsCatalog.GamepadSensitivity, SettingsCatalog.InvertGamepadY, SettingsCatalog.AimMode, SettingsCatalog.RunMode, SettingsCatalog.OnScreenScheme, SettingsCatalog.OnScreenWithMouse }.Select(Row)];
        pages[2] = [.. new Setting[] { SettingsCatalog.FieldOfView, SettingsCatalog.DrawDistance, SettingsCatalog.WindowMode, SettingsCatalog.WindowSize, SettingsCatalog.VSync, SettingsCatalog.FrameCap, SettingsCatalog.CaptionSize, SettingsCatalog.CaptionBackground, SettingsCatalog.CameraShake }.Select(Row)];
        for (var d = 0; d < 2; d++)
        {
            var device = (BindingDevice)d;
            var list = new List<SettingsEntry>();
            foreach (var a in Enum.GetValues<GameAction>())
                list.Add(new SettingsEntry(InputBindings.Label(a), () => bindings!.Get(a, device).DisplayName, null, () => StartCapture(a, device)));
            list.Add(new SettingsEntry("RESET TO DEFAULTS", () => "", null, () =>
            {
                bindings!.ResetToDefaults();
                Say("Bindings reset to the defaults");
            }));
            pages[3 + d] = list;
        }
    }

    private static SettingsScreen Build(World world)
    {
        var canvas = world.Ui.CreateCanvas("SettingsCanvas", 900);
        canvas.BlocksAllInput = true;
        var root = canvas.RectTransform;
        var screen = canvas.GameObject.AddComponent<SettingsScreen>();
        world.Services.Set(screen);
        screen.settings = GameSettings.Of(world);
        screen.bindings = InputBindings.Of(world);
        screen.FillPages();

        MenuUi.Cover(world, "Dim", root, null, new Color(0.03f, 0.02f, 0.03f, 0.8f), takesPointer: true);
        var card = MenuUi.Rect(world, "Card", root, Vector2.Zero, new Vector2(1240, 1040));
        card.GameObject.AddComponent<Image>().Texture = SceneArt.Panel(1240, 1040, 40, PanelStyle.Card);
        MenuUi.Label(world, "Title", card, "SETTINGS", 52, SceneArt.Sand, new Vector2(0, 470), new Vector2(1000, 70));
        screen.pageRow = MenuUi.Button(world, "Page", card, "", new Vector2(0, 390), new Vector2(760, 70), PanelStyle.Primary, 34, () => screen.ShowPage(screen.page + 1));
        screen.pageLabel = screen.pageRow.GetComponentInChildren<TextLabel>(includeInactive: true);
        // Fourteen rows (every fight action and the reset) between the page row and BACK.
        const float rowHeight = 46f;
        for (var i = 0; i < RowCount; i++)
        {
            var row = i;
            var y = 326 - i * (rowHeight + 6);
            var b = MenuUi.Button(world, "Row " + i, card, "", new Vector2(0, y), new Vector2(1080, rowHeight), PanelStyle.Secondary, 26, () => screen.Activate(row));
            // The row's own text is two labels, name at the left and value at the right.
            b.GetComponentInChildren<TextLabel>(includeInactive: true)!.GameObject.SetActive(false);
            var rt = b.GetComponent<RectTransform>()!;
            screen.rowLabels[i] = MenuUi.Label(world, "Name", rt, "", 26, SceneArt.Sand, new Vector2(-240, 0), new Vector2(560, rowHeight - 8), TextAlignment.MiddleLeft);
            screen.rowValues[i] = MenuUi.Label(world, "Value", rt, "", 26, Color.White, new Vector2(300, 0), new Vector2(320, rowHeight - 8), TextAlignment.MiddleCenter);
            var arrows = MenuUi.Rect(world, "Arrows", rt, Vector2.Zero, new Vector2(1080, rowHeight));
            foreach (var (name, x, dir) in new[] { ("Less", 110f, -1), ("More", 490f, 1) })
            {
                var arrow = MenuUi.Button(world, name, arrows, dir < 0 ? "<" : ">", new Vector2(x, 0), new Vector2(56, rowHeight - 12), PanelStyle.Primary, 26, () => screen.Step(row, dir));
                // The pointer's way to step a value; the keys and the pad step it with Left and Right on the row.
                arrow.Navigation = new Navigation(NavigationMode.None);
            }
            screen.rows[i] = b;
            screen.rowArrows[i] = arrows.GameObject;
        }
        screen.message = MenuUi.Label(world, "Message", card, "", 26, new Color(1f, 0.82f, 0.4f, 1f), new Vector2(0, -462), new Vector2(1100, 36), TextAlignment.MiddleCenter, bold: false);
        screen.backButton = MenuUi.Button(world, "Back", card, "BACK", new Vector2(0, -412), new Vector2(360, 56), PanelStyle.Primary, 30, screen.Close);
        var hints = MenuUi.Label(world, "Hints", card, "UP/DOWN  CHOOSE     LEFT/RIGHT  CHANGE     ENTER  SET     ESC  BACK", 20, SceneArt.Mist.WithAlpha(0.6f), new Vector2(0, -500), new Vector2(1100, 28), TextAlignment.MiddleCenter, bold: false);
        hints.GameObject.AddComponent(new DeviceHints { Label = hints, Keyboard = hints.Text, Gamepad = "D-PAD UP/DOWN  CHOOSE     D-PAD LEFT/RIGHT  CHANGE     A  SET     B  BACK" });

        var capture = MenuUi.Overlay(world, "Capture", root, 950);
        MenuUi.Cover(world, "Dim", capture.RectTransform, null, new Color(0f, 0f, 0f, 0.6f), takesPointer: true);
        var plate = MenuUi.Rect(world, "Plate", capture.RectTransform, Vector2.Zero, new Vector2(1100, 160));
        plate.GameObject.AddComponent<Image>().Texture = SceneArt.Panel(1100, 160, 30, PanelStyle.Card);
        screen.captureLabel = MenuUi.Label(world, "Text", plate, "", 30, SceneArt.Sand, Vector2.Zero, new Vector2(1040, 120));
        screen.capturePanel = capture.GameObject;
        capture.GameObject.SetActive(false);
        canvas.FirstSelected = screen.pageRow;
        canvas.GameObject.SetActive(false);
        return screen;
    }
}
