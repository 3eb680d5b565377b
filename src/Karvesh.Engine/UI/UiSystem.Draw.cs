/*
 * Turns the canvas hierarchy into the flat command list for one frame. PreRender first lets
 * subscribers change the interface, then rebuilds the shared DrawList from the sorted canvases.
 * DrawNode recurses through each canvas, handing down the accumulated alpha while graphics append
 * their own commands. Each PushClip must be matched by a PopClip, so an empty clip is rejected
 * before anything is pushed.
 */
using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;
using RectangleF = System.Drawing.RectangleF;

namespace Karvesh.Engine.UI;

public sealed partial class UiSystem
{
    internal void PreRender()
    {
        WillRenderCanvases?.Invoke();
        BuildDrawList();
    }

    /// <summary>
    /// Canvases back to front by sorting order; inside each, depth first in hierarchy order (parents under
    /// children, earlier siblings under later ones). Inactive objects, disabled graphics and anything whose
    /// groups fade it to nothing are skipped; masks bracket their children with clip commands.
    /// </summary>
    private void BuildDrawList()
    {
        DrawList.Clear();
        SortCanvases();
        var metrics = world.Rendering.FontMetrics;
        var height = world.Window.Height;
        for (var i = 0; i < sortedCount; i++)
        {
            var canvas = sorted[i];
            if (!canvas.IsActiveAndEnabled) continue;
            // Starts at the parent because DrawNode applies the canvas's own group; starting at
            // the canvas would count that alpha twice.
            GroupsFrom(canvas.Transform.Parent, out var alpha, out _, out _);
            if (alpha <= 0f) continue;
            var clipped = AncestorClip(canvas.Transform.Parent, out var clip);
            if (clipped)
            {
                if (clip.Width <= 0f || clip.Height <= 0f) continue;
                PushClip(clip);
            }
            DrawNode(canvas.Transform, alpha, true, metrics, height);
            if (clipped) DrawList.Add().Kind = UiCommandKind.PopClip;
        }
    }

    private void DrawNode(Transform t, float alpha, bool isRoot, IFontMetrics metrics, int height)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt is null) return;
        CanvasGroup? group = null;
        Mask? mask = null;
        var graphics = 0;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                // A nested canvas with its own sorting is left out here, subtree included, and
                // drawn as a root in its sorted turn.
                case Canvas { OverrideSorting: true } c when !isRoot && c.IsActiveAndEnabled: return;
                case CanvasGroup g when g.Enabled: group = g; break;
                case Mask m when m.Enabled: mask = m; break;
                case Graphic g when g.IsActiveAndEnabled: graphics++; break;
            }
        }
        // Layout has to come before UiGeometry and GetWindowRect, which read the resulting
        // rectangle.
        if (isRoot) rt.EnsureLayout();
        else rt.LayoutFromParent();
        // Inherited 0.5 with a group at 0.4 gives 0.2, or 0.4 when the group ignores its parents.
        // A parent already at 0 has returned, so such a group below it is not reached.
        if (group is not null) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0f) return;
        // A mask that hides its own graphic still clips its children below.
        if (graphics > 0 && (mask is null || mask.ShowMaskGraphic))
        {
            var geometry = new UiGeometry(rt, height);
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.IsActiveAndEnabled) g.Populate(DrawList, geometry, alpha, metrics);
        }
        if (mask is not null)
        {
            var clip = rt.GetWindowRect();
            if (clip.Width <= 0f || clip.Height <= 0f) return;
            PushClip(clip);
        }
        for (var i = 0; i < t.ChildCount; i++) DrawNode(t.GetChild(i), alpha, false, metrics, height);
        if (mask is not null) DrawList.Add().Kind = UiCommandKind.PopClip;
    }

    private void PushClip(RectangleF rect)
    {
        // Fill this before the next Add, which may move the items to a larger array.
        ref var cmd = ref DrawList.Add();
        cmd.Kind = UiCommandKind.PushClip;
        cmd.Rect = rect;
    }

    /// <summary>Masks above a nested canvas that sorts on its own still clip it: their intersection.</summary>
    private static bool AncestorClip(Transform? start, out RectangleF clip)
    {
        clip = RectangleF.Empty;
        var any = false;
        for (var t = start; t is not null; t = t.Parent)
        {
            var m = t.GameObject.GetComponent<Mask>();
            if (m is not { Enabled: true }) continue;
            var r = m.RectTransform.GetWindowRect();
            // Masks spanning 0 to 100 and 60 to 200 leave 60 to 100. The flag tells no mask at all
            // from masks that do not overlap.
            clip = any ? RectangleF.Intersect(clip, r) : r;
            any = true;
        }
        return any;
    }
}
