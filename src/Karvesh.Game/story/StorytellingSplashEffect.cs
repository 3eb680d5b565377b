/*
 * Drives a shader that uncovers a UI image through the splash entries in effectsData, where the
 * entry at index i owns the shader parameters numbered i + 1. OnEnable builds the material, pushes
 * the settings through SetupMaterialParams and subscribes to the canvas render event; from then on
 * OnCanvasPreRender advances the enabled entries and writes their progress. Most public fields
 * reach the material only in SetupMaterialParams, so a change while running needs another call to
 * it. The entries call back when a pivot moves or a state finishes, and those callbacks update a
 * position or raise the fade events.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Story;

/// <summary>
/// Reveals the image on its object through noise-edged splash masks that grow in, idle and dissolve away. This
/// component keeps the splashes' clocks, sizes and positions and hands them to the splash shader as material
/// parameters and keywords; the backend's shader does the drawing. The clocks advance as the canvases render.
/// </summary>
public sealed class StorytellingSplashEffect : Behaviour
{
    public const string ShaderPath = "Hidden/Brightvane/Storytelling/SplashEffect";
    public const string MissingMaskWarning = "Missing attached Mask component, Storytelling Splash Effect will behave as in non-mask mode";

    /// <summary>
    /// Our interface reaches the shader in window pixels, not in canvas units, so in screen-space overlay the
    /// shader also needs the canvas scale to bring a fragment into the space of "_Pos" and "_Range".
    /// </summary>
    public const string CanvasScaleParam = "_SSCanvasScale";

    /// <summary>Real seconds, for the noise's scroll: our materials have no built-in time.</summary>
    public const string TimeParam = "_Time";

    /// <summary>
    /// Raised from OnEntryFinishedState when the enabled entries have all finished their fade, not
    /// once per entry.
    /// </summary>
    public event Action<StorytellingSplashEffect>? onFadeInFinished;
    public event Action<StorytellingSplashEffect>? onFadeOutFinished;

    /// <summary>
    /// Null is replaced by ShaderPath. The value is read only when a material is built, so a later
    /// change shows only after SetUIMaskMode has replaced the material.
    /// </summary>
    public string? shader;
    public Color pivotMarkerColor = new(1f, 0.9f, 0.016f, 0.2f);
    public Texture2D? dissolveTexture;
    public float sharpness = 8f;
    public bool compensateLostDissolveProgressBySharpness;
    public bool splashAlphaAdditive;
    /// <summary>
    /// When false, an entry is measured only while its Size has a zero side; when true, it is
    /// measured on every refresh.
    /// </summary>
    public bool willImageResizeInRuntime;
    public Texture2D? noiseTexture;
    public Vector4 noiseTextureTiling = new(0.2f, 0.2f, 0f, 0f);
    public float noiseImportance = 0.5f;
    public Vector2 noiseAnimDir = Vector2.Zero;
    public bool testNoiseTiling;
    public bool showImageWithoutEffect;
    /// <summary>
    /// Turned into a keyword by TryInitializeMaterial only. Writing the field on a running
    /// component changes nothing by itself; SetUIMaskMode also rebuilds the material.
    /// </summary>
    public bool uiMaskMode;
    public float timeScaleMultiplier = 1f;
    public List<SplashEffectData> effectsData =
    [
        new() { enabled = true, showInGUI = true },
        new() { showInGUI = false },
        new() { showInGUI = false },
        new() { showInGUI = false },
    ];

    private Image? image;
    private Material? currentMaterial;
    private bool rotateDissolveTextures;
    private RectTransform? rectTrans;
    private Canvas? canvas;
    private RectTransform? canvasRectTrans;
    /// <summary>
    /// Reused by CalcSSCanvasOffset, so the resize check before each render allocates no array.
    /// </summary>
    private readonly Vector3[] corners = new Vector3[4];
    /// <summary>
    /// The offset last sent to the shader. OnCanvasPreRender compares the canvas with it to notice
    /// a resize.
    /// </summary>
    private Vector3 currentSSCanvasOffset;
    private Action<SplashEffectData>? pivotHandler;
    private Action<SplashEffectData, SplashEffectState>? finishedHandler;
    private Action? preRenderHandler;

    public Material? CurrentMaterial => currentMaterial;

    protected override void OnEnable()
    {
        // The material must exist before its parameters are set. Refresh comes last because it
        // measures entries whose Size is still zero and then writes their range and first
        // progress, so the image has them before the first canvas event.
        TryInitializeMaterial();
        SetupMaterialParams();
        Refresh();
        preRenderHandler ??= OnCanvasPreRender;
        // Removing before adding keeps a single subscription; a doubled one would run the update
        // twice per render.
        World.Ui.WillRenderCanvases -= preRenderHandler;
        World.Ui.WillRenderCanvases += preRenderHandler;
    }

    protected override void OnDisable()
    {
        // Stops the clocks' updates but keeps the material and the entries' handlers, which the
        // next OnEnable reuses.
        if (preRenderHandler is not null) World.Ui.WillRenderCanvases -= preRenderHandler;
    }

    /// <summary>
    /// These playback calls reach disabled entries too, but UpdateEffects skips those, so their
    /// progress is not written.
    /// </summary>
    public void FadeIn() { foreach (var d in effectsData) d.FadeIn(); }

    public void FadeOut() { foreach (var d in effectsData) d.FadeOut(); }

    public void PlayLoop() { foreach (var d in effectsData) d.PlayLoop(false); }

    public void PausePlaying() { foreach (var d in effectsData) d.PausePlaying(); }

    public void StopPlaying() { foreach (var d in effectsData) d.StopPlaying(); }

    private void TryInitializeMaterial()
    {
        image ??= GetComponent<Image>();
        shader ??= ShaderPath;
        if (currentMaterial is null)
        {
            // Built once and kept across disable and enable; only SetUIMaskMode clears it to force
            // a new one.
            currentMaterial = new Material(shader) { Transparent = true };
            if (image is not null) image.Material = currentMaterial;
        }
        if (uiMaskMode)
        {
            // Our masks clip the canvas beneath them, so the same material serves; the keyword tells the shader.
            if (GetComponent<Mask>() is null && GetComponentInParent<Mask>() is null)
            {
                Log.Warning(MissingMaskWarning);
                currentMaterial.DisableKeyword("UIMASK_MODE");
            }
            else currentMaterial.EnableKeyword("UIMASK_MODE");
        }
        else currentMaterial.DisableKeyword("UIMASK_MODE");
        pivotHandler ??= UpdateSplashEffectPosition;
        finishedHandler ??= OnEntryFinishedState;
        foreach (var d in effectsData)
        {
            // Entries get a clock to call rather than a time value. It reads unscaled time, so
            // slowing or pausing game time does not change what it returns.
            d.Now = RealNow;
            // This method runs again on each enable, so the old handler is removed first;
            // otherwise one finished state would be reported several times.
            d.onPivotPosChanged -= pivotHandler;
            d.onPivotPosChanged += pivotHandler;
            d.onFinishedState -= finishedHandler;
            d.onFinishedState += finishedHandler;
        }
    }

    private Func<float>? realNow;

    private Func<float> RealNow => realNow ??= () => World.Time.UnscaledTime;

    public void SetupMaterialParams()
    {
        rectTrans ??= GetComponent<RectTransform>();
        // Looked up only while null, so moving the object under another canvas later is not
        // noticed here.
        if (canvas is null)
        {
            canvas = GetComponentInParent<Canvas>();
            canvasRectTrans = canvas?.RectTransform;
        }
        // Lets the method be called before OnEnable has built the material.
        if (currentMaterial is null) TryInitializeMaterial();
        var m = currentMaterial!;
        m.SetTexture("_DissolveTex", dissolveTexture);
        m.SetFloat("_Sharpness", sharpness);
        m.SetTexture("_NoiseTex", noiseTexture);
        m.SetVector("_NoiseTex_ST", noiseTextureTiling);
        m.SetFloat("_NoiseImportance", noiseImportance);
        m.SetVector("_NoiseAnimDir", new Vector4(noiseAnimDir.X, noiseAnimDir.Y, 0f, 0f));
        SetKeyword(m, "ALPHA_ADDIIVE", splashAlphaAdditive);
        SetKeyword(m, "TEST_NOISE_TILING", testNoiseTiling);
        SetKeyword(m, "NO_EFFECT", showImageWithoutEffect);
        rotateDissolveTextures = false;
        var overlay = IsScreenSpaceOverlay();
        for (var i = 0; i < effectsData.Count; i++)
        {
            var d = effectsData[i];
            var n = i + 1;
            if (!d.enabled)
            {
                // Only the keyword changes for a disabled entry; its numbered parameters keep
                // their last values.
                m.DisableKeyword(EffectKeyword(n));
                continue;
            }
            d.CachedIndex = i;
            m.EnableKeyword(EffectKeyword(n));
            UpdateSplashEffectPosition(d);
            var range = d.CalcRangeParam(canvasRectTrans, overlay);
            // The name is built once and kept on the entry, so an entry should keep its place in
            // effectsData after its first setup.
            m.SetVector(d.CachedRangeParam ??= "_Range" + n, new Vector4(range.X, range.Y, 0f, 0f));
            m.SetFloat("_Alpha" + n, d.visibility);
            if (d.rotation != 0f)
            {
                // One keyword serves all entries: a single enabled entry with a rotation turns it
                // on. Degrees become radians, so 90 is sent as about 1.571.
                rotateDissolveTextures = true;
                m.SetFloat("_Rotation" + n, d.rotation / 180f * MathF.PI);
            }
        }
        SetKeyword(m, "ROTATE_DISSOLVE", rotateDissolveTextures);
        if (overlay)
        {
            m.EnableKeyword("SSCANVAS");
            currentSSCanvasOffset = CalcSSCanvasOffset();
            m.SetVector("_SSCanvasOffset", new Vector4(currentSSCanvasOffset.X, currentSSCanvasOffset.Y, 0f, 0f));
            m.SetFloat(CanvasScaleParam, CanvasScale());
        }
        else m.DisableKeyword("SSCANVAS");
    }

    private static string EffectKeyword(int n) => n switch { 1 => "EFFECT1", 2 => "EFFECT2", 3 => "EFFECT3", 4 => "EFFECT4", _ => "EFFECT" + n };

    private static void SetKeyword(Material m, string keyword, bool on)
    {
        // Both directions are written, so a keyword left on by an earlier setup is cleared when
        // its option is now off.
        if (on) m.EnableKeyword(keyword);
        else m.DisableKeyword(keyword);
    }

    public void Refresh()
    {
        if (currentMaterial is not null) UpdateEffects();
    }

    private void UpdateEffects()
    {
        var k = 1f;
        if (compensateLostDissolveProgressBySharpness)
        {
            // Lower sharpness gives a larger factor: at 8 it is 1 + 1016 * 0.2 / 1024, about
            // 1.198, and at 1024 exactly 1. Above 1024 it would drop below 1, and k then stays 1
            // so progress is never shrunk.
            var c = 1f + (1024f - sharpness) * 0.2f / 1024f;
            if (c >= 1f) k = c;
        }
        currentMaterial!.SetFloat(TimeParam, World.Time.UnscaledTime);
        foreach (var d in effectsData)
        {
            if (!d.enabled) continue;
            if (willImageResizeInRuntime || d.Size.X == 0f || d.Size.Y == 0f) RefreshEffectSize(d);
            d.Update(timeScaleMultiplier);
            // A negative index means SetupMaterialParams has not numbered this entry yet, as when
            // it was enabled afterwards.
            if (d.CachedIndex < 0) d.CachedIndex = effectsData.IndexOf(d);
            currentMaterial!.SetFloat(d.CachedProgressParam ??= "_Progress" + (d.CachedIndex + 1), k * d.StateCurveValue);
        }
    }

    private void RefreshEffectSize(SplashEffectData d)
    {
        rectTrans ??= GetComponent<RectTransform>();
        if (rectTrans is null || currentMaterial is null) return;
        // RefreshSize returning false leaves the range in the material as it was.
        if (!d.RefreshSize(rectTrans)) return;
        if (d.CachedIndex < 0) d.CachedIndex = effectsData.IndexOf(d);
        var range = d.CalcRangeParam(canvasRectTrans, IsScreenSpaceOverlay());
        currentMaterial.SetVector(d.CachedRangeParam ??= "_Range" + (d.CachedIndex + 1), new Vector4(range.X, range.Y, 0f, 0f));
    }

    public void RefreshEffectsBounds()
    {
        foreach (var d in effectsData) d.ClearSizeData();
    }

    public void SetUIMaskMode(bool enable)
    {
        uiMaskMode = enable;
        // Dropping the material makes TryInitializeMaterial build one and assign it to the image.
        // The new material starts without parameters, so the setup and refresh must follow.
        currentMaterial = null;
        TryInitializeMaterial();
        SetupMaterialParams();
        Refresh();
    }

    private bool IsScreenSpaceOverlay() => canvas is not null && canvas.RenderMode == RenderMode.ScreenSpaceOverlay;

    private Vector3 CalcSSCanvasOffset()
    {
        if (canvasRectTrans is null) return Vector3.Zero;
        canvasRectTrans.GetWorldCorners(corners);
        // Corners 0 and 2 are taken as opposite, giving half the width and height: a canvas
        // spanning 1280 by 720 yields (640, 360).
        return new Vector3(MathF.Abs(corners[2].X - corners[0].X) * 0.5f, MathF.Abs(corners[2].Y - corners[0].Y) * 0.5f, 0f);
    }

    private float CanvasScale()
    {
        // A missing, zero, negative or non-finite scale becomes 1, because
        // UpdateSplashEffectPosition divides by it.
        var s = canvas?.ScaleFactor ?? 1f;
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }

    private void UpdateSplashEffectPosition(SplashEffectData d)
    {
        if (!d.enabled || d.pivotPoint is null || currentMaterial is null) return;
        if (d.CachedIndex < 0) d.CachedIndex = effectsData.IndexOf(d);
        var p = d.pivotPoint.Position;
        if (IsScreenSpaceOverlay())
        {
            var s = CanvasScale();
            // Scales the pivot about the offset point. With scale 2 and offset 640, an X of 840
            // becomes 200 / 2 + 640 = 740.
            p = (p - currentSSCanvasOffset) / s + currentSSCanvasOffset;
        }
        currentMaterial.SetVector(d.CachedPosParam ??= "_Pos" + (d.CachedIndex + 1), new Vector4(p.X, p.Y, p.Z, 0f));
    }

    private void OnCanvasPreRender()
    {
        if (IsScreenSpaceOverlay() && canvasRectTrans is not null)
        {
            var offset = CalcSSCanvasOffset();
            // The threshold is a squared distance, so shifts under about 0.00001 count as no
            // change.
            if (Vector3.DistanceSquared(offset, currentSSCanvasOffset) >= 1e-10f)
            {
                foreach (var d in effectsData)
                {
                    // Sizes are measured again first because SetupMaterialParams recalculates
                    // ranges without calling RefreshSize. It also stores the new offset, which
                    // keeps this branch idle until the next resize.
                    if (d.enabled) RefreshEffectSize(d);
                }
                SetupMaterialParams();
            }
        }
        Refresh();
    }

    private void OnEntryFinishedState(SplashEffectData entry, SplashEffectState state)
    {
        // Reaching Idle ends no fade, so it raises neither event.
        if (state == SplashEffectState.Idle) return;
        int enabled = 0, finished = 0;
        foreach (var d in effectsData)
        {
            if (!d.enabled) continue;
            enabled++;
            if (d.LastFadeStateFinished) finished++;
        }
        // With three enabled entries, the first two to finish return here and the third raises the
        // event. Its own state decides which event that is.
        if (enabled != finished) return;
        if (state == SplashEffectState.FadeIn) onFadeInFinished?.Invoke(this);
        else if (state == SplashEffectState.FadeOut) onFadeOutFinished?.Invoke(this);
    }
}
