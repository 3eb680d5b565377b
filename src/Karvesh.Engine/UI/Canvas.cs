using System.Numerics;
using Karvesh.Engine.Core;

namespace Karvesh.Engine.UI;

/// <summary>
/// The top of an interface tree, drawn over the 3D view. Root canvases cover the window, scaled by a
/// <see cref="CanvasScaler"/> if the object has one. A canvas inside another canvas is drawn with its parent
/// unless it overrides sorting, in which case it sorts on its own <see cref="SortingOrder"/>.
/// Higher sorting orders draw later and take the pointer first.
/// </summary>
public sealed class Canvas : Behaviour
{
    private RectTransform? rectTransform;
    private bool registered;

    internal int Sequence;
    internal int SortedIndex = -1;

    public int SortingOrder { get; set; }

    /// <summary>For a canvas inside another: sort on its own order instead of drawing inside the parent.</summary>
    public bool OverrideSorting { get; set; }

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Given the focus when this canvas takes it and nothing of its own was focused before.</summary>
    public Selectable? FirstSelected { get; set; }

    /// <summary>What had the focus here when a canvas above took it; handed back when this canvas has it again.</summary>
    internal Selectable? LastSelected;

    /// <summary>
    /// Swallows the pointer everywhere on screen and keeps keyboard navigation to this canvas, even where it draws
    /// nothing (a modal popup). Without it only the canvas's raycast targets stop the pointer.
    /// </summary>
    public bool BlocksAllInput { get; set; }

    public RectTransform RectTransform => rectTransform ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>No enabled canvas above it in the hierarchy.</summary>
    public bool IsRootCanvas => FindParentCanvas() is null;

    /// <summary>The outermost enabled canvas of this tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.FindParentCanvas(); p is not null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>Sorts on its own: a root canvas, or a nested one that overrides sorting.</summary>
    internal bool IsSortingRoot => OverrideSorting || FindParentCanvas() is null;

    /// <summary>Canvas units to window pixels (the root canvas's scaler decides it).</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var scaler = root.GetComponent<CanvasScaler>();
            return scaler is { Enabled: true } ? scaler.ComputeScaleFactor(World.Window.Width, World.Window.Height) : 1f;
        }
    }

    /// <summary>Root canvases fill the window: size in canvas units, pivot at the window's centre (y up), scale.</summary>
    internal void ScreenLayout(out Vector2 size, out Vector2 position, out float scale)
    {
        var w = World.Window.Width;
        var h = World.Window.Height;
        scale = ScaleFactor;
        if (scale <= 0f || float.IsNaN(scale)) scale = 1f;
        size = new Vector2(w / scale, h / scale);
        position = new Vector2(w * 0.5f, h * 0.5f);
    }

    internal Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is { Enabled: true }) return c;
        }
        return null;
    }

    internal void RefreshDriving()
    {
        var rt = RectTransform;
        var root = FindParentCanvas() is null;
        if (root && rt.DrivingCanvas != this)
        {
            rt.DrivingCanvas = this;
            rt.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            rt.MarkDirty();
        }
        else if (!root && rt.DrivingCanvas == this)
        {
            rt.DrivingCanvas = null;
            rt.MarkDirty();
        }
    }

    protected internal override void OnEnable()
    {
        if (registered) return;
        registered = true;
        RefreshDriving();
        RectTransform.EnsureLayout();
        World.Ui.Register(this);
    }

    protected internal override void OnDisable()
    {
        if (!registered) return;
        registered = false;
        World.Ui.Unregister(this);
        if (RectTransform.DrivingCanvas == this)
        {
            RectTransform.DrivingCanvas = null;
            RectTransform.MarkDirty();
        }
    }

    protected internal override void OnCopied()
    {
        rectTransform = null;
        registered = false;
        SortedIndex = -1;
    }
}
