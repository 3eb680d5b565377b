using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Scenes.UI;

/// <summary>
/// Keeps a column of buttons closed up around <see cref="Centre"/>: a button someone hides (the pause menu's
/// recovery button at the campaign's start) leaves no hole.
/// </summary>
public sealed class StackLayout : Behaviour
{
    public RectTransform[] Items { get; set; } = [];

    public float Centre { get; set; }

    public float Spacing { get; set; } = 16f;

    protected override void OnEnable() => Arrange();

    protected override void LateUpdate() => Arrange();

    private void Arrange()
    {
        var total = 0f;
        var shown = 0;
        for (var i = 0; i < Items.Length; i++)
        {
            if (!Items[i].GameObject.ActiveSelf) continue;
            total += Items[i].SizeDelta.Y;
            shown++;
        }
        if (shown == 0) return;
        total += Spacing * (shown - 1);
        var top = Centre + total / 2f;
        for (var i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            if (!item.GameObject.ActiveSelf) continue;
            var h = item.SizeDelta.Y;
            var at = new Vector2(item.AnchoredPosition.X, top - h / 2f);
            if (item.AnchoredPosition != at) item.AnchoredPosition = at;
            top -= h + Spacing;
        }
    }
}
