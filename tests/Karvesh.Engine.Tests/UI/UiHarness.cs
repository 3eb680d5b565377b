using System.Numerics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Platform;
using Karvesh.Engine.UI;

namespace Karvesh.Engine.Tests.UI;

/// <summary>A headless world with a window of a chosen size, stepped at 60 frames a second, with simulated input.</summary>
internal sealed class UiHarness : IDisposable
{
    public UiHarness(int width = 1920, int height = 1080)
    {
        Window = new HeadlessWindow(width, height);
        World = new World(new WorldOptions { Clock = Clock, Input = Input, Window = Window });
        World.Step();
    }

    public ManualClock Clock { get; } = new();

    public SimulatedInputSource Input { get; } = new();

    public HeadlessWindow Window { get; }

    public World World { get; }

    public UiSystem Ui => World.Ui;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 60.0);
            World.Step();
        }
    }

    /// <summary>Moves the mouse to a window point (top-left origin) and clicks there, one frame down, one frame up.</summary>
    public void Click(Vector2 windowPoint)
    {
        Input.SetMousePosition(windowPoint);
        Step();
        Input.SetMouseButton(MouseButton.Left, true);
        Step();
        Input.SetMouseButton(MouseButton.Left, false);
        Step();
    }

    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>A rectangle of a given size, anchored at the parent's centre, offset by <paramref name="position"/>.</summary>
    public RectTransform Rect(string name, RectTransform parent, Vector2 position, Vector2 size)
    {
        var rt = Ui.CreateRect(name, parent);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public Button Button(string name, RectTransform parent, Vector2 position, Vector2 size, List<string>? clicks = null)
    {
        var rt = Rect(name, parent, position, size);
        rt.GameObject.AddComponent<Image>().Color = Color.Grey;
        var b = rt.GameObject.AddComponent<Button>();
        if (clicks is not null) b.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>The window-pixel centre of a rectangle (for clicking it).</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        var r = rt.GetWindowRect();
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public void Dispose() => World.Dispose();
}
