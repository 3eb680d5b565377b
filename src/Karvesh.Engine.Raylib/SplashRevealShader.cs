namespace Karvesh.Engine.Raylib;

/// <summary>
/// The story's splash reveal: the image shows only inside up to four noise-edged splash masks. Each mask is the
/// dissolve texture stretched over the splash's half size around its centre, tilted, roughened by the scrolling
/// noise and cut at a threshold that its progress raises; sharpness sets how hard the rim is. Positions arrive in
/// the interface's world space (window pixels from the bottom left, y up), in canvas units on a screen-space
/// canvas, so a fragment is brought into the same space before it is measured.
/// </summary>
public static class SplashRevealShader
{
    public const string Name = "Hidden/Brightvane/Storytelling/SplashEffect";

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D _DissolveTex;
        uniform sampler2D _NoiseTex;
        uniform vec4 _NoiseTex_ST;
        uniform float _Sharpness;
        uniform float _NoiseImportance;
        uniform vec4 _NoiseAnimDir;
        uniform vec4 _SSCanvasOffset;
        uniform float _SSCanvasScale;
        uniform float _Time;
        uniform vec4 _Pos1; uniform vec4 _Range1; uniform float _Alpha1; uniform float _Rotation1; uniform float _Progress1;
        uniform vec4 _Pos2; uniform vec4 _Range2; uniform float _Alpha2; uniform float _Rotation2; uniform float _Progress2;
        uniform vec4 _Pos3; uniform vec4 _Range3; uniform float _Alpha3; uniform float _Rotation3; uniform float _Progress3;
        uniform vec4 _Pos4; uniform vec4 _Range4; uniform float _Alpha4; uniform float _Rotation4; uniform float _Progress4;

        float noiseAt(vec2 p)
        {
            vec2 uv = p * 0.01 * _NoiseTex_ST.xy + _NoiseTex_ST.zw + _NoiseAnimDir.xy * _Time;
            return texture(_NoiseTex, uv).r;
        }

        float splash(vec2 p, vec4 pos, vec4 range, float rotation, float progress, float alpha)
        {
            vec2 d = p - pos.xy;
        #ifdef ROTATE_DISSOLVE
            float c = cos(rotation);
            float s = sin(rotation);
            d = vec2(c * d.x + s * d.y, -s * d.x + c * d.y);
        #endif
            vec2 uv = d / max(abs(range.xy), vec2(0.0001)) * 0.5 + 0.5;
            if (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) return 0.0;
            float shape = texture(_DissolveTex, uv).r;
            float v = shape + (noiseAt(p) - 0.5) * _NoiseImportance * step(0.002, shape);
            float sharp = max(_Sharpness, 0.01);
            float edge = v + progress * (1.0 + 1.0 / sharp) - 1.0;
            return clamp(edge * sharp, 0.0, 1.0) * alpha;
        }

        float combine(float a, float b)
        {
        #ifdef ALPHA_ADDIIVE
            return min(1.0, a + b);
        #else
            return max(a, b);
        #endif
        }

        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #ifdef NO_EFFECT
            finalColor = color;
            return;
        #endif
            vec2 p = gl_FragCoord.xy;
        #ifdef SSCANVAS
            p = (p - _SSCanvasOffset.xy) / max(_SSCanvasScale, 0.0001) + _SSCanvasOffset.xy;
        #endif
        #ifdef TEST_NOISE_TILING
            float n = noiseAt(p);
            finalColor = vec4(n, n, n, 1.0);
            return;
        #endif
            float mask = 0.0;
        #ifdef EFFECT1
            mask = combine(mask, splash(p, _Pos1, _Range1, _Rotation1, _Progress1, _Alpha1));
        #endif
        #ifdef EFFECT2
            mask = combine(mask, splash(p, _Pos2, _Range2, _Rotation2, _Progress2, _Alpha2));
        #endif
        #ifdef EFFECT3
            mask = combine(mask, splash(p, _Pos3, _Range3, _Rotation3, _Progress3, _Alpha3));
        #endif
        #ifdef EFFECT4
            mask = combine(mask, splash(p, _Pos4, _Range4, _Rotation4, _Progress4, _Alpha4));
        #endif
            finalColor = vec4(color.rgb, color.a * mask);
        }
        """;

    /// <summary>Makes the shader available to materials that name it.</summary>
    public static void Register(RaylibShaderLibrary library) => library.Register(Name, Fragment);
}
