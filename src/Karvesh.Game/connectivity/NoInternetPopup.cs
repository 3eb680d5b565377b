/*
 * Bounces the popup's content on a button press and puts it back at its resting scale afterwards.
 * PrepareForRuntimeDisplay runs the steps in a fixed order: bind the button, settle the layout,
 * then record the scale of the transform that layout chose. A press then leads to PlayBounce,
 * which builds its tweens around that recorded scale. The methods share the chosen target, its
 * resting scale and the running sequence; the scale counts only for the target it was read from,
 * so a change of target forces a new reading.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Tweens;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Connectivity;

/// <summary>
/// The offline popup's view. It has no close action: its one button bounces the content, to show the game is
/// waiting for the connection. Each time it is shown it normalises its layout: a full-screen root stretched
/// over the canvas, and the content gathered under one centred root, which is what bounces. The bounce runs on
/// real time, since game time stands still while the popup is up.
/// </summary>
public sealed class NoInternetPopup : Behaviour
{
    public const string RuntimeContentRootName = "NoInternetPopupContent";

    /// <summary>
    /// Compared with squared distances, so anchors may be off by about 1e-5.
    /// </summary>
    private const float Epsilon = 1e-10f;

    private readonly Action bounceHandler;
    private TweenSequence? bounceSequence;
    /// <summary>
    /// The transform that baseBounceScale was read from.
    /// </summary>
    private Transform? cachedBounceTarget;
    private Transform? runtimeBounceTarget;
    private Vector3 baseBounceScale = Vector3.One;
    private bool baseBounceScaleCaptured;
    private bool buttonListenerBound;

    public NoInternetPopup() => bounceHandler = PlayBounce;

    /// <summary>Preferred object to bounce and preferred full-screen root (optional).</summary>
    public Transform? BounceRoot { get; set; }

    /// <summary>The popup's button; by default the first among the children.</summary>
    public Button? Button { get; set; }

    /// <summary>
    /// Peak of the first bounce relative to the resting scale; each later bounce halves the excess
    /// over 1.
    /// </summary>
    public float ScaleIncrease { get; set; } = 1.2f;

    /// <summary>Seconds of each half of the first bounce.</summary>
    public float Duration { get; set; } = 0.5f;

    public int BouncesCount { get; set; } = 3;

    /// <summary>
    /// Factor on the half-bounce time after each bounce; below 1, later bounces are quicker.
    /// </summary>
    public float IterationDecreaseMultiplier { get; set; } = 0.8f;

    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>The bounce playing now, if any.</summary>
    public TweenSequence? BounceSequence => bounceSequence;

    /// <summary>The content root chosen by the last layout pass.</summary>
    public Transform? RuntimeBounceTarget => runtimeBounceTarget;

    public Vector3 BaseBounceScale => baseBounceScale;

    protected override void Awake()
    {
        FindButton();
        CaptureBaseBounceScale(force: false);
    }

    protected override void OnEnable()
    {
        FindButton();
        CaptureBaseBounceScale(force: false);
        BindButton();
    }

    /// <summary>
    /// Stops the tween before restoring the scale, so a popup disabled in mid-bounce is not left
    /// enlarged. The scale is written back only if the target is still the one it was read from.
    /// </summary>
    protected override void OnDisable()
    {
        Button?.RemoveListener(bounceHandler);
        KillBounce();
        var target = ResolveBounceTarget();
        if (target is not null && baseBounceScaleCaptured && target == cachedBounceTarget) target.LocalScale = baseBounceScale;
        buttonListenerBound = false;
    }

    /// <summary>Called by the connection guard each time the popup is shown.</summary>
    public void PrepareForRuntimeDisplay()
    {
        FindButton();
        BindButton();
        NormalizeRuntimeLayout();
        // Has to follow the layout pass, which can change both the target and its scale; forcing
        // replaces a reading taken earlier from the same target.
        CaptureBaseBounceScale(force: true);
        var target = ResolveBounceTarget();
        if (target is not null) target.LocalScale = baseBounceScale;
    }

    /// <summary>The press handler: a few shrinking bounces of the content, restarted on every press.</summary>
    public void PlayBounce()
    {
        var target = ResolveBounceTarget();
        if (target is null) return;
        // Not forced: a press in mid-bounce would otherwise record the enlarged scale as the
        // resting one, and the content would grow with every press.
        CaptureBaseBounceScale(force: false);
        KillBounce();
        target.LocalScale = baseBounceScale;
        var sequence = World.Tweens.Sequence();
        sequence.SetUpdate(true);
        var d = Duration;
        for (var k = 0; k < BouncesCount; k++)
        {
            // With the defaults the peaks are 1.2, 1.1 and 1.05 times the resting scale, and the
            // halves last 0.5, 0.4 and 0.32 seconds, 2.44 seconds in all.
            var peak = baseBounceScale * ((ScaleIncrease - 1f) / MathF.Pow(2f, k) + 1f);
            sequence.Append(Tween.Scale(target, peak, d).SetEase(Ease).SetUpdate(true));
            sequence.Append(Tween.Scale(target, baseBounceScale, d).SetEase(Ease).SetUpdate(true));
            d *= IterationDecreaseMultiplier;
        }
        bounceSequence = sequence;
        sequence.Play();
    }

    private void KillBounce()
    {
        bounceSequence?.Kill();
        bounceSequence = null;
    }

    private void FindButton() => Button ??= GetComponentInChildren<Button>(includeInactive: true);

    private void BindButton()
    {
        if (Button is null || buttonListenerBound) return;
        Button.RemoveListener(bounceHandler);
        Button.AddListener(bounceHandler);
        buttonListenerBound = true;
    }

    /// <summary>
    /// The layout pass's choice wins while its object is alive; after that come the explicit root,
    /// the button's parent or the button itself, the canvas's first child, and finally the popup's
    /// own transform.
    /// </summary>
    private Transform? ResolveBounceTarget()
    {
        if (runtimeBounceTarget is not null && runtimeBounceTarget.GameObject.IsAlive) return runtimeBounceTarget;
        if (BounceRoot is not null) return BounceRoot;
        if (Button is not null) return Button.Transform.Parent ?? Button.Transform;
        if (GetComponent<Canvas>() is not null && Transform.ChildCount > 0) return Transform.GetChild(0);
        return Transform;
    }

    private void CaptureBaseBounceScale(bool force)
    {
        var target = ResolveBounceTarget();
        if (target is null) return;
        if (target != cachedBounceTarget)
        {
            cachedBounceTarget = target;
            baseBounceScaleCaptured = false;
        }
        else if (baseBounceScaleCaptured && !force) return;
        baseBounceScale = target.LocalScale;
        baseBounceScaleCaptured = true;
    }

    /// <summary>
    /// The explicit root and the button's parent qualify only if already stretched; the canvas's
    /// first child is taken whatever its anchors, since the caller stretches it. Null leaves the
    /// layout untouched.
    /// </summary>
    private RectTransform? ResolveFullscreenLayoutRoot()
    {
        if (BounceRoot?.GameObject.GetComponent<RectTransform>() is { } root && Stretches(root)) return root;
        if (Button?.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } parent && Stretches(parent)) return parent;
        if (GetComponent<Canvas>() is not null && Transform.ChildCount > 0 && Transform.GetChild(0).GameObject.GetComponent<RectTransform>() is { } first)
            return first;
        return null;
    }

    private static bool Stretches(RectTransform rt) =>
        Vector2.DistanceSquared(rt.AnchorMin, Vector2.Zero) < Epsilon && Vector2.DistanceSquared(rt.AnchorMax, Vector2.One) < Epsilon;

    private void NormalizeRuntimeLayout()
    {
        var root = ResolveFullscreenLayoutRoot();
        if (root is null)
        {
            // Forgets the earlier choice, so ResolveBounceTarget falls back to its other
            // candidates.
            runtimeBounceTarget = null;
            return;
        }
        root.Transform.LocalRotation = Quaternion.Identity;
        root.LocalScale = Vector3.One;
        root.Stretch();
        runtimeBounceTarget = ResolveOrCreateContentRoot(root);
    }

    /// <summary>
    /// Scratch list, emptied after use so it keeps no hold on the rects.
    /// </summary>
    private readonly List<RectTransform> collected = new();

    /// <summary>
    /// Stretched children, such as a backdrop, stay outside the content so they don't bounce with
    /// it. A content root made earlier is reused, a lone candidate serves as the content itself,
    /// and with no candidates the whole root bounces.
    /// </summary>
    private Transform ResolveOrCreateContentRoot(RectTransform root)
    {
        var existing = root.Transform.Find(RuntimeContentRootName);
        if (existing is not null) return existing;
        collected.Clear();
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            var child = root.Transform.GetChild(i);
            if (child.GameObject.Name == RuntimeContentRootName) continue;
            if (child.GameObject.GetComponent<RectTransform>() is { } rt && !Stretches(rt)) collected.Add(rt);
        }
        if (collected.Count == 0) return root.Transform;
        if (collected.Count == 1)
        {
            var only = collected[0];
            only.Transform.LocalRotation = Quaternion.Identity;
            only.LocalScale = Vector3.One;
            collected.Clear();
            return only.Transform;
        }
        // The content takes the first gathered child's place: backdrop, title, button becomes
        // backdrop, content (title, button).
        var siblingIndex = collected[0].Transform.GetSiblingIndex();
        var content = World.Ui.CreateRect(RuntimeContentRootName, root);
        content.Transform.SetSiblingIndex(siblingIndex);
        content.AnchorMin = new Vector2(0.5f, 0.5f);
        content.AnchorMax = new Vector2(0.5f, 0.5f);
        content.Pivot = new Vector2(0.5f, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        content.Transform.LocalRotation = Quaternion.Identity;
        content.LocalScale = Vector3.One;
        // Moved only now, because reparenting during the scan would shift the child indices.
        foreach (var child in collected) child.Transform.SetParent(content.Transform, worldPositionStays: false);
        collected.Clear();
        return content.Transform;
    }
}
