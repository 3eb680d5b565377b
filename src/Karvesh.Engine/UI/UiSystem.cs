using System.Numerics;
using Karvesh.Engine.Core;

namespace Karvesh.Engine.UI;

/// <summary>
/// Canvases and their input: pointer, keyboard and gamepad reach the topmost canvas that blocks them.
/// Interface world space is the window in pixels measured from its bottom-left corner, y up (as transforms of
/// interface objects report it); the draw list and the mouse use the window's top-left origin, y down.
/// </summary>
public sealed partial class UiSystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Selectable> selectables = new();
    private Canvas[] sorted = new Canvas[16];
    private int sortedCount;
    private int canvasSequence;

    internal UiSystem(World world) => this.world = world;

    internal World World => world;

    /// <summary>What the canvases draw this frame, filled after the pre-render notification.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>Raised before canvases are drawn, after LateUpdate.</summary>
    public event Action? WillRenderCanvases;

    /// <summary>Every enabled canvas, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Every enabled selectable.</summary>
    public IReadOnlyList<Selectable> Selectables => selectables;

    /// <summary>Makes a root canvas scaled from the 1920×1080 reference, covering the window, with its raycaster.</summary>
    public Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = world.CreateObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<CanvasScaler>();
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>Makes an interface object under a parent rectangle (a centred 100 × 100 rectangle until told otherwise).</summary>
    public RectTransform CreateRect(string name, RectTransform parent)
    {
        var go = world.CreateObject(name, parent.Transform);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>Window pixels (top-left origin, y down: the mouse) to screen pixels (bottom-left origin, y up: interface world space).</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X, world.Window.Height - window.Y);

    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X, world.Window.Height - screen.Y);

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.Sequence = ++canvasSequence;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        canvas.SortedIndex = -1;
        for (var i = 0; i < sortedCount; i++)
        {
            if (sorted[i] != canvas) continue;
            Array.Copy(sorted, i + 1, sorted, i, sortedCount - i - 1);
            sorted[--sortedCount] = null!;
            break;
        }
    }

    internal void Register(Selectable s)
    {
        if (!selectables.Contains(s)) selectables.Add(s);
    }

    internal void Unregister(Selectable s)
    {
        selectables.Remove(s);
        if (selected == s) selected = null;
        if (hovered == s) hovered = null;
        if (pressed == s) pressed = null;
    }

    /// <summary>Canvases that sort on their own, by sorting order; equal orders keep the order they were enabled in.</summary>
    private void SortCanvases()
    {
        sortedCount = 0;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            c.RefreshDriving();
            c.SortedIndex = -1;
            if (!c.IsSortingRoot) continue;
            if (sortedCount == sorted.Length) Array.Resize(ref sorted, sorted.Length * 2);
            sorted[sortedCount++] = c;
        }
        // Insertion sort: few canvases, nearly always already in order, stable, allocation-free.
        for (var i = 1; i < sortedCount; i++)
        {
            var c = sorted[i];
            var j = i - 1;
            while (j >= 0 && Compare(sorted[j], c) > 0)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = c;
        }
        for (var i = 0; i < sortedCount; i++) sorted[i].SortedIndex = i;
    }

    private static int Compare(Canvas a, Canvas b)
    {
        var order = a.SortingOrder.CompareTo(b.SortingOrder);
        return order != 0 ? order : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>The canvas that sorts the object: the nearest override-sorting canvas above it, else the outermost one.</summary>
    internal static Canvas? SortingCanvasOf(Transform start)
    {
        Canvas? outermost = null;
        for (var t = start; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is null || !c.IsActiveAndEnabled) continue;
            if (c.OverrideSorting) return c;
            outermost = c;
        }
        return outermost;
    }

    /// <summary>Canvas groups from <paramref name="start"/> upwards: alpha product and the interaction gates.</summary>
    internal static void GroupsFrom(Transform? start, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var t = start; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocksRaycasts &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
    }
}
