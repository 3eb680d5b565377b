using System.Collections;
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Routines;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Story;

/// <summary>
/// Slides an interface element from a start marker to an end marker while fading it in, each time it is
/// enabled. Runs on real time, so it plays while the game is paused.
/// </summary>
public sealed class AnimatedButton : Behaviour
{
    private CanvasGroup? cg;
    private RectTransform? rect;
    private bool moved;
    private double startTime;
    private float journeyLength;

    /// <summary>Real seconds to wait after enabling before the slide starts.</summary>
    public float Delay { get; set; }

    /// <summary>Slide speed in local units per second.</summary>
    public float Speed { get; set; } = 1f;

    public RectTransform? StartMarker { get; set; }

    public RectTransform? EndMarker { get; set; }

    /// <summary>The slide is in progress.</summary>
    public bool Moving => moved;

    protected override void Awake()
    {
        cg = GetComponent<CanvasGroup>();
        rect = GetComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        moved = false;
        if (StartMarker is not null) SetLocalPosition(StartMarker.LocalPosition);
        if (cg is not null) cg.Alpha = 0f;
        StartRoutine(Move());
    }

    private IEnumerator Move()
    {
        yield return new WaitForSecondsRealtime(Delay);
        if (StartMarker is null || EndMarker is null) yield break;
        moved = true;
        startTime = Time.UnscaledTimeAsDouble;
        journeyLength = Vector3.Distance(StartMarker.LocalPosition, EndMarker.LocalPosition);
    }

    protected override void Update()
    {
        if (!moved || StartMarker is null || EndMarker is null) return;
        var start = StartMarker.LocalPosition;
        var end = EndMarker.LocalPosition;
        // Coinciding markers have no journey: arrive at once.
        var t = journeyLength > 0f ? Math.Clamp((float)(Time.UnscaledTimeAsDouble - startTime) * Speed / journeyLength, 0f, 1f) : 1f;
        var position = Vector3.Lerp(start, end, t);
        SetLocalPosition(position);
        if (cg is not null) cg.Alpha = t;
        if (Vector3.DistanceSquared(position, end) < 1e-10f) moved = false;
    }

    private void SetLocalPosition(Vector3 position)
    {
        if (rect is not null) rect.LocalPosition = position;
        else Transform.LocalPosition = position;
    }
}
