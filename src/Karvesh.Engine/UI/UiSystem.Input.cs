using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Input;

namespace Karvesh.Engine.UI;

public sealed partial class UiSystem
{
    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.12f;
    private const float StickThreshold = 0.5f;

    private readonly List<Selectable> candidates = new();
    private Selectable? selected;
    private Selectable? hovered;
    private Selectable? pressed;
    private bool pressBeganOnUi;
    private MoveDirection heldDirection;
    private double repeatAt;

    /// <summary>The selectable with the keyboard and gamepad focus.</summary>
    public Selectable? Selected => selected is not null && selected.IsActiveAndEnabled ? selected : null;

    /// <summary>The topmost raycast target under the pointer this frame (null over empty screen or while the cursor is locked).</summary>
    public Graphic? PointerTarget { get; private set; }

    /// <summary>The pointer is over interface that takes it: a raycast target, or a canvas that blocks all input.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>
    /// Gameplay should ignore the pointer this frame: it is over the interface, or a press that began on the
    /// interface is still held (or is being released now).
    /// </summary>
    public bool IsPointerBlocked { get; private set; }

    /// <summary>The back key this frame (Escape, or B or Back on a gamepad). The interface does not act on it.</summary>
    public bool BackPressed => world.Input.BackPressed;

    /// <summary>Direction keys, Tab and the submit keys drive the selection; off while gameplay owns them.</summary>
    public bool NavigationEnabled { get; set; } = true;

    /// <summary>Gives the focus to <paramref name="selectable"/> (or to nothing); the canvas it leaves remembers it.</summary>
    public void SetSelected(Selectable? selectable)
    {
        var next = selectable is not null && selectable.IsAlive ? selectable : null;
        var old = selected;
        if (old is not null && old != next && old.IsAlive && old.IsActiveAndEnabled && SortingCanvasOf(old.Transform) is { } from
            && (next is null || SortingCanvasOf(next.Transform) != from))
            from.LastSelected = old;
        selected = next;
    }

    /// <summary>The topmost raycast target at a point in screen pixels (bottom-left origin, y up), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        return RaycastSorted(screenPoint, out _);
    }

    internal void ProcessInput()
    {
        SortCanvases();
        var input = world.Input;
        var point = WindowToScreen(input.MousePosition);
        // A locked cursor steers the camera: it points at nothing on the interface.
        var canvasBlocked = false;
        var hit = input.CursorLocked ? null : RaycastSorted(point, out canvasBlocked);
        PointerTarget = hit;
        PointerOverUi = hit is not null || canvasBlocked;

        var over = hit?.GetComponentInParent<Selectable>();
        if (over is not null && !over.IsActiveAndEnabled) over = null;
        var pointerActed = input.MouseDelta != Vector2.Zero || input.GetMouseButtonDown(MouseButton.Left);
        if (over != hovered)
        {
            if (hovered is not null) hovered.Hovered = false;
            // Something that slides or pops up under a resting pointer is not pointed at until the pointer moves:
            // a cursor left in the middle of the screen would otherwise light up a button the keys are not on.
            hovered = over is not null && pointerActed ? over : null;
            if (hovered is not null) hovered.Hovered = true;
        }
        // With the keys in charge of the menus, pointing at a button gives it the focus: one thing looks chosen.
        if (NavigationEnabled && pointerActed && hovered is not null && hovered != selected && hovered.Navigation.Mode != NavigationMode.None
            && hovered.IsInteractable() && SortingCanvasOf(hovered.Transform) == FocusCanvas())
            selected = hovered;

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            pressBeganOnUi = PointerOverUi;
            ReleasePressed();
            if (over is not null && over.IsInteractable())
            {
                pressed = over;
                over.PointerPressed = true;
                selected = over;
                over.OnPointerDown(point);
            }
            // A click beside the buttons of a menu leaves its focus where it was; in play it lets go of the HUD.
            else if (!NavigationEnabled) selected = null;
        }
        else if (input.GetMouseButton(MouseButton.Left))
        {
            if (pressed is not null && pressed.IsActiveAndEnabled) pressed.OnDrag(point);
        }

        IsPointerBlocked = PointerOverUi || pressBeganOnUi;

        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            var p = pressed;
            ReleasePressed();
            pressBeganOnUi = false;
            if (p is not null && p == over && p.IsInteractable()) p.OnPointerClick();
        }
        else if (!input.GetMouseButton(MouseButton.Left))
        {
            pressBeganOnUi = false;
            ReleasePressed();
        }

        if (NavigationEnabled)
        {
            KeepFocus();
            Navigate(input);
        }

        var dt = world.Time.UnscaledDeltaTime;
        for (var i = 0; i < selectables.Count; i++) selectables[i].UpdateTint(dt);
    }

    private void ReleasePressed()
    {
        var p = pressed;
        pressed = null;
        // One disabled while held has let go already.
        if (p is null || !p.PointerPressed) return;
        p.PointerPressed = false;
        p.OnPointerUp();
    }

    // ---- keyboard and gamepad --------------------------------------------------------------

    /// <summary>
    /// The focus belongs to the topmost canvas that takes input, from the frame it shows: whatever is drawn
    /// focused is what Enter or A acts on, the first time. A canvas that loses the focus to one above it keeps
    /// its selection and gets it back when that one goes.
    /// </summary>
    private void KeepFocus()
    {
        var focus = FocusCanvas();
        var current = selected;
        if (current is not null && !current.IsAlive) current = null;
        if (focus is null)
        {
            if (current is not null && !current.IsInteractable()) selected = null;
            return;
        }
        if (current is not null && current.IsInteractable() && SortingCanvasOf(current.Transform) == focus) return;
        if (current is not null && current.IsActiveAndEnabled && SortingCanvasOf(current.Transform) is { } below && below != focus)
            below.LastSelected = current;
        var back = focus.LastSelected;
        focus.LastSelected = null;
        selected = back is not null && back.IsAlive && back.IsInteractable() && SortingCanvasOf(back.Transform) == focus ? back : FirstSelectable(focus);
    }

    private void Navigate(InputManager input)
    {
        var held = ReadDirection(input);
        var tapped = PressedDirection(input);
        var fire = MoveDirection.None;
        var now = world.Time.UnscaledTimeAsDouble;
        if (tapped != MoveDirection.None)
        {
            // A press counts even when it was let go before this frame (a quick tap is never seen held).
            fire = tapped;
            heldDirection = held;
            repeatAt = now + RepeatDelay;
        }
        else if (held != heldDirection)
        {
            heldDirection = held;
            fire = held;
            repeatAt = now + RepeatDelay;
        }
        else if (held != MoveDirection.None && now >= repeatAt)
        {
            fire = held;
            repeatAt = now + RepeatInterval;
        }
        var tab = input.GetKeyDown(Key.Tab);
        var submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space)
            || input.GetGamepadButtonDown(GamepadButton.A);
        if (fire == MoveDirection.None && !tab && !submit) return;

        var current = Selected;
        if (current is null) return;
        var before = current;
        if (tab)
        {
            var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            var next = NextInReadingOrder(current, SortingCanvasOf(current.Transform)!, back);
            if (next is not null) selected = current = next;
        }
        else if (fire != MoveDirection.None && !current.OnMove(fire))
        {
            var next = FindNeighbour(current, fire);
            if (next is not null) selected = current = next;
        }
        if (current != before && hovered is not null)
        {
            // The keys moved the focus: the pointer no longer points at anything until it moves.
            hovered.Hovered = false;
            hovered = null;
        }
        if (submit && current.IsInteractable()) current.OnSubmit();
    }

    private static MoveDirection PressedDirection(InputManager input)
    {
        if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DpadUp)) return MoveDirection.Up;
        if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DpadDown)) return MoveDirection.Down;
        if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DpadLeft)) return MoveDirection.Left;
        if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DpadRight)) return MoveDirection.Right;
        return MoveDirection.None;
    }

    private static MoveDirection ReadDirection(InputManager input)
    {
        if (input.GetKey(Key.Up) || input.GetGamepadButton(GamepadButton.DpadUp)) return MoveDirection.Up;
        if (input.GetKey(Key.Down) || input.GetGamepadButton(GamepadButton.DpadDown)) return MoveDirection.Down;
        if (input.GetKey(Key.Left) || input.GetGamepadButton(GamepadButton.DpadLeft)) return MoveDirection.Left;
        if (input.GetKey(Key.Right) || input.GetGamepadButton(GamepadButton.DpadRight)) return MoveDirection.Right;
        var x = input.GetGamepadAxis(GamepadAxis.LeftX);
        var y = input.GetGamepadAxis(GamepadAxis.LeftY);
        if (MathF.Abs(y) >= MathF.Abs(x))
        {
            if (y <= -StickThreshold) return MoveDirection.Up;
            if (y >= StickThreshold) return MoveDirection.Down;
        }
        if (x <= -StickThreshold) return MoveDirection.Left;
        if (x >= StickThreshold) return MoveDirection.Right;
        return MoveDirection.None;
    }

    /// <summary>The topmost canvas with something interactable on it, or one that blocks all input.</summary>
    private Canvas? FocusCanvas()
    {
        Canvas? best = null;
        for (var i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (!s.IsInteractable()) continue;
            var c = SortingCanvasOf(s.Transform);
            if (c is null || c.SortedIndex < 0) continue;
            if (best is null || c.SortedIndex > best.SortedIndex) best = c;
        }
        for (var i = sortedCount - 1; i >= 0; i--)
        {
            var c = sorted[i];
            if (best is not null && c.SortedIndex <= best.SortedIndex) break;
            if (c.BlocksAllInput && c.IsActiveAndEnabled && CanvasBlocks(c)) return c;
        }
        return best;
    }

    private void CollectCandidates(Canvas canvas, Selectable? except)
    {
        candidates.Clear();
        for (var i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            // Never reached by the keys (a full-screen picture that also takes clicks, say).
            if (s == except || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None) continue;
            if (SortingCanvasOf(s.Transform) == canvas) candidates.Add(s);
        }
    }

    private Selectable? FirstSelectable(Canvas canvas)
    {
        var first = canvas.FirstSelected;
        if (first is not null && first.IsAlive && first.IsInteractable() && SortingCanvasOf(first.Transform) == canvas) return first;
        CollectCandidates(canvas, null);
        Selectable? best = null;
        var bestPos = Vector2.Zero;
        for (var i = 0; i < candidates.Count; i++)
        {
            var p = TopLeft(candidates[i]);
            if (best is null || ReadsBefore(p, bestPos))
            {
                best = candidates[i];
                bestPos = p;
            }
        }
        return best;
    }

    private Selectable? NextInReadingOrder(Selectable from, Canvas canvas, bool backwards)
    {
        CollectCandidates(canvas, from);
        var origin = TopLeft(from);
        Selectable? best = null;
        var bestPos = Vector2.Zero;
        Selectable? wrap = null;
        var wrapPos = Vector2.Zero;
        for (var i = 0; i < candidates.Count; i++)
        {
            var p = TopLeft(candidates[i]);
            var after = backwards ? ReadsBefore(p, origin) : ReadsBefore(origin, p);
            if (after && (best is null || (backwards ? ReadsBefore(bestPos, p) : ReadsBefore(p, bestPos))))
            {
                best = candidates[i];
                bestPos = p;
            }
            if (wrap is null || (backwards ? ReadsBefore(wrapPos, p) : ReadsBefore(p, wrapPos)))
            {
                wrap = candidates[i];
                wrapPos = p;
            }
        }
        return best ?? wrap;
    }

    // Reading order on screen (y up): higher rows first, then left to right.
    private static bool ReadsBefore(Vector2 a, Vector2 b) => a.Y > b.Y + 0.5f || (MathF.Abs(a.Y - b.Y) <= 0.5f && a.X < b.X);

    private static Vector2 TopLeft(Selectable s)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        s.RectTransform.GetWorldCorners(c);
        return c[1];
    }

    /// <summary>The best placed interactable neighbour in a direction, on the same canvas, or the explicit one.</summary>
    internal Selectable? FindNeighbour(Selectable from, MoveDirection direction)
    {
        var nav = from.Navigation;
        switch (nav.Mode)
        {
            case NavigationMode.None:
                return null;
            case NavigationMode.Explicit:
                var target = direction switch
                {
                    MoveDirection.Up => nav.SelectOnUp,
                    MoveDirection.Down => nav.SelectOnDown,
                    MoveDirection.Left => nav.SelectOnLeft,
                    MoveDirection.Right => nav.SelectOnRight,
                    _ => null,
                };
                return target is not null && target.IsAlive && target.IsInteractable() ? target : null;
            case NavigationMode.Horizontal when direction is MoveDirection.Up or MoveDirection.Down:
            case NavigationMode.Vertical when direction is MoveDirection.Left or MoveDirection.Right:
                return null;
        }
        var dir = direction switch
        {
            MoveDirection.Up => Vector2.UnitY,
            MoveDirection.Down => -Vector2.UnitY,
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            _ => Vector2.Zero,
        };
        if (dir == Vector2.Zero) return null;
        var canvas = SortingCanvasOf(from.Transform);
        if (canvas is null) return null;
        CollectCandidates(canvas, from);
        Span<Vector2> c = stackalloc Vector2[4];
        from.RectTransform.GetWorldCorners(c);
        var fromMin = c[0];
        var fromMax = c[2];
        var centre = (fromMin + fromMax) * 0.5f;
        var half = (fromMax - fromMin) * 0.5f;
        var origin = centre + dir * MathF.Abs(Vector2.Dot(half, dir));
        var across = new Vector2(MathF.Abs(dir.Y), MathF.Abs(dir.X));
        // First choice: what lies straight ahead, in the band the current rectangle sweeps as it moves that way;
        // the nearest row wins, then the one nearest the middle, then reading order. A wide button over a pair
        // thus goes down to the pair, not past it to a button centred further below.
        Selectable? inBand = null;
        float bandGap = float.PositiveInfinity, bandOffset = float.PositiveInfinity;
        var bandPos = Vector2.Zero;
        // Otherwise: nearer and straighter ahead scores higher, measured from the edge facing the direction.
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        for (var i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            s.RectTransform.GetWorldCorners(c);
            var min = c[0];
            var max = c[2];
            var sCentre = (min + max) * 0.5f;
            var v = sCentre - origin;
            var dot = Vector2.Dot(dir, v);
            if (dot <= 0f) continue;
            var score = dot / MathF.Max(v.LengthSquared(), 1e-6f);
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
            var overlaps = Vector2.Dot(across, min) < Vector2.Dot(across, fromMax) - 0.5f && Vector2.Dot(across, max) > Vector2.Dot(across, fromMin) + 0.5f;
            if (!overlaps) continue;
            // How far its near edge lies beyond the current edge, and how far its middle is off the current middle.
            var nearEdge = dir.X + dir.Y > 0f ? Vector2.Dot(dir, min) : Vector2.Dot(dir, max);
            var gap = MathF.Max(0f, nearEdge - Vector2.Dot(dir, origin));
            var offset = MathF.Abs(Vector2.Dot(across, sCentre - centre));
            var topLeft = new Vector2(min.X, max.Y);
            var better = gap < bandGap - 0.5f
                || (gap <= bandGap + 0.5f && (offset < bandOffset - 0.5f || (offset <= bandOffset + 0.5f && ReadsBefore(topLeft, bandPos))));
            if (inBand is null || better)
            {
                inBand = s;
                bandGap = gap;
                bandOffset = offset;
                bandPos = topLeft;
            }
        }
        return inBand ?? best;
    }

    // ---- pointer raycasts ------------------------------------------------------------------

    private Graphic? RaycastSorted(Vector2 point, out bool canvasBlocked)
    {
        canvasBlocked = false;
        for (var i = sortedCount - 1; i >= 0; i--)
        {
            var canvas = sorted[i];
            if (!canvas.IsActiveAndEnabled || canvas.GetComponent<GraphicRaycaster>() is { Enabled: false }) continue;
            GroupsFrom(canvas.Transform.Parent, out _, out _, out var blocks);
            if (InsideAncestorMasks(canvas.Transform.Parent, point))
            {
                var hit = HitNode(canvas.Transform, point, blocks, true);
                if (hit is not null) return hit;
            }
            if (canvas.BlocksAllInput && CanvasBlocks(canvas))
            {
                canvasBlocked = true;
                return null;
            }
        }
        return null;
    }

    private static bool CanvasBlocks(Canvas canvas)
    {
        GroupsFrom(canvas.Transform, out _, out _, out var blocks);
        return blocks;
    }

    private static bool InsideAncestorMasks(Transform? start, Vector2 point)
    {
        for (var t = start; t is not null; t = t.Parent)
        {
            var m = t.GameObject.GetComponent<Mask>();
            if (m is { Enabled: true } && !m.RectTransform.ContainsScreenPoint(point)) return false;
        }
        return true;
    }

    private static Graphic? HitNode(Transform t, Vector2 point, bool blocks, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return null;
        var rt = go.GetComponent<RectTransform>();
        if (rt is null) return null;
        CanvasGroup? group = null;
        Mask? mask = null;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas { OverrideSorting: true } c when !isRoot && c.IsActiveAndEnabled: return null;
                case CanvasGroup g when g.Enabled: group = g; break;
                case Mask m when m.Enabled: mask = m; break;
            }
        }
        if (isRoot) rt.EnsureLayout();
        else rt.LayoutFromParent();
        if (group is not null) blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        if (mask is not null && !rt.ContainsScreenPoint(point)) return null;
        // Later siblings draw on top, and children over their parent: test in reverse drawing order.
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitNode(t.GetChild(i), point, blocks, false);
            if (hit is not null) return hit;
        }
        if (!blocks) return null;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled && rt.ContainsScreenPoint(point)) return g;
        }
        return null;
    }
}
