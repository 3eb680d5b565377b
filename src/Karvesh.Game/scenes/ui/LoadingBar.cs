/*
 * Copies the loader's clamped progress to the fill in late update, but rewrites the label only
 * when the whole percentage changes.
 */
using Karvesh.Engine.Core;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;

namespace Karvesh.Game.Scenes.UI;

/// <summary>The boot screen's bar and percentage, following the scene loader's progress.</summary>
public sealed class LoadingBar : Behaviour
{
    private static readonly string[] Percentages = BuildPercentages();
    /// <summary>
    /// Matches no percentage, so the first 0% is written too.
    /// </summary>
    private int shown = -1;

    public SceneLoader? Loader { get; set; }

    public Image? Fill { get; set; }

    public TextLabel? Percent { get; set; }

    protected override void LateUpdate()
    {
        if (Loader is null) return;
        var p = Math.Clamp(Loader.Progress, 0f, 1f);
        if (Fill is not null) Fill.FillAmount = p;
        // Truncated, so 0.999 shows 99%; full progress gives 100, the last index of the 101-entry
        // table.
        var whole = (int)(p * 100f);
        if (whole == shown || Percent is null) return;
        shown = whole;
        Percent.Text = Percentages[whole];
    }

    private static string[] BuildPercentages()
    {
        var s = new string[101];
        for (var i = 0; i <= 100; i++) s[i] = i + "%";
        return s;
    }
}
