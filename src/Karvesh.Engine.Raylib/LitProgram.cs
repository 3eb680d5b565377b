using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Karvesh.Engine.Raylib;

/// <summary>
/// One compiled variant of the lit world shader and where its uniforms live. The variants differ in what they
/// compute per pixel (the sun's shadow map, the point lights), because a software rasteriser pays for every
/// instruction of a shader on every pixel, used or not.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    private Vector3 lastEmission = new(-1f);

    private LitProgram(Shader shader, bool sunShadows, bool pointLights)
    {
        Shader = shader;
        SunShadows = sunShadows;
        PointLights = pointLights;
        if (sunShadows) shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = RL.GetShaderLocation(shader, "shadowMap");
        Emission = RL.GetShaderLocation(shader, "emission");
        SunDirection = RL.GetShaderLocation(shader, "sunDirection");
        SunColor = RL.GetShaderLocation(shader, "sunColor");
        Ambient = RL.GetShaderLocation(shader, "ambientColor");
        Sky = RL.GetShaderLocation(shader, "skyColor");
        Ground = RL.GetShaderLocation(shader, "groundColor");
        ViewPosition = RL.GetShaderLocation(shader, "viewPosition");
        FogColor = RL.GetShaderLocation(shader, "fogColor");
        FogRange = RL.GetShaderLocation(shader, "fogRange");
        ShadowTexel = RL.GetShaderLocation(shader, "shadowTexel");
        LightVp = RL.GetShaderLocation(shader, "lightVP");
        PointCount = RL.GetShaderLocation(shader, "pointCount");
        PointPosition = RL.GetShaderLocation(shader, "pointPosition");
        PointColor = RL.GetShaderLocation(shader, "pointColor");
    }

    public Shader Shader { get; }

    public bool SunShadows { get; }

    public bool PointLights { get; }

    public int Emission { get; }
    public int SunDirection { get; }
    public int SunColor { get; }
    public int Ambient { get; }
    public int Sky { get; }
    public int Ground { get; }
    public int ViewPosition { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    public int ShadowTexel { get; }
    public int LightVp { get; }
    public int PointCount { get; }
    public int PointPosition { get; }
    public int PointColor { get; }

    /// <summary>Compiles the variant; null when the driver refused it.</summary>
    public static LitProgram? Load(bool sunShadows, bool pointLights)
    {
        var shader = RL.LoadShaderFromMemory(Shaders.LitVertex(sunShadows), Shaders.LitFragment(sunShadows, pointLights));
        if (shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return new LitProgram(shader, sunShadows, pointLights);
    }

    public void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>Sets the emission unless it is already what the program holds (most materials have none).</summary>
    public void SetEmission(Vector3 e)
    {
        if (e == lastEmission) return;
        SetVec3(Emission, e);
        lastEmission = e;
    }

    /// <summary>Forgets the emission held, for a new camera's pass.</summary>
    public void ForgetEmission() => lastEmission = new Vector3(-1f);

    public void Dispose() => RL.UnloadShader(Shader);
}
