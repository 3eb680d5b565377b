/*
 * Holds an on/off state that clicks, submits and code all change through Set, which stores it,
 * shows or hides the check mark and then notifies. Handlers therefore already see the new state.
 */
namespace Karvesh.Engine.UI;

/// <summary>An on/off switch: a click or Enter flips it; <see cref="Graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable
{
    private bool isOn = true;
    private UiEvent<bool> onValueChanged = new();

    public event Action<bool>? ValueChanged;

    public UiEvent<bool> OnValueChanged => onValueChanged;

    /// <summary>The check mark, enabled exactly while the toggle is on.</summary>
    public Graphic? Graphic { get; set; }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    private void Set(bool on, bool notify)
    {
        var changed = on != isOn;
        isOn = on;
        if (Graphic is not null) Graphic.Enabled = on;
        // Setting the same value again, or any value before awoken is true, updates the check mark
        // but raises no event.
        if (!changed || !notify || !awoken) return;
        try
        {
            ValueChanged?.Invoke(on);
        }
        catch (Exception ex)
        {
            // A throwing subscriber is logged, and onValueChanged still runs.
            Log.Error($"[UI] toggle handler of '{Name}' failed: {ex}");
        }
        onValueChanged.Invoke(on, Log);
    }

    protected internal override void OnPointerClick()
    {
        if (IsInteractable()) IsOn = !isOn;
    }

    protected internal override void OnSubmit()
    {
        // Keeps CurrentState at Pressed until UpdateTint has counted this down, since a key press
        // has no held pointer.
        SubmitFlash = 0.1f;
        OnPointerClick();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (Graphic is not null) Graphic.Enabled = isOn;
    }

    protected internal override void OnCopied()
    {
        base.OnCopied();
        onValueChanged = onValueChanged.Clone();
        ValueChanged = null;
    }
}
