using System.Numerics;

namespace Karvesh.Engine.UI;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/>, set by dragging with the pointer or with the direction
/// keys along its axis while selected. The fill rectangle stretches from the start to the value; the handle sits
/// at the value. Both are laid out by their anchors inside their parents (the fill area and the handle area).
/// </summary>
public sealed class Slider : Selectable
{
    private float min;
    private float max = 1f;
    private float value;
    private bool wholeNumbers;
    private UiEvent<float> onValueChanged = new();

    public event Action<float>? ValueChanged;

    public UiEvent<float> OnValueChanged => onValueChanged;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float Min
    {
        get => min;
        set { min = value; Set(this.value, true); }
    }

    public float Max
    {
        get => max;
        set { max = value; Set(this.value, true); }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>One press of a direction key: 1 for whole numbers, else a tenth of the range.</summary>
    public float KeyStep => wholeNumbers ? 1f : (max - min) * 0.1f;

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        var clamped = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (wholeNumbers) clamped = MathF.Round(clamped);
        var changed = clamped != value;
        value = clamped;
        UpdateVisuals();
        if (!changed || !notify || !awoken) return;
        try
        {
            ValueChanged?.Invoke(value);
        }
        catch (Exception ex)
        {
            Log.Error($"[UI] value handler of '{Name}' failed: {ex}");
        }
        onValueChanged.Invoke(value, Log);
    }

    /// <summary>Moves the fill and the handle to the current value.</summary>
    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Horizontal ? 0 : 1;
        if (FillRect is not null)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            if (Reversed) amin = Set(amin, axis, 1f - n);
            else amax = Set(amax, axis, n);
            FillRect.AnchorMin = amin;
            FillRect.AnchorMax = amax;
        }
        if (HandleRect is not null)
        {
            var p = Reversed ? 1f - n : n;
            HandleRect.AnchorMin = Set(Vector2.Zero, axis, p);
            HandleRect.AnchorMax = Set(Vector2.One, axis, p);
        }
    }

    private static Vector2 Set(Vector2 v, int axis, float x) => axis == 0 ? v with { X = x } : v with { Y = x };

    protected internal override void OnPointerDown(Vector2 screenPoint) => OnDrag(screenPoint);

    protected internal override void OnDrag(Vector2 screenPoint)
    {
        // The area the handle (or else the fill) travels in: the parent of either, or the slider itself.
        var area = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;
        if (!area.TryScreenToLocal(screenPoint, out var local)) return;
        var r = area.Rect;
        var t = Horizontal
            ? (r.Width > 0f ? (local.X - r.Left) / r.Width : 0f)
            : (r.Height > 0f ? (local.Y - r.Top) / r.Height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    protected internal override bool OnMove(MoveDirection direction)
    {
        if (!IsInteractable()) return false;
        var step = KeyStep;
        if (Horizontal && direction is MoveDirection.Left or MoveDirection.Right)
        {
            var sign = (direction == MoveDirection.Right) != Reversed ? 1f : -1f;
            Value = value + sign * step;
            return true;
        }
        if (!Horizontal && direction is MoveDirection.Up or MoveDirection.Down)
        {
            var sign = (direction == MoveDirection.Up) != Reversed ? 1f : -1f;
            Value = value + sign * step;
            return true;
        }
        return false;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void OnCopied()
    {
        base.OnCopied();
        onValueChanged = onValueChanged.Clone();
        ValueChanged = null;
    }
}
