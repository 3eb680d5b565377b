using Karvesh.Engine.Core;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Scenes.UI;

/// <summary>
/// Crops a slider's painted fill to its value (a stretched fill would squash its rounded ends) and, if given,
/// writes the value into a label through <see cref="Format"/>, only when the shown text would change.
/// </summary>
public sealed class SliderFill : Behaviour
{
    private int shown = int.MinValue;

    public Slider? Slider { get; set; }

    public Image? Fill { get; set; }

    public TextLabel? ValueLabel { get; set; }

    /// <summary>The slider's value to a whole number the label shows (a percentage, metres).</summary>
    public Func<Slider, int>? Quantise { get; set; }

    /// <summary>The text for a quantised value.</summary>
    public Func<int, string>? Format { get; set; }

    protected override void LateUpdate()
    {
        if (Slider is null) return;
        if (Fill is not null) Fill.FillAmount = Slider.NormalizedValue;
        if (ValueLabel is null || Quantise is null || Format is null) return;
        var q = Quantise(Slider);
        if (q == shown) return;
        shown = q;
        ValueLabel.Text = Format(q);
    }
}
