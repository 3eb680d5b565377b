/*
 * Draws the whole picture with raylib and direct rlgl state changes. RenderFrame opens the frame,
 * lets DrawWorld walk the cameras and DrawInterface paint over them, then swaps. For the first
 * camera DrawWorld renders the sun's depth map; each camera then goes through BeginCamera, cull,
 * sort, renderers, particles, lines and EndCamera. BeginCamera picks the shader pair and uploads
 * the lighting that DrawRenderer relies on, so nothing lit may be drawn before it. rlgl batches
 * quads and draws them with the state in force at the flush, so the flushes around state changes
 * must stay where they are.
 */
using System.Numerics;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.UI;
using Raylib_cs;
using EngineColor = Karvesh.Engine.Graphics.Color;
using EngineMaterial = Karvesh.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Karvesh.Engine.Raylib;

/// <summary>
/// Draws a frame with raylib: for each camera by depth the sky, the lit world (sun with a soft shadow map,
/// ambient and hemisphere light, up to four point lights, vertex colour × material colour × texture, emission,
/// distance fog), particles and lines; then the interface draw list on top. Needs the window to be open.
/// Nothing is allocated per frame once every mesh, texture and font size has been seen.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    /// <summary>
    /// Used where a renderer has no material, so that drawing a bare mesh allocates nothing.
    /// </summary>
    private static readonly EngineMaterial DefaultMaterial = new();
    private readonly GpuResources gpu = new();
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> visible = new();
    private readonly List<MeshRenderer> transparent = new();
    private readonly List<MeshRenderer> casters = new();
    /// <summary>
    /// xyz is the light's position and w its range. Only the first passPointCount entries belong to
    /// the current pass; later ones may be left over from an earlier pass.
    /// </summary>
    private readonly Vector4[] pointPositions = new Vector4[Shaders.MaxPointLights];
    private readonly Vector4[] pointColors = new Vector4[Shaders.MaxPointLights];
    /// <summary>
    /// Each entry is already cut to the one below it, so the top entry alone gives the region to
    /// draw in.
    /// </summary>
    private readonly Rectangle[] clipStack = new Rectangle[32];
    /// <summary>
    /// Shared by the lit draws: DrawRenderer rewrites its texture, colour and shader before each
    /// mesh, while its occlusion slot is set once per camera.
    /// </summary>
    private Raylib_cs.Material litMaterial;
    private Raylib_cs.Material depthMaterial;
    // The lit shader's variants, by [sun shadows, point lights]; a pass uses the pair of its shadow state.
    private readonly LitProgram[] programs = new LitProgram[4];
    private LitProgram passPlain = null!;
    private LitProgram passPoints = null!;
    private int passPointCount;
    private Shader depth;
    private RenderTexture2D shadowTarget;
    /// <summary>
    /// Side of the shadow map in texels; 0 means that no shadow target exists.
    /// </summary>
    private int shadowSize;
    private Raylib_cs.Texture2D softDot;
    /// <summary>
    /// Kept in System.Numerics order (row vectors, view × projection) for the frustum test; it is
    /// transposed when handed to the shader.
    /// </summary>
    private Matrix4x4 lightViewProjection;
    /// <summary>
    /// True once this frame's shadow map is drawn. SetLighting chooses the shader pair and the
    /// occlusion texture by it.
    /// </summary>
    private bool shadowsThisFrame;
    private string? screenshotPath;
    private bool disposed;

    /// <summary>
    /// Compiles shaders and creates textures, so the window must be open already. A shader library
    /// or font cache passed in is handed over: Dispose disposes of both.
    /// </summary>
    public RaylibRenderBackend(RaylibShaderLibrary? shaderLibrary = null, RaylibFontCache? fonts = null)
    {
        ShaderLibrary = shaderLibrary ?? new RaylibShaderLibrary();
        Fonts = fonts ?? new RaylibFontCache();
        FontMetrics = new RaylibFontMetrics(Fonts);
        for (var i = 0; i < programs.Length; i++)
        {
            // Bit 1 of the index means point lights and bit 2 sun shadows, so 0 is plain, 1
            // points, 2 shadows and 3 both. SetLighting builds its index the same way, so the two
            // must change together.
            programs[i] = LitProgram.Load(sunShadows: (i & 2) != 0, pointLights: (i & 1) != 0)
                ?? throw new InvalidOperationException("the world shaders failed to compile (OpenGL 3.3 is needed)");
        }
        depth = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        // raylib hands back its default shader when compiling fails, so that id is the sign of
        // failure.
        if (depth.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the world shaders failed to compile (OpenGL 3.3 is needed)");
        passPlain = programs[0];
        passPoints = programs[1];
        litMaterial = RL.LoadMaterialDefault();
        litMaterial.Shader = passPlain.Shader;
        // The occlusion slot carries the shadow map; white fills it while there is none.
        litMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = gpu.WhiteTexture;
        depthMaterial = RL.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        softDot = MakeSoftDot();
    }

    public RaylibShaderLibrary ShaderLibrary { get; }

    public RaylibFontCache Fonts { get; }

    /// <summary>Text measurement with the drawn faces: assign it to <c>world.Rendering.FontMetrics</c>.</summary>
    public IFontMetrics FontMetrics { get; }

    /// <summary>Vertices of the meshes drawn last frame (software GL shades them on one thread).</summary>
    public int LastDrawnVertices { get; private set; }

    /// <summary>Renderers drawn in the last frame, after culling, over all cameras.</summary>
    public int LastDrawnRenderers { get; private set; }

    /// <summary>
    /// Casters that passed the light's cull in the last frame, before meshes without GPU data are
    /// skipped; 0 when no shadow map was drawn.
    /// </summary>
    public int LastShadowCasters { get; private set; }

    /// <summary>The lit world shader, for the raw bench to draw with the same lighting.</summary>
    internal Shader LitShader => programs[0].Shader;

    internal GpuResources Gpu => gpu;

    /// <summary>Saves the next frame as a PNG at this path, read back before the buffers swap.</summary>
    public void CaptureNextFrame(string path) => screenshotPath = path;

    /// <summary>
    /// The interface comes after the world so that it lies on top, and a capture comes after both
    /// so that it holds the finished picture.
    /// </summary>
    public void RenderFrame(World world)
    {
        gpu.Sweep();
        RL.BeginDrawing();
        DrawWorld(world);
        DrawInterface(world.Ui.DrawList);
        if (screenshotPath is { } path)
        {
            // Cleared before saving, so a save that throws is not tried again on the next frame.
            screenshotPath = null;
            RaylibScreenshot.Save(path);
        }
        RL.EndDrawing();
    }

    /// <summary>Every camera's view, without beginning or ending the frame (the raw bench shares it).</summary>
    internal void DrawWorld(World world)
    {
        var rendering = world.Rendering;
        rendering.GetCamerasByDepth(cameras);
        LastDrawnRenderers = 0;
        LastDrawnVertices = 0;
        LastShadowCasters = 0;
        // With no camera, BeginCamera does not run, so the screen has to be cleared here.
        if (cameras.Count == 0) RL.ClearBackground(ToRl(rendering.Settings.FogColor));
        // Reset first: RenderShadowMap may return early, and an old map must then not be sampled.
        shadowsThisFrame = false;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            // The map is fitted around the first camera's view and later cameras reuse it. It has
            // to be drawn before BeginCamera, because it switches render target, matrices and cull
            // face.
            if (i == 0) RenderShadowMap(rendering, cam);
            BeginCamera(rendering, cam);
            rendering.Cull(cam, visible);
            SortFrontToBack(visible, cam.Transform.Position);
            DrawRenderers(visible);
            DrawParticles(rendering, cam);
            DrawLines(rendering, cam, world.Time.TimeAsDouble);
            EndCamera();
        }
    }

    // ---- camera ---------------------------------------------------------------------------------

    private Matrix4x4 saved2dProjection;
    private Matrix4x4 saved2dModelView;

    /// <summary>
    /// Clears the view as the camera asks, paints the sky in pixel coordinates, then swaps in the
    /// camera's 3D matrices and uploads lighting. Pair each call with EndCamera and do not nest
    /// them: there is only one saved pair of 2D matrices.
    /// </summary>
    internal void BeginCamera(RenderSystem rendering, Camera cam, bool withShadows = true)
    {
        var s = rendering.Settings;
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                RL.ClearBackground(ToRl(cam.ClearColor));
                break;
            case CameraClearFlags.DepthOnly:
                // The clear call wipes colour and depth together; masking colour keeps the earlier
                // camera's picture while its depth goes. The flush comes first, or quads still in
                // the batch would be drawn with colour writes off and be lost.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            default:
                RL.ClearBackground(ToRl(s.FogColor));
                DrawSky(s, cam, rendering.SunDirection, rendering.Sun?.Color ?? EngineColor.White);
                break;
        }
        // The sky must reach the screen now, while the 2D matrices are in force and the depth test
        // is off.
        Rlgl.DrawRenderBatchActive();
        saved2dProjection = Rlgl.GetMatrixProjection();
        saved2dModelView = Rlgl.GetMatrixModelview();
        // System.Numerics keeps translation in the fourth row and raylib in the fourth column,
        // hence the transpose here and wherever a matrix is handed over.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.EnableDepthTest();
        // The view mirrors z (the world is shown left-handed), so outward faces reach GL wound clockwise.
        Rlgl.SetCullFace(0);
        // Has to precede SetLighting, which reads the flag. It also turns shadows off for cameras
        // begun later in the same frame.
        if (!withShadows) shadowsThisFrame = false;
        SetLighting(rendering, cam);
    }

    /// <summary>
    /// Flushes what was batched under the camera, then restores the culling, depth and matrix state
    /// that 2D drawing expects. Without this the interface would be projected as if it stood in the
    /// world.
    /// </summary>
    internal void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(saved2dProjection);
        Rlgl.SetMatrixModelView(saved2dModelView);
    }

    /// <summary>
    /// Paints bands in window pixels from the top down: plain top colour, a gradient to the
    /// horizon, then a gradient to fog colour below it. Sun, clouds and ridges follow in that
    /// order, so ridges hide a low sun.
    /// </summary>
    private static void DrawSky(RenderSettings s, Camera cam, Vector3 sunDirection, EngineColor sunColor)
    {
        var w = cam.PixelWidth;
        var h = cam.PixelHeight;
        var fwd = cam.Transform.Forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        float horizon;
        // Looking straight up or down there is no heading to project, so the horizon is put off
        // screen: for a height of 1000, at 2000 when looking up (all sky) and at -1000 when
        // looking down (all ground).
        if (flat.LengthSquared() < 1e-6f) horizon = fwd.Y > 0 ? h * 2f : -h;
        else
        {
            var p = cam.WorldToScreenPoint(cam.Transform.Position + Vector3.Normalize(flat) * 1000f);
            horizon = p.Y;
        }
        var top = ToRl(s.SkyTopColor);
        var hor = ToRl(s.SkyHorizonColor);
        var skyHeight = h * 0.9f;
        // A level camera 1000 pixels high has its horizon at 500, so the gradient starts at -400
        // and the plain band above is skipped. Pitched up until the horizon is at 1200, it starts
        // at 300 and the plain band fills 0 to 300.
        var y0 = (int)(horizon - skyHeight);
        if (y0 > 0) RL.DrawRectangle(0, 0, w, y0, top);
        RL.DrawRectangleGradientV(0, y0, w, (int)skyHeight + 1, top, hor);
        var below = (int)horizon;
        if (below < h) RL.DrawRectangleGradientV(0, below, w, Math.Max(1, h - below), hor, ToRl(s.FogColor));
        if (s.SunDisc) DrawSun(cam, sunDirection, sunColor);
        if (s.Cloudiness > 0f) DrawClouds(s, cam, sunDirection, sunColor);
        if (s.HorizonRidges)
        {
            var far = s.RidgeColor;
            var fog = s.FogColor;
            DrawRidge(cam, horizon, 0.6f, 4.2f, 11.3f, Mix(far, s.SkyHorizonColor, 0.35f));
            DrawRidge(cam, horizon, 0.2f, 1.8f, 3.7f, Mix(far, fog, 0.55f));
        }
    }

    /// <summary>
    /// Moves each channel from a towards b by the share t and makes the result opaque: 0.2 towards
    /// 0.6 with t 0.25 gives 0.3.
    /// </summary>
    private static EngineColor Mix(EngineColor a, EngineColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    /// <summary>
    /// Pixels per unit of tangent at the middle of the view: 1080 high with a 60° field of view
    /// gives about 935. Sizes multiplied by it keep their angular size when the window or the zoom
    /// changes.
    /// </summary>
    private static float FocalPixels(Camera cam) => cam.PixelHeight * 0.5f / MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);

    /// <summary>
    /// Projects a direction by way of a point 1000 units off, measured from the camera so that
    /// walking does not shift the sky. False means the point is behind the camera and the
    /// coordinates must not be used.
    /// </summary>
    private static bool SkyPoint(Camera cam, Vector3 direction, out Vector2 screen)
    {
        var p = cam.WorldToScreenPoint(cam.Transform.Position + direction * 1000f);
        screen = new Vector2(p.X, p.Y);
        return p.Z > 0f;
    }

    private static void DrawSun(Camera cam, Vector3 sunDirection, EngineColor sunColor)
    {
        var toSun = -Vector3.Normalize(sunDirection);
        // The sun direction points from the sun to the world, so it is negated. A small allowance
        // below the horizon lets the glow linger as the sun goes down.
        if (toSun.Y < -0.05f || !SkyPoint(cam, toSun, out var at)) return;
        var f = FocalPixels(cam);
        // A low sun is seen through more air: a wider, stronger glow in its own colour and a redder, larger disc.
        var low = 1f - Math.Clamp(toSun.Y / 0.5f, 0f, 1f);
        // low is 0 from a height of 0.5 (30° up) and 1 at the horizon. At 0.25 it is 0.5, which
        // gives a glow alpha of 125, a glow radius of 0.32 f and a disc radius of 0.036 f.
        var glow = ToRl(Mix(EngineColor.White, sunColor, 0.55f + 0.35f * low) with { A = (90f + 70f * low) / 255f });
        RL.DrawCircleGradient((int)at.X, (int)at.Y, f * (0.22f + 0.2f * low), glow, glow with { A = 0 });
        var disc = ToRl(Mix(EngineColor.White, sunColor, 0.15f + 0.45f * low));
        RL.DrawCircleV(at, f * (0.03f + 0.012f * low), disc);
    }

    // Fixed in the sky (azimuth and elevation in degrees, size), so they stay put as the camera turns.
    private static readonly Vector3[] Clouds =
    [
        new(20f, 14f, 1.0f), new(75f, 9f, 0.8f), new(130f, 18f, 1.3f), new(170f, 8f, 0.7f), new(215f, 12f, 1.1f),
        new(260f, 20f, 0.9f), new(300f, 10f, 1.2f), new(345f, 16f, 0.8f), new(100f, 28f, 0.7f), new(240f, 6f, 1.0f),
    ];

    private static void DrawClouds(RenderSettings s, Camera cam, Vector3 sunDirection, EngineColor sunColor)
    {
        var f = FocalPixels(cam);
        // Rounded up, so the faintest cloudiness shows one cloud; 0.25 of the ten entries gives 3.
        // They are taken from the front of the table, so raising the value adds clouds without
        // moving those already there.
        var count = (int)MathF.Ceiling(Clouds.Length * Math.Clamp(s.Cloudiness, 0f, 1f));
        var tint = s.SkyHorizonColor;
        var toSun = -Vector3.Normalize(sunDirection);
        // Clouds take the sun's colour, the more so the lower it stands (pink at dawn, orange at dusk) and the nearer
        // they are to it; away from a low sun they fall into the sky's own shade.
        var low = 1f - Math.Clamp(toSun.Y / 0.6f, 0f, 1f);
        for (var i = 0; i < count; i++)
        {
            var c = Clouds[i];
            var az = c.X * MathUtil.Deg2Rad;
            var el = c.Y * MathUtil.Deg2Rad;
            // Azimuth 0 looks along +Z and 90° along +X, the same bearing that DrawRidge uses.
            var dir = new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el));
            if (!SkyPoint(cam, dir, out var at)) continue;
            // 1 for a cloud in front of the sun, 0.5 at a right angle to it and 0 on the opposite
            // side.
            var facing = Math.Clamp(Vector3.Dot(dir, toSun) * 0.5f + 0.5f, 0f, 1f);
            var lit = Mix(EngineColor.White, sunColor, 0.3f + 0.6f * low * facing);
            var shade = Mix(lit, s.SkyTopColor, 0.45f * low * (1f - facing));
            var bright = Mix(shade, tint, 0.3f);
            var white = ToRl(bright with { A = 120f / 255f });
            var r = f * 0.07f * c.Z;
            // The margins are in puff radii, so a cloud whose centre has left the side of the view
            // is still drawn while its 2.4 r wide base shows.
            if (at.X < -r * 4f || at.X > cam.PixelWidth + r * 4f || at.Y < -r * 2f || at.Y > cam.PixelHeight + r) continue;
            // A flat-bottomed cluster of puffs.
            RL.DrawEllipse((int)at.X, (int)at.Y, r * 2.4f, r * 0.55f, white);
            RL.DrawEllipse((int)(at.X - r * 0.9f), (int)(at.Y - r * 0.35f), r * 1.1f, r * 0.6f, white);
            RL.DrawEllipse((int)(at.X + r * 0.7f), (int)(at.Y - r * 0.45f), r * 1.3f, r * 0.75f, white);
        }
    }

    /// <summary>A silhouette band between the horizon and a height that rises and falls with the bearing.</summary>
    private static void DrawRidge(Camera cam, float horizon, float minDegrees, float maxDegrees, float seed, EngineColor color)
    {
        var fwd = cam.Transform.Forward;
        var yaw = MathF.Atan2(fwd.X, fwd.Z);
        // Half the sweep in radians, deliberately wider than the view so that the ends stay out of
        // sight: 60° at 16:9 gives about 1.22 (70°), where the view's own half width is about 46°.
        // It stops at 90° to either side.
        var half = MathF.Min(MathF.PI * 0.5f, cam.FieldOfView * MathUtil.Deg2Rad * (float)cam.PixelWidth / Math.Max(1, cam.PixelHeight) * 0.6f + 0.1f);
        const int steps = 64;
        var rl = ToRl(color);
        // Two pixels below the horizon, so that rounding leaves no gap between ridge and ground.
        var bottom = horizon + 2f;
        Rlgl.DisableBackfaceCulling();
        Vector2 last = default;
        var hasLast = false;
        for (var i = 0; i <= steps; i++)
        {
            var az = yaw - half + 2f * half * i / steps;
            // The amplitudes add up to 0.5, so n stays within 0 to 1 and the height between the
            // two limits. The whole-number factors 3, 7 and 17 make the outline meet itself after
            // a full turn, so there is no jump where the yaw wraps.
            var n = 0.5f + 0.28f * MathF.Sin(az * 3f + seed) + 0.14f * MathF.Sin(az * 7f + seed * 1.7f) + 0.08f * MathF.Sin(az * 17f + seed * 0.3f);
            var el = (minDegrees + (maxDegrees - minDegrees) * Math.Clamp(n, 0f, 1f)) * MathUtil.Deg2Rad;
            var dir = new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el));
            if (!SkyPoint(cam, dir, out var p))
            {
                // Breaks the strip, so that the next visible point is not joined to one from
                // before the gap.
                hasLast = false;
                continue;
            }
            if (hasLast)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
                Rlgl.Vertex2f(last.X, last.Y);
                Rlgl.Vertex2f(last.X, bottom);
                Rlgl.Vertex2f(p.X, bottom);
                Rlgl.Vertex2f(p.X, p.Y);
                Rlgl.End();
            }
            last = p;
            hasLast = true;
        }
        // The quads are only batched so far; they must be drawn before culling comes back on, as
        // their winding may face away.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Chooses the shader pair for the pass, gathers the point lights and uploads to both programs,
    /// since uniforms belong to a single program. The point-light program is skipped when there are
    /// none, because LitByPoint then never selects it.
    /// </summary>
    private void SetLighting(RenderSystem rendering, Camera cam)
    {
        var shadowed = shadowsThisFrame ? 2 : 0;
        passPlain = programs[shadowed];
        passPoints = programs[shadowed | 1];
        passPointCount = 0;
        foreach (var l in rendering.Lights)
        {
            // Lights beyond the shader's limit are left out in list order, not by distance.
            if (l.Type != LightType.Point || passPointCount == Shaders.MaxPointLights) continue;
            // The range is held at 0.01 or more, so that it cannot be zero or negative in the
            // shader or in LitByPoint.
            pointPositions[passPointCount] = new Vector4(l.Transform.Position, Math.Max(0.01f, l.Range));
            pointColors[passPointCount] = new Vector4(V3(l.Color) * l.Intensity, 1f);
            passPointCount++;
        }
        SetLighting(passPlain, rendering, cam);
        if (passPointCount > 0) SetLighting(passPoints, rendering, cam);
    }

    private void SetLighting(LitProgram p, RenderSystem rendering, Camera cam)
    {
        var s = rendering.Settings;
        var sun = rendering.Sun;
        var sunDir = Vector3.Normalize(rendering.SunDirection);
        // A world without a sun still gets a warm default light, from whatever SunDirection
        // returns.
        var sunColor = sun is null ? new Vector3(1f, 0.95f, 0.85f) : V3(sun.Color) * sun.Intensity;
        p.SetVec3(p.SunDirection, sunDir);
        p.SetVec3(p.SunColor, sunColor);
        p.SetVec3(p.Ambient, V3(s.AmbientColor));
        p.SetVec3(p.Sky, V3(s.SkyTopColor));
        p.SetVec3(p.Ground, V3(s.GroundColor));
        p.SetVec3(p.ViewPosition, cam.Transform.Position);
        var fog = s.FogColor;
        // Fog's fourth component is a switch: 1 for on, 0 for off.
        RL.SetShaderValue(p.Shader, p.FogColor, new Vector4(fog.R, fog.G, fog.B, s.FogEnabled ? 1f : 0f), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(p.Shader, p.FogRange, new Vector2(s.FogStart, s.FogEnd), ShaderUniformDataType.Vec2);
        if (p.SunShadows)
        {
            // The size of one shadow texel in texture coordinates, 1/2048 for a 2048 map.
            RL.SetShaderValue(p.Shader, p.ShadowTexel, 1f / shadowSize, ShaderUniformDataType.Float);
            RL.SetShaderValueMatrix(p.Shader, p.LightVp, Matrix4x4.Transpose(lightViewProjection));
        }
        if (p.PointLights)
        {
            RL.SetShaderValue(p.Shader, p.PointCount, passPointCount, ShaderUniformDataType.Int);
            RL.SetShaderValueV(p.Shader, p.PointPosition, pointPositions, ShaderUniformDataType.Vec4, passPointCount);
            RL.SetShaderValueV(p.Shader, p.PointColor, pointColors, ShaderUniformDataType.Vec4, passPointCount);
        }
        p.ForgetEmission();
        // Must match the program pair chosen above: the depth map for the shadow variants, white
        // for the others.
        litMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadowsThisFrame ? shadowTarget.Depth : gpu.WhiteTexture;
    }

    /// <summary>Whether any of this pass's point lights reaches the renderer's bounds.</summary>
    private bool LitByPoint(MeshRenderer r)
    {
        // A renderer without bounds cannot be tested and takes the plain program.
        if (passPointCount == 0 || !r.TryGetWorldSphere(out var c, out var radius)) return false;
        for (var i = 0; i < passPointCount; i++)
        {
            var l = pointPositions[i];
            // Two spheres touch when their centres are nearer than the sum of their radii: bounds
            // of 2 and a range of 8 meet below 10. Comparing squares avoids the root.
            var reach = radius + l.W;
            if (Vector3.DistanceSquared(c, new Vector3(l.X, l.Y, l.Z)) < reach * reach) return true;
        }
        return false;
    }

    // ---- shadows --------------------------------------------------------------------------------

    private void RenderShadowMap(RenderSystem rendering, Camera cam)
    {
        var s = rendering.Settings;
        var sun = rendering.Sun;
        // Returning here leaves shadowsThisFrame false, so the frame uses the programs without
        // shadows.
        if (!s.ShadowsEnabled || sun is null || !sun.Shadows) return;
        EnsureShadowTarget(Math.Clamp(s.ShadowResolution, 256, 8192));
        var dir = Vector3.Normalize(rendering.SunDirection);
        var distance = Math.Max(5f, s.ShadowDistance);
        // The map covers a square ahead of the camera rather than around it. For a distance of 50
        // the centre is 22.5 units ahead and the square reaches 30 to each side.
        var radius = distance * 0.6f;
        var focus = cam.Transform.Position + cam.Transform.Forward * (distance * 0.45f);
        // With the sun almost straight overhead the Y axis is nearly parallel to the light and
        // cannot serve as up, so Z takes over.
        var rot = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var view = Matrix4x4.CreateTranslation(-focus) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rot)) * Matrix4x4.CreateScale(1f, 1f, -1f);
        // Move in whole texels so the shadow edges do not crawl as the camera moves.
        var texel = 2f * radius / shadowSize;
        view.M41 = MathF.Round(view.M41 / texel) * texel;
        view.M42 = MathF.Round(view.M42 / texel) * texel;
        const float depthRange = 250f;
        // An orthographic box centred on the focus. Depth runs 250 units to either side of it, so
        // a tall caster well on the sun's side still lands in the map.
        var proj = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, -1f / depthRange, 0,
            0, 0, 0, 1);
        lightViewProjection = view * proj;
        rendering.Cull(Frustum.FromViewProjection(lightViewProjection), cam.CullingMask, casters, shadowCastersOnly: true);
        LastShadowCasters = casters.Count;
        RL.BeginTextureMode(shadowTarget);
        RL.ClearBackground(Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        // BeginTextureMode has set matrices of its own for the target; they are kept and put back
        // before EndTextureMode.
        var p2 = Rlgl.GetMatrixProjection();
        var m2 = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // Back faces only: the lit side of a solid never shadows itself.
        Rlgl.SetCullFace(1);
        for (var i = 0; i < casters.Count; i++)
        {
            var r = casters[i];
            var mesh = gpu.Mesh(r.Mesh!);
            if (mesh is null) continue;
            var world = Matrix4x4.Transpose(r.WorldMatrix);
            foreach (var part in mesh.Parts) RL.DrawMesh(part, depthMaterial, world);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(p2);
        Rlgl.SetMatrixModelView(m2);
        RL.EndTextureMode();
        Rlgl.DisableDepthTest();
        shadowsThisFrame = true;
    }

    /// <summary>
    /// Builds the depth-only target again only when the resolution changes, so a steady setting
    /// costs one comparison per frame.
    /// </summary>
    private void EnsureShadowTarget(int size)
    {
        if (shadowSize == size) return;
        FreeShadowTarget();
        var fbo = Rlgl.LoadFramebuffer();
        // False asks for a texture rather than a renderbuffer, because the lit shader has to
        // sample it.
        var depthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(fbo);
        Rlgl.TextureParameters(depthTex, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(depthTex, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        shadowTarget = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Raylib_cs.Texture2D { Id = depthTex, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        shadowSize = size;
    }

    /// <summary>
    /// Also resets shadowSize, which makes a second call harmless and forces the next
    /// EnsureShadowTarget to rebuild.
    /// </summary>
    private void FreeShadowTarget()
    {
        if (shadowSize == 0) return;
        Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        Rlgl.UnloadFramebuffer(shadowTarget.Id);
        shadowSize = 0;
    }

    // ---- renderers ------------------------------------------------------------------------------

    private float[] sortKeys = new float[256];

    /// <summary>
    /// Bounding radius in world units above which a renderer sorts to the end, whatever its
    /// distance.
    /// </summary>
    private const float HugeRadius = 60f;

    /// <summary>
    /// Near things first, so the depth test spares the pixels they hide; huge pieces (the ground) last, since
    /// they are behind nearly everything. A merged square of scenery (about 35 m across its bounds) is not huge: it
    /// takes its place by distance. Insertion sort: the order barely changes between frames.
    /// </summary>
    private void SortFrontToBack(List<MeshRenderer> list, Vector3 eye)
    {
        var n = list.Count;
        // Keys run parallel to the list and move with it. Doubling keeps regrowth rare: 300
        // renderers turn 256 slots into 512.
        if (sortKeys.Length < n) sortKeys = new float[Math.Max(n, sortKeys.Length * 2)];
        for (var i = 0; i < n; i++)
        {
            // Renderers without bounds share the last place with huge ones. Squared distance gives
            // the same order as distance.
            sortKeys[i] = !list[i].TryGetWorldSphere(out var c, out var r) || r > HugeRadius ? float.MaxValue : Vector3.DistanceSquared(eye, c);
        }
        for (var i = 1; i < n; i++)
        {
            var key = sortKeys[i];
            var item = list[i];
            var j = i - 1;
            // The strict comparison leaves equal keys in the order they came, so the huge pieces
            // do not swap among themselves.
            while (j >= 0 && sortKeys[j] > key)
            {
                sortKeys[j + 1] = sortKeys[j];
                list[j + 1] = list[j];
                j--;
            }
            sortKeys[j + 1] = key;
            list[j + 1] = item;
        }
    }

    /// <summary>
    /// Draws opaque renderers at once and holds transparent ones back until the opaque depth is
    /// complete. Those are then tested against that depth but do not write it, so one does not cut
    /// a hole in another.
    /// </summary>
    internal void DrawRenderers(List<MeshRenderer> list)
    {
        transparent.Clear();
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if ((r.Material ?? DefaultMaterial).Transparent) transparent.Add(r);
            else DrawRenderer(r);
        }
        if (transparent.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < transparent.Count; i++) DrawRenderer(transparent[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawRenderer(MeshRenderer r)
    {
        var mesh = gpu.Mesh(r.Mesh!);
        if (mesh is null) return;
        var m = r.Material ?? DefaultMaterial;
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu.Texture(m.MainTexture);
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        // The costlier point-light variant is used only for renderers that a light reaches. The
        // emission must go to the program chosen here, as uniforms are not shared.
        var program = LitByPoint(r) ? passPoints : passPlain;
        program.SetEmission(V3(m.Emission));
        litMaterial.Shader = program.Shader;
        var world = Matrix4x4.Transpose(r.WorldMatrix);
        foreach (var part in mesh.Parts) RL.DrawMesh(part, litMaterial, world);
        LastDrawnRenderers++;
        LastDrawnVertices += r.Mesh!.VertexCount;
    }

    // ---- particles and lines ----------------------------------------------------------------------

    private void DrawParticles(RenderSystem rendering, Camera cam)
    {
        var systems = rendering.ParticleSystems;
        if (systems.Length == 0) return;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var ps in systems)
        {
            // The layer number picks one bit of the mask: layer 3 is seen only if bit value 8 is
            // set.
            if (ps.ParticleCount == 0 || (cam.CullingMask & (1 << (ps.GameObject.Layer & 31))) == 0) continue;
            var texture = ps.Texture is null ? softDot : gpu.Texture(ps.Texture);
            var toWorld = ps.SimulationToWorld;
            var local = ps.SimulationSpace == SimulationSpace.Local;
            RL.BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            foreach (ref readonly var p in ps.Particles)
            {
                // Particles simulated in local space still need the system's transform; the others
                // already hold world positions.
                var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                var half = p.Size * 0.5f;
                Vector3 rx = right, uy = up;
                if (p.Rotation != 0f)
                {
                    var (sin, cos) = MathF.SinCos(p.Rotation * MathUtil.Deg2Rad);
                    // Turns both axes within the view plane: at 90° right becomes up, and up
                    // becomes the opposite of right.
                    rx = right * cos + up * sin;
                    uy = up * cos - right * sin;
                }
                rx *= half;
                uy *= half;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(p.Color.R8, p.Color.G8, p.Color.B8, p.Color.A8);
                Quad(pos - rx + uy, pos - rx - uy, pos + rx - uy, pos + rx + uy);
                Rlgl.End();
            }
            RL.EndBlendMode();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws each segment as a flat ribbon turned towards the camera, its colour blending from the
    /// start to the end. The time passed in decides which segments a source still yields.
    /// </summary>
    private void DrawLines(RenderSystem rendering, Camera cam, double now)
    {
        if (rendering.LineCount == 0) return;
        var eye = cam.Transform.Position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var white = Rlgl.GetTextureIdDefault();
        for (var l = 0; l < rendering.LineCount; l++)
        {
            var source = rendering.GetLine(l);
            if ((cam.CullingMask & (1 << (source.Layer & 31))) == 0) continue;
            RL.BeginBlendMode(source.Additive ? BlendMode.Additive : BlendMode.Alpha);
            for (var i = 0; i < source.SegmentCount; i++)
            {
                if (!source.TryGetSegment(i, now, out var seg)) continue;
                var dir = seg.End - seg.Start;
                // The ribbon widens at right angles to both the segment and the line of sight. For
                // a segment along +X seen from -Z this is +Y, so a width of 0.2 reaches 0.1 up and
                // 0.1 down.
                var side = Vector3.Cross(dir, eye - (seg.Start + seg.End) * 0.5f);
                // A segment of no length, or one pointing straight at the eye, has no such
                // direction, and normalising it would give NaN.
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side) * (seg.Width * 0.5f);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(white);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Color4ub(seg.StartColor.R8, seg.StartColor.G8, seg.StartColor.B8, seg.StartColor.A8);
                Rlgl.Vertex3f(seg.Start.X - side.X, seg.Start.Y - side.Y, seg.Start.Z - side.Z);
                Rlgl.Vertex3f(seg.Start.X + side.X, seg.Start.Y + side.Y, seg.Start.Z + side.Z);
                Rlgl.Color4ub(seg.EndColor.R8, seg.EndColor.G8, seg.EndColor.B8, seg.EndColor.A8);
                Rlgl.Vertex3f(seg.End.X + side.X, seg.End.Y + side.Y, seg.End.Z + side.Z);
                Rlgl.Vertex3f(seg.End.X - side.X, seg.End.Y - side.Y, seg.End.Z - side.Z);
                Rlgl.End();
            }
            RL.EndBlendMode();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Corners go top left, bottom left, bottom right, top right, with texture v growing downwards.
    /// </summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    // ---- interface ------------------------------------------------------------------------------

    /// <summary>Draws interface commands in window pixels, back to front.</summary>
    public void DrawInterface(UiDrawList list)
    {
        var clipDepth = 0;
        var span = list.AsSpan();
        for (var i = 0; i < span.Length; i++)
        {
            ref readonly var c = ref span[i];
            switch (c.Kind)
            {
                case UiCommandKind.Rect:
                    DrawRect(c);
                    break;
                case UiCommandKind.Image:
                    DrawImage(c);
                    break;
                case UiCommandKind.Text:
                    DrawText(c);
                    break;
                case UiCommandKind.PushClip:
                    var r = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
                    // A nested clip can only narrow the outer one; scissor mode itself knows a
                    // single rectangle and would forget the parent.
                    if (clipDepth > 0) r = Intersect(clipStack[clipDepth - 1], r);
                    if (clipDepth < clipStack.Length) clipStack[clipDepth++] = r;
                    Scissor(r);
                    break;
                case UiCommandKind.PopClip:
                    if (clipDepth > 0) clipDepth--;
                    // Leaving an inner clip brings back its parent's rectangle; leaving the last
                    // one turns clipping off.
                    if (clipDepth > 0) Scissor(clipStack[clipDepth - 1]);
                    else RL.EndScissorMode();
                    break;
            }
        }
        // A list that ends with a clip still open must not clip what is drawn after it.
        if (clipDepth > 0) RL.EndScissorMode();
    }

    private static void Scissor(Rectangle r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    /// <summary>
    /// Overlap of two rectangles: (0, 0, 100, 50) and (80, 20, 50, 50) give (80, 20, 20, 30). Where
    /// they do not meet the size is held at 0, so nothing shows.
    /// </summary>
    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static void DrawRect(in UiDrawCommand c)
    {
        var r = c.Rect;
        if (c.Color.A <= 0f) return;
        // The rotated call takes the position of its pivot, so the centre is passed with half the
        // size as origin, and the rectangle turns in place.
        if (c.Rotation == 0f) RL.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), ToRl(c.Color));
        else RL.DrawRectanglePro(new Rectangle(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, r.Width, r.Height), new Vector2(r.Width * 0.5f, r.Height * 0.5f), c.Rotation, ToRl(c.Color));
    }

    private void DrawImage(in UiDrawCommand c)
    {
        // An image without a texture of its own or from its material becomes a plain coloured
        // rectangle.
        if (c.Texture is null && c.Material?.MainTexture is null)
        {
            DrawRect(c);
            return;
        }
        var tex = gpu.Texture(c.Texture ?? c.Material!.MainTexture);
        // A UV rectangle of zero size means the whole texture. The others are fractions, scaled to
        // texels below: 0.5 of a 128 wide texture is 64.
        var uv = c.Uv.Width == 0f && c.Uv.Height == 0f ? new System.Drawing.RectangleF(0, 0, 1, 1) : c.Uv;
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        var r = c.Rect;
        var dst = new Rectangle(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, r.Width, r.Height);
        var custom = c.Material is { } m && ShaderLibrary.Begin(m, gpu);
        RL.DrawTexturePro(tex, src, dst, new Vector2(r.Width * 0.5f, r.Height * 0.5f), c.Rotation, ToRl(c.Color));
        // End only what Begin accepted, and only after the draw, so that later commands return to
        // the usual shader.
        if (custom) RaylibShaderLibrary.End();
    }

    /// <summary>
    /// Lays the lines out as one block placed by the vertical alignment, then places each line
    /// sideways by its own width. Widths come from the same face that draws them, so both agree.
    /// </summary>
    private void DrawText(in UiDrawCommand c)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || c.Color.A <= 0f || c.FontSize <= 0f) return;
        var size = c.FontSize;
        var face = Fonts.Get(c.Font, size);
        // A spacing of 0 or less counts as 1. At size 20 a line is then 24 pixels high.
        var lineHeight = size * RaylibFontCache.LineHeight * (c.LineSpacing > 0f ? c.LineSpacing : 1f);
        var lines = 1;
        foreach (var ch in text)
            if (ch == '\n') lines++;
        var block = lines * lineHeight;
        var r = c.Rect;
        var y = c.Alignment switch
        {
            TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => r.Y + (r.Height - block) * 0.5f,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => r.Bottom - block,
            _ => r.Y,
        };
        var tint = ToRl(c.Color);
        var start = 0;
        var span = text.AsSpan();
        // Goes one step past the end so that the last line, which has no newline after it, is
        // drawn as well.
        for (var i = 0; i <= span.Length; i++)
        {
            if (i < span.Length && span[i] != '\n') continue;
            var line = span[start..i];
            var x = r.X;
            switch (c.Alignment)
            {
                case TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter:
                    x += (r.Width - RaylibFontCache.MeasureLine(face, line, size)) * 0.5f;
                    break;
                case TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight:
                    x += r.Width - RaylibFontCache.MeasureLine(face, line, size);
                    break;
            }
            // Half the spare line height goes above the text, 2 pixels for size 20 in a 24 pixel
            // line. Whole pixels keep the glyphs sharp.
            RaylibFontCache.DrawLine(face, line, new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - size) * 0.5f)), size, tint);
            y += lineHeight;
            start = i + 1;
        }
    }

    // ---- helpers --------------------------------------------------------------------------------

    private static Vector3 V3(EngineColor c) => new(c.R, c.G, c.B);

    internal static Raylib_cs.Color ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Makes the round white sprite for particles without a texture. Opacity falls with the square
    /// of the distance left to the edge: halfway out it is 0.25, a byte of 63, and the corners are
    /// clear.
    /// </summary>
    private static Raylib_cs.Texture2D MakeSoftDot()
    {
        const int size = 64;
        var image = RL.GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Takes the middle of the pixel and maps it to -1 to 1, which keeps the dot
                // symmetrical.
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                var a = (1f - d) * (1f - d);
                RL.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        }
        var tex = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>
    /// Frees GPU objects, so it must run while the window is still open. A second call does
    /// nothing.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        gpu.Dispose();
        Fonts.Dispose();
        ShaderLibrary.Dispose();
        FreeShadowTarget();
        RL.UnloadTexture(softDot);
        foreach (var p in programs) p?.Dispose();
        RL.UnloadShader(depth);
    }
}
