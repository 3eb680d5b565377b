using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;

namespace Karvesh.Engine.UI;

/// <summary>
/// Something the player can point at, press and move the focus to. Its state (normal, highlighted, pressed,
/// selected, disabled) tints the <see cref="TargetGraphic"/>. It is interactable when its own flag is on and
/// every canvas group above it allows interaction.
/// </summary>
public abstract class Selectable : Behaviour
{
    private RectTransform? rectTransform;
    private bool registered;
    private Color currentTint = Color.White;
    private bool tintStarted;

    internal bool Hovered;
    internal bool PointerPressed;
    internal float SubmitFlash;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; by default the first graphic on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public Navigation Navigation { get; set; } = Navigation.Automatic;

    public RectTransform RectTransform => rectTransform ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public bool IsSelected => World.Ui.Selected == this;

    /// <summary>A pointer went down on it and is still held (it may have slid off since).</summary>
    public bool IsPointerDown => PointerPressed;

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if ((PointerPressed && Hovered) || SubmitFlash > 0f) return SelectionState.Pressed;
            if (Hovered) return SelectionState.Highlighted;
            if (IsSelected) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    /// <summary>Own flag, enabled, active, and no canvas group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Gives this the keyboard and gamepad focus.</summary>
    public void Select() => World.Ui.SetSelected(this);

    /// <summary>The neighbour the focus goes to from here in a direction, or null.</summary>
    public Selectable? FindSelectable(MoveDirection direction) => World.Ui.FindNeighbour(this, direction);

    /// <summary>Pressed with Enter, Space or the gamepad's A while selected.</summary>
    protected internal virtual void OnSubmit()
    {
    }

    /// <summary>Press and release on this selectable.</summary>
    protected internal virtual void OnPointerClick()
    {
    }

    /// <summary>Pointer went down on it. <paramref name="screenPoint"/> in screen pixels, y up.</summary>
    protected internal virtual void OnPointerDown(Vector2 screenPoint)
    {
    }

    /// <summary>Pointer moved while held after going down on it.</summary>
    protected internal virtual void OnDrag(Vector2 screenPoint)
    {
    }

    /// <summary>The pointer that went down on it was released, wherever it is now, or it lost the press.</summary>
    protected internal virtual void OnPointerUp()
    {
    }

    /// <summary>A direction key while selected; return true to keep the focus here (a slider's own axis).</summary>
    protected internal virtual bool OnMove(MoveDirection direction) => false;

    internal Vector2 ScreenCentre()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        RectTransform.GetWorldCorners(c);
        return (c[0] + c[2]) * 0.5f;
    }

    internal void UpdateTint(float dt)
    {
        var graphic = TargetGraphic ??= GetComponent<Graphic>();
        if (graphic is null) return;
        var colors = Colors;
        var target = CurrentState switch
        {
            SelectionState.Highlighted => colors.Highlighted,
            SelectionState.Pressed => colors.Pressed,
            SelectionState.Selected => colors.Selected,
            SelectionState.Disabled => colors.Disabled,
            _ => colors.Normal,
        } * colors.ColorMultiplier;
        if (!tintStarted || colors.FadeDuration <= 0f)
        {
            currentTint = target;
            tintStarted = true;
        }
        else currentTint = Color.Lerp(currentTint, target, dt / colors.FadeDuration);
        graphic.Tint = currentTint;
        if (SubmitFlash > 0f) SubmitFlash -= dt;
    }

    protected internal override void OnEnable()
    {
        if (registered) return;
        registered = true;
        World.Ui.Register(this);
    }

    protected internal override void OnDisable()
    {
        if (!registered) return;
        registered = false;
        Hovered = false;
        PointerPressed = false;
        tintStarted = false;
        World.Ui.Unregister(this);
        if (TargetGraphic is not null) TargetGraphic.Tint = Colors.Normal * Colors.ColorMultiplier;
    }

    protected internal override void OnCopied()
    {
        rectTransform = null;
        registered = false;
        Hovered = false;
        PointerPressed = false;
        tintStarted = false;
    }
}
