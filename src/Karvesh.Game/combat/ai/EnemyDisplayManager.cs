using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.UI;
using Karvesh.Game.Kit;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Combat.AI;

/// <summary>
/// Marks alerted enemies on the HUD: a health bar that follows an enemy in sight, an arrow at the screen edge (or at
/// its screen point when it is on screen but hidden) for one out of sight. Shows the target cross in place of the
/// camera's crosshair when the camera asks. Markers are made once per marked enemy and reused while it stays marked;
/// a marker no longer needed is hidden and kept for the next one. Each alerted enemy gets one line-of-sight ray a
/// frame (about 5 µs against the arena's boxes), so a bar and its arrow swap in the frame the enemy is hidden.
/// </summary>
public sealed class EnemyDisplayManager : Behaviour
{
    private readonly Dictionary<GameObject, GameObject> _bars = new();
    private readonly Dictionary<GameObject, GameObject> _away = new();
    private readonly List<GameObject> _keep = new();
    private readonly List<GameObject> drop = new();
    private readonly Stack<GameObject> spareBars = new();
    private readonly Stack<GameObject> spareArrows = new();
    private int prepared;
    private Camera? camera;

#pragma warning disable IDE1006 // the HUD's wiring names
    /// <summary>The target cross image.</summary>
    public RectTransform? targetCross { get; set; }
#pragma warning restore IDE1006

    /// <summary>Template of a health bar; no bars when unset.</summary>
    public RectTransform? HealthPrototype { get; set; }

    /// <summary>Template of an arrow; no arrows when unset.</summary>
    public RectTransform? ArrowPrototype { get; set; }

    /// <summary>The player's object, never marked.</summary>
    public GameObject? Player { get; set; }

    /// <summary>Bar offset from the enemy's screen point, in screen heights on both axes.</summary>
    public Vector2 Offset { get; set; } = new(0f, 0.1f);

    /// <summary>The camera whose crosshair the target cross replaces.</summary>
    public ThirdPersonCamera? TPC { get; set; }

    /// <summary>The main camera; by default the third-person camera's, else the object tagged "MainCamera".</summary>
    public Camera? Camera
    {
        get => camera ??= TPC?.Camera ?? World.FindWithTag("MainCamera")?.GetComponent<Camera>();
        set => camera = value;
    }

    /// <summary>How far from the screen's edges arrows stay, as fractions of its size.</summary>
    public float EdgeMargin { get; set; } = 0.05f;

    /// <summary>How far from the bottom arrows stay: a HUD's boxes there would hide them.</summary>
    public float BottomMargin { get; set; } = 0.05f;

    public IReadOnlyDictionary<GameObject, GameObject> Bars => _bars;

    public IReadOnlyDictionary<GameObject, GameObject> Arrows => _away;

    public void TargetCrossON(Vector3 position)
    {
        var cam = Camera;
        if (cam is null) return;
        var v = cam.WorldToViewportPoint(position);
        if (TPC is not null) TPC.Crosshair = false;
        if (targetCross is null) return;
        targetCross.GameObject.SetActive(true);
        var z = targetCross.Position.Z;
        targetCross.Position = new Vector3(v.X * ScreenWidth, v.Y * ScreenHeight, z);
    }

    public void TargetCrossOFF()
    {
        if (TPC is not null) TPC.Crosshair = true;
        targetCross?.GameObject.SetActive(false);
    }

    private float ScreenWidth => Math.Max(1, World.Window.Width);

    private float ScreenHeight => Math.Max(1, World.Window.Height);

    protected override void LateUpdate()
    {
        var cam = Camera;
        if (cam is null) return;
        var characters = CombatWorld.Of(World).Registry.Characters;
        var width = ScreenWidth;
        var height = ScreenHeight;
        if (characters.Count > prepared) Prepare(characters.Count);

        _keep.Clear();
        if (HealthPrototype is not null)
        {
            for (var i = 0; i < characters.Count; i++)
            {
                var c = characters[i];
                var go = c.GameObject;
                if (ReferenceEquals(go, Player) || c.Brain is not { IsAlerted: true }) continue;
                var v = c.ViewportPoint(cam, 0f);
                if (!InSight(c, cam)) continue;
                _keep.Add(go);
                if (!_bars.TryGetValue(go, out var bar))
                {
                    bar = spareBars.Count > 0 ? spareBars.Pop() : World.Instantiate(HealthPrototype.GameObject, Transform);
                    var display = bar.GetComponentInChildren<HealthBar>(includeInactive: true);
                    if (display is not null) display.Target = go;
                    _bars.Add(go, bar);
                }
                if (!bar.ActiveSelf) bar.SetActive(true);
                Place(bar, v.X * width + Offset.X * height, v.Y * height + Offset.Y * height);
            }
        }
        Forget(_bars, spareBars);

        _keep.Clear();
        if (ArrowPrototype is not null)
        {
            for (var i = 0; i < characters.Count; i++)
            {
                var c = characters[i];
                var go = c.GameObject;
                if (ReferenceEquals(go, Player) || c.Brain is not { IsAlerted: true } || _bars.ContainsKey(go)) continue;
                var v = c.ViewportPoint(cam, 0f);
                float x, y;
                if (v.Z < 0f)
                {
                    x = 1f - v.X;
                    y = 1f - v.Y;
                }
                else
                {
                    x = v.X;
                    y = v.Y;
                }
                var angle = EdgeAngle(x, y);
                x = Math.Clamp(x, EdgeMargin, 1f - EdgeMargin);
                y = Math.Clamp(y, MathF.Min(BottomMargin, 0.5f), 1f - EdgeMargin);
                _keep.Add(go);
                if (!_away.TryGetValue(go, out var arrow))
                {
                    arrow = spareArrows.Count > 0 ? spareArrows.Pop() : World.Instantiate(ArrowPrototype.GameObject, Transform);
                    _away.Add(go, arrow);
                }
                if (!arrow.ActiveSelf) arrow.SetActive(true);
                Place(arrow, x * width, y * height);
                var euler = arrow.Transform.LocalEulerAngles;
                arrow.Transform.LocalEulerAngles = new Vector3(euler.X, euler.Y, angle);
            }
        }
        Forget(_away, spareArrows);
    }

    // Every character could be marked at once: markers and bookkeeping for all of them are made up front (at the
    // level's start, or when more characters arrive), so a fight never copies a template or grows a collection.
    private void Prepare(int count)
    {
        prepared = count;
        _bars.EnsureCapacity(count);
        _away.EnsureCapacity(count);
        _keep.Capacity = Math.Max(_keep.Capacity, count);
        drop.Capacity = Math.Max(drop.Capacity, count);
        spareBars.EnsureCapacity(count);
        spareArrows.EnsureCapacity(count);
        if (HealthPrototype is not null)
            while (spareBars.Count + _bars.Count < count) spareBars.Push(Spare(HealthPrototype));
        if (ArrowPrototype is not null)
            while (spareArrows.Count + _away.Count < count) spareArrows.Push(Spare(ArrowPrototype));
    }

    private GameObject Spare(RectTransform prototype)
    {
        var marker = World.Instantiate(prototype.GameObject, Transform);
        marker.SetActive(false);
        return marker;
    }

    // One ray per alerted enemy per frame: a kept answer would leave a bar up for frames after the enemy went
    // behind a wall, and the swap to its arrow is what the player reads to know it is hidden.
    private static bool InSight(IMarkedCharacter c, Camera cam)
    {
        const float height = 2f, delta = -0.01f;
        // A head outside the view needs no ray to know.
        var v = c.ViewportPoint(cam, height);
        if (!(v.Z > 0f && v.X >= delta && v.X <= 1f - delta && v.Y >= delta && v.Y <= 1f - delta)) return false;
        return c.IsInSight(cam, height, delta);
    }

    /// <summary>Degrees about the screen normal (0 up, counter-clockwise positive) for a point near or past an edge.</summary>
    public static float EdgeAngle(float x, float y)
    {
        var up = y > 0.95f;
        var down = y < 0.05f;
        var left = x < 0.05f;
        var right = x > 0.95f;
        if (up) return left ? 45f : right ? -45f : 0f;
        if (down) return left ? 135f : right ? -135f : 180f;
        return left ? 90f : right ? -90f : 0f;
    }

    private static void Place(GameObject marker, float x, float y)
    {
        var rect = marker.GetComponent<RectTransform>();
        if (rect is not null)
        {
            rect.Position = new Vector3(x, y, rect.Position.Z);
            return;
        }
        var t = marker.Transform;
        t.Position = new Vector3(x, y, t.Position.Z);
    }

    // Markers of enemies not kept this frame are taken off the screen at once. Their objects are kept, hidden, for
    // the next enemy to be marked: enemies slip in and out of sight all through a fight, and a new copy each time
    // would cost a template copy per swap.
    private void Forget(Dictionary<GameObject, GameObject> markers, Stack<GameObject> spares)
    {
        drop.Clear();
        foreach (var pair in markers)
            if (!_keep.Contains(pair.Key)) drop.Add(pair.Key);
        for (var i = 0; i < drop.Count; i++)
        {
            var marker = markers[drop[i]];
            markers.Remove(drop[i]);
            marker.SetActive(false);
            if (marker.IsAlive) spares.Push(marker);
        }
        drop.Clear();
    }

}
