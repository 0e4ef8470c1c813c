namespace Nimbus.Engine.Raylib.Shaders;

/// <summary>
/// GLSL (version 330 core) for every shader the engine knows by name. All programs share
/// one vertex layout, the UI vertex: attributes 0 position, 1 normal, 2 tangent, 3 colour,
/// 4..7 uv0..uv3; a fragment program declares the uv1..uv3 inputs it reads. A shader may have
/// several passes (one fragment program each).
/// Uniforms set by the renderer: mvp, _MainTex (+ _MainTex_TexelSize and the tiling and offset
/// _MainTex_ST), _Color, _ClipRect and
/// UI_CLIP_RECT (1 when the draw is clipped). Material keywords arrive as float uniforms of
/// the same name (1 on, 0 off).
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// The vertex program for a fragment program: it passes on only the channels the fragment
    /// program reads, since every extra varying costs interpolation per pixel.
    /// </summary>
    public static string VertexFor(string fragment)
    {
        bool worldPos = fragment.Contains("vWorldPos"), worldNormal = fragment.Contains("vWorldNormal");
        var sb = new System.Text.StringBuilder("#version 330\n");
        sb.Append("layout(location = 0) in vec3 aPos;\nlayout(location = 3) in vec4 aColor;\nlayout(location = 4) in vec4 aUv0;\n");
        sb.Append("uniform mat4 mvp;\nout vec4 vColor;\nout vec4 vUv0;\nout vec2 vPos;\n");
        for (int i = 1; i <= 3; i++)
            if (fragment.Contains("vUv" + i + ".")) sb.Append($"layout(location = {4 + i}) in vec4 aUv{i};\nout vec4 vUv{i};\n");
        if (worldPos || worldNormal) sb.Append($"uniform mat4 {ObjectToWorld};\n");
        if (worldPos) sb.Append("out vec3 vWorldPos;\n");
        if (worldNormal) sb.Append($"layout(location = 1) in vec3 aNormal;\nuniform mat4 {WorldToObject};\nout vec3 vWorldNormal;\n");
        sb.Append("void main() {\n    vColor = aColor;\n    vUv0 = aUv0;\n    vPos = aPos.xy;\n");
        for (int i = 1; i <= 3; i++)
            if (fragment.Contains("vUv" + i + ".")) sb.Append($"    vUv{i} = aUv{i};\n");
        if (worldPos) sb.Append($"    vWorldPos = ({ObjectToWorld} * vec4(aPos, 1.0)).xyz;\n");
        // normals go to the world by the inverse transpose, so that scaled objects keep them upright
        if (worldNormal) sb.Append($"    vWorldNormal = transpose(mat3({WorldToObject})) * aNormal;\n");
        sb.Append("    gl_Position = mvp * vec4(aPos, 1.0);\n}\n");
        return sb.ToString();
    }

    /// <summary>The matrices a mesh draw sets for the programs that read world positions or normals.</summary>
    public const string ObjectToWorld = "_ObjectToWorld", WorldToObject = "_WorldToObject";

    private const string FragmentHead = """
        #version 330
        in vec4 vColor;
        in vec4 vUv0;
        in vec2 vPos;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        uniform vec4 _ClipRect;
        uniform float UI_CLIP_RECT;
        out vec4 fragColor;
        float clipFactor() {
            if (UI_CLIP_RECT < 0.5) return 1.0;
            vec2 inside = step(_ClipRect.xy, vPos) * step(vPos, _ClipRect.zw);
            return inside.x * inside.y;
        }
        // the material's tiling and offset of the main texture
        vec2 mainUv() { return vUv0.xy * _MainTex_ST.xy + _MainTex_ST.zw; }
        // a texel of _CameraDepthTexture as the distance along the view axis over the far plane
        float linearDepth01(vec4 texel) { return min(dot(texel.rgb, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0)), 1.0); }
        void emit(vec4 c) {
            c.a *= clipFactor();
            fragColor = c;
        }

        """;

    private const string DefaultUI = FragmentHead + """
        void main() { emit(texture(_MainTex, mainUv()) * vColor * _Color); }
        """;

    private const string UnlitColor = FragmentHead + """
        void main() { emit(vColor * _Color); }
        """;

    // Glyph plus outline. uv1.xy / uv2.xy bound the glyph's own texels; outside them the
    // atlas holds other glyphs, so those samples count as empty.
    private const string Outline = FragmentHead + """
        in vec4 vUv1;
        in vec4 vUv2;
        uniform vec4 _OutlineColor;
        uniform float _OutlineWidth;
        float glyphAlpha(vec2 uv) {
            vec2 inside = step(vUv1.xy, uv) * step(uv, vUv2.xy);
            return texture(_MainTex, uv).a * inside.x * inside.y;
        }
        void main() {
            vec2 uv = vUv0.xy;
            float core = glyphAlpha(uv);
            vec2 d = _MainTex_TexelSize.xy * max(_OutlineWidth, 0.5);
            float ring = 0.0;
            for (int i = 0; i < 12; i++) {
                float a = 6.2831853 * float(i) / 12.0;
                ring = max(ring, glyphAlpha(uv + vec2(cos(a), sin(a)) * d));
            }
            vec4 fill = vec4(vColor.rgb, 1.0);
            vec4 edge = vec4(_OutlineColor.rgb, 1.0);
            float alpha = max(core, ring * _OutlineColor.a) * vColor.a;
            vec4 c = vec4(mix(edge.rgb, fill.rgb, core), alpha);
            emit(c * vec4(_Color.rgb, _Color.a));
        }
        """;

    // The sprite cut to the ellipse inscribed in its texture rectangle _UVBound.
    private const string Circle = FragmentHead + """
        uniform vec4 _UVBound;
        void main() {
            vec4 c = texture(_MainTex, mainUv()) * vColor * _Color;
            vec2 size = _UVBound.zw - _UVBound.xy;
            if (size.x > 0.0 && size.y > 0.0) {
                vec2 p = (vUv0.xy - (_UVBound.xy + _UVBound.zw) * 0.5) / (size * 0.5);
                float r = length(p);
                float edge = fwidth(r);
                c.a *= 1.0 - smoothstep(1.0 - edge, 1.0, r);
            }
            emit(c);
        }
        """;

    private const string Gray = FragmentHead + """
        void main() {
            vec4 c = texture(_MainTex, mainUv()) * vColor * _Color;
            float y = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            emit(vec4(y, y, y, c.a));
        }
        """;

    // Pass 0: 5x5 box blur. Pass 1: one fade step from _LastTex towards _MainTex.
    private const string AverageBlur = FragmentHead + """
        void main() {
            vec4 sum = vec4(0.0);
            for (int y = -2; y <= 2; y++)
                for (int x = -2; x <= 2; x++)
                    sum += texture(_MainTex, vUv0.xy + vec2(x, y) * _MainTex_TexelSize.xy);
            fragColor = sum / 25.0;
        }
        """;

    private const string AverageBlurFade = FragmentHead + """
        uniform sampler2D _LastTex;
        uniform float _LerpStep;
        void main() {
            float k = _LerpStep > 0.0 ? _LerpStep : 0.1;
            fragColor = mix(texture(_LastTex, vUv0.xy), texture(_MainTex, vUv0.xy), k);
        }
        """;

    // params = (centre x, centre y, sample count, intensity); the centre is an offset from
    // the middle of the image in texture units.
    private const string RadialBlur = FragmentHead + """
        uniform vec4 params;
        void main() {
            vec2 centre = vec2(0.5) + params.xy;
            vec2 dir = centre - vUv0.xy;
            int n = int(clamp(params.z, 1.0, 32.0));
            vec4 sum = vec4(0.0);
            for (int i = 0; i < 32; i++) {
                if (i >= n) break;
                sum += texture(_MainTex, vUv0.xy + dir * params.w * float(i) / float(n));
            }
            fragColor = sum / float(n);
        }
        """;

    // The main texture lit by the renderer's light map (uv1 through _LightMap_ST) or, without one, by the
    // ambient colour plus the sun; then the scene's fog by eye depth (_FogParams = mode, density, start, end).
    // The variant with the keyword POINT_LIGHTS adds the point lights that reach the renderer (_PointLightPos =
    // world position and 1 / range^2, _PointLightColor = colour x intensity; (1 - (d / range)^2)^2 of it at distance d,
    // times the cosine to the normal where the mesh has normals): the world position and normal it needs cost
    // per pixel, so renderers without a light in reach keep the plain program.
    private static string Lightmapped(bool pointLights) => FragmentHead + (pointLights ? PointLightTerms : "") + """
        in vec4 vUv1;
        uniform sampler2D _LightMap;
        uniform vec4 _LightMap_ST;
        uniform float _LightMapOn;
        uniform vec4 _Ambient;
        uniform vec4 _SunColor;
        uniform vec4 _FogParams;
        uniform vec4 _FogColor;
        void main() {
            vec4 c = texture(_MainTex, mainUv()) * vColor * _Color;
            vec3 light = _LightMapOn > 0.5
                ? texture(_LightMap, vUv1.xy * _LightMap_ST.xy + _LightMap_ST.zw).rgb * 2.0
                : _Ambient.rgb + _SunColor.rgb * 0.8;
        """ + (pointLights ? "    light += pointLights();\n" : "") + """
            c.rgb *= light;
            float depth = 1.0 / gl_FragCoord.w;
            float f = 1.0;
            int mode = int(_FogParams.x + 0.5);
            if (mode == 1) f = clamp((_FogParams.w - depth) / max(_FogParams.w - _FogParams.z, 0.0001), 0.0, 1.0);
            else if (mode == 2) f = exp(-_FogParams.y * depth);
            else if (mode == 3) f = exp(-pow(_FogParams.y * depth, 2.0));
            c.rgb = mix(_FogColor.rgb, c.rgb, f);
            emit(c);
        }
        """;

    private const string PointLightTerms = """
        in vec3 vWorldPos;
        in vec3 vWorldNormal;
        uniform float _PointLightCount;
        uniform vec4 _PointLightPos[8];
        uniform vec4 _PointLightColor[8];
        vec3 pointLights() {
            vec3 sum = vec3(0.0);
            int count = int(_PointLightCount + 0.5);
            bool hasNormal = dot(vWorldNormal, vWorldNormal) > 1e-8;
            vec3 n = hasNormal ? normalize(vWorldNormal) : vec3(0.0);
            for (int i = 0; i < 8; i++) {
                if (i >= count) break;
                vec3 toLight = _PointLightPos[i].xyz - vWorldPos;
                float distance2 = dot(toLight, toLight);
                float fade = clamp(1.0 - distance2 * _PointLightPos[i].w, 0.0, 1.0);
                float facing = hasNormal ? max(dot(n, toLight) * inversesqrt(max(distance2, 1e-8)), 0.0) : 1.0;
                sum += _PointLightColor[i].rgb * fade * fade * facing;
            }
            return sum;
        }

        """;

    // A sky gradient over the target's height: _GroundColor at the bottom, _HorizonColor in the middle, _SkyColor at the top.
    private const string Skybox = FragmentHead + """
        uniform vec4 _SkyColor;
        uniform vec4 _HorizonColor;
        uniform vec4 _GroundColor;
        void main() {
            float y = vUv0.y;
            vec3 c = y > 0.5 ? mix(_HorizonColor.rgb, _SkyColor.rgb, (y - 0.5) * 2.0) : mix(_GroundColor.rgb, _HorizonColor.rgb, y * 2.0);
            fragColor = vec4(c, 1.0);
        }
        """;

    // A camera's depth texture: the distance along the view axis over the far plane, from the window depth of
    // the fragment and _CameraRange = (near, far, 1 when orthographic), packed into red, green and blue.
    private const string DepthTexture = FragmentHead + """
        uniform vec4 _CameraRange;
        void main() {
            float n = _CameraRange.x, f = _CameraRange.y;
            float z = gl_FragCoord.z * 2.0 - 1.0;
            float eye = _CameraRange.z > 0.5 ? n + (z + 1.0) * 0.5 * (f - n) : 2.0 * n * f / (f + n - z * (f - n));
            float d = clamp(eye / f, 0.0, 0.999999);
            vec3 bytes = fract(d * vec3(1.0, 255.0, 65025.0));
            bytes.xy -= bytes.yz / 255.0;
            fragColor = vec4(bytes, 1.0);
        }
        """;

    // Shows the depth texture of the camera drawn last as grey: black at the eye, white at _Far
    // (the camera's far plane when unset).
    private const string CameraDepth = FragmentHead + """
        uniform sampler2D _CameraDepthTexture;
        uniform vec4 _ProjectionParams;
        uniform float _Far;
        void main() {
            float eye = linearDepth01(texture(_CameraDepthTexture, vUv0.xy)) * _ProjectionParams.z;
            float far = _Far > 0.0 ? _Far : _ProjectionParams.z;
            float g = clamp(eye / max(far, 1e-4), 0.0, 1.0);
            fragColor = vec4(g, g, g, 1.0);
        }
        """;

    // _HSV = (hue shift in turns, saturation scale, value scale).
    private const string ColorGrading = FragmentHead + """
        uniform vec4 _HSV;
        vec3 toHsv(vec3 c) {
            vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
            vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
            vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
            float d = q.x - min(q.w, q.y);
            return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + 1e-10)), d / (q.x + 1e-10), q.x);
        }
        vec3 toRgb(vec3 c) {
            vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
            return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
        }
        void main() {
            vec4 c = texture(_MainTex, vUv0.xy);
            vec3 hsv = toHsv(c.rgb);
            hsv.x = fract(hsv.x + _HSV.x);
            hsv.y = clamp(hsv.y * _HSV.y, 0.0, 1.0);
            hsv.z = hsv.z * _HSV.z;
            fragColor = vec4(toRgb(hsv), c.a);
        }
        """;

    // Visibility (red channel) on the inner area of the quad; _Col and _Row are the margin
    // fractions on each side. Low visibility darkens the map drawn below.
    private const string FogOfWar = FragmentHead + """
        uniform float _Col;
        uniform float _Row;
        void main() {
            vec2 inner = vec2(1.0 - 2.0 * _Col, 1.0 - 2.0 * _Row);
            vec2 uv = (vUv0.xy - vec2(_Col, _Row)) / max(inner, vec2(0.0001));
            float seen = 0.0;
            if (uv.x >= 0.0 && uv.x <= 1.0 && uv.y >= 0.0 && uv.y <= 1.0)
                seen = texture(_MainTex, uv).r;
            // black, as opaque as the place is unseen (the material's alpha scales it)
            fragColor = vec4(0.0, 0.0, 0.0, (1.0 - seen) * _Color.a);
        }
        """;

    /// <summary>Fragment programs by shader name, one per pass.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Fragments = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["UI/Default"] = new[] { DefaultUI },
        ["UI/DefaultFont"] = new[] { DefaultUI },
        ["Unlit/Texture"] = new[] { DefaultUI },
        ["Unlit/Color"] = new[] { UnlitColor },
        ["Nimbus/UI/UIOutLine"] = new[] { Outline },
        ["Nimbus/UI/OutlineShader"] = new[] { Outline },
        ["Nimbus/UI/UICircle"] = new[] { Circle },
        ["Nimbus/UI/RenderTexture"] = new[] { DefaultUI },
        ["Nimbus/UI/GrayImage"] = new[] { Gray },
        ["Nimbus/PostProcessing/AverageBlur"] = new[] { AverageBlur, AverageBlurFade },
        ["Nimbus/PostProcessing/RadialBlur"] = new[] { RadialBlur },
        ["Nimbus/PostProcessing/ColorGrading"] = new[] { ColorGrading },
        ["Nimbus/World/Lightmapped"] = new[] { Lightmapped(pointLights: false) },
        ["Nimbus/World/Skybox"] = new[] { Skybox },
        ["Nimbus/Internal/DepthTexture"] = new[] { DepthTexture },
        ["Nimbus/Debug/CameraDepth"] = new[] { CameraDepth },
        ["Nimbus/World/FogOfWar"] = new[] { FogOfWar },
    };

    /// <summary>
    /// Programs a material keyword switches a shader to (its passes), by shader name; the engine turns the keyword
    /// on for the draws that need the extra work.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (string keyword, string[] fragments)> Variants =
        new Dictionary<string, (string, string[])>(StringComparer.Ordinal)
        {
            ["Nimbus/World/Lightmapped"] = ("POINT_LIGHTS", new[] { Lightmapped(pointLights: true) }),
        };

}
