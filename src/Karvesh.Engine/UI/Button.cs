namespace Karvesh.Engine.UI;

/// <summary>Clicked by a press and release on it, or by Enter, Space or the gamepad's A while selected.</summary>
public sealed class Button : Selectable
{
    private UiEvent onClick = new();

    /// <summary>Raised on every click, before the <see cref="OnClick"/> listeners.</summary>
    public event Action? Clicked;

    /// <summary>The click listeners.</summary>
    public UiEvent OnClick => onClick;

    public void AddListener(Action listener) => onClick.AddListener(listener);

    public void RemoveListener(Action listener) => onClick.RemoveListener(listener);

    public void RemoveAllListeners() => onClick.RemoveAllListeners();

    /// <summary>Clicks from code, as the player would (nothing happens unless it is interactable).</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        try
        {
            Clicked?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error($"[UI] click handler of '{Name}' failed: {ex}");
        }
        onClick.Invoke(Log);
    }

    protected internal override void OnPointerClick() => Press();

    protected internal override void OnSubmit()
    {
        SubmitFlash = 0.1f;
        Press();
    }

    protected internal override void OnCopied()
    {
        base.OnCopied();
        onClick = onClick.Clone();
        Clicked = null;
    }
}
