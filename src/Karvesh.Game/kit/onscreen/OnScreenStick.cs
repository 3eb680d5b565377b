using System.Numerics;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Kit;

/// <summary>An on-screen movement control: a direction with a strength, (0, 0) while untouched.</summary>
public abstract class OnScreenStick : Selectable
{
    /// <summary>Right (+X) and forward (+Y), each in -1..1, at most length 1.</summary>
    public Vector2 Value { get; protected set; }

    protected override void OnPointerDown(Vector2 screenPoint) => Track(screenPoint);

    protected override void OnDrag(Vector2 screenPoint) => Track(screenPoint);

    protected override void OnPointerUp() => Release();

    protected override void OnDisable()
    {
        base.OnDisable();
        Release();
    }

    /// <summary>Follows the pointer, in screen pixels (y up).</summary>
    protected abstract void Track(Vector2 screenPoint);

    /// <summary>Lets go: back to rest.</summary>
    protected virtual void Release() => Value = Vector2.Zero;

    /// <summary>The pointer relative to the control's centre, in its own units.</summary>
    protected bool TryOffset(Vector2 screenPoint, out Vector2 offset)
    {
        if (!RectTransform.TryScreenToLocal(screenPoint, out var local))
        {
            offset = default;
            return false;
        }
        var r = RectTransform.Rect;
        offset = local - new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        return true;
    }
}
