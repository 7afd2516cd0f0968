using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// The shaders every build has. Both read the main texture with its scale and offset, the colour and the
/// vertex colour, and fade to the fog colour; "Vorsk/Lit" adds the main directional light and ambient light.
/// <para>Colours and vectors are vec4 uniforms, floats float, ints int. Uniforms the pipeline sets as shader globals before each camera: <c>_WorldSpaceCameraPos</c>,
/// <c>_MainLightDirection</c> (towards the light, world space), <c>_MainLightColor</c> (colour × intensity),
/// <c>_AmbientLight</c>, <c>_FogColor</c>, <c>_FogParams</c> (mode 0 off, 1 linear, 2 exp, 3 exp²; density; start; end),
/// <c>_Time</c> (t/20, t, 2t, 3t), and for the four point lights nearest the camera <c>_PointLightPosition0</c>..3
/// (xyz position, w range; w 0 for none) and <c>_PointLightColor0</c>..3 (colour × intensity). The backend supplies <c>mvp</c>, <c>matModel</c> and <c>matNormal</c>.</para>
/// <para>"Vorsk/Unlit", "Vorsk/Unlit Transparent" and "Vorsk/Lit" also have a per-vertex form
/// (<see cref="Shader.HasVertexLitForm"/>): the colour, the main and ambient light and the fog worked out at the
/// vertices, which is the same picture on flat faces; it has no light map and no point lights. With
/// <see cref="Shader.UntexturedDefine"/> defined as well it leaves the main texture out, for materials without one.</para>
/// <para>"Vorsk/Scene Lit" and "Vorsk/Object Lit" light by the game's global lighting values instead of the engine's
/// lights: scene geometry by ambient + "_GlobalMainLightColor" and "_GlobalBackLightColor" from the directions
/// "_GlobalMainLightDir" and "_GlobalBackLightDir" (towards the light), or by its light map under "_G_LIGHTMAP_ON";
/// characters by "_GlobalObjAmbientColor" and the "_GlobalObj…" main and back lights. Both darken towards
/// "_ShadowColor" by "_ShadowFactor" where the shadow map "_ShadowTex" (seen through "_ShadowMatrix", world to shadow
/// texture space) holds something nearer the light than the point minus "_ShadowBias", averaged over 3×3 texels for
/// soft edges. "Vorsk/Skybox/6 Sided" shows six face textures ("_FrontTex" +z, "_BackTex" −z, "_LeftTex" −x,
/// "_RightTex" +x, "_UpTex" +y, "_DownTex" −y) times "_Tint".</para>
/// </summary>
public static class BuiltinShaders
{
    public const string UnlitName = "Vorsk/Unlit";
    public const string LitName = "Vorsk/Lit";
    public const string UnlitTransparentName = "Vorsk/Unlit Transparent";
    public const string SkyboxName = "Vorsk/Skybox/6 Sided";
    public const string SceneLitName = "Vorsk/Scene Lit";
    public const string ObjectLitName = "Vorsk/Object Lit";

    // One main for both forms: the instanced rewrite reads the object's matrices and colour inside main only.
    const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        uniform vec4 _LightMap_ST;
        out vec2 fragUv;
        #ifdef VORSK_VERTEX_LIGHTING
        uniform vec4 _Color;
        uniform vec4 _MainLightDirection;
        uniform vec4 _MainLightColor;
        uniform vec4 _AmbientLight;
        uniform vec4 _FogParams;
        uniform vec4 _WorldSpaceCameraPos;
        out vec4 fragLit;
        #ifdef VORSK_UNTEXTURED
        uniform vec4 _FogColor;
        #else
        out float fragFog;
        #endif
        // The share of the object's own colour left after fog: selects rather than branches, so every vertex runs alike.
        float fogFactor(vec3 world)
        {
        #if defined(VORSK_FOG_OFF)
            return 1.0;
        #else
            float d = length(world - _WorldSpaceCameraPos.xyz);
        #if defined(VORSK_FOG_LINEAR)
            return clamp((_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 0.0001), 0.0, 1.0);
        #elif defined(VORSK_FOG_EXP)
            return exp(-_FogParams.y * d);
        #elif defined(VORSK_FOG_EXP2)
            float x = _FogParams.y * d;
            return exp(-x * x);
        #else
            float x = _FogParams.y * d;
            float linearFog = clamp((_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 0.0001), 0.0, 1.0);
            float f = _FogParams.x < 1.5 ? linearFog : exp(_FogParams.x < 2.5 ? -x : -x * x);
            return _FogParams.x < 0.5 ? 1.0 : f;
        #endif
        #endif
        }
        #else
        out vec2 fragLightUv;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        #endif
        void main()
        {
            fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
        #ifdef VORSK_VERTEX_LIGHTING
            vec4 lit = _Color * vertexColor;
        #ifdef VORSK_LIT_VERTICES
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            lit.rgb *= _AmbientLight.rgb + _MainLightColor.rgb * max(dot(n, normalize(_MainLightDirection.xyz)), 0.0);
        #endif
        #ifdef VORSK_UNTEXTURED
            // Nothing is left for the pixels to do: the fog goes into the colour here.
            fragLit = vec4(mix(_FogColor.rgb, lit.rgb, fogFactor(world)), lit.a);
        #else
            fragLit = lit;
            fragFog = fogFactor(world);
        #endif
        #else
            fragLightUv = vertexTexCoord2 * _LightMap_ST.xy + _LightMap_ST.zw;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragWorld = world;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Vertex = "#version 330\n" + VertexBody;

    // Lit's per-vertex form lights the vertices; its per-pixel form is the common vertex program.
    const string LitVertex = "#version 330\n#define VORSK_LIT_VERTICES\n" + VertexBody;

    // The fragment program of the per-vertex form, shared by the lit and unlit shaders.
    const string VertexLitFragment = """
        #ifdef VORSK_VERTEX_LIGHTING
        in vec4 fragLit;
        out vec4 finalColor;
        #ifdef VORSK_UNTEXTURED
        void main()
        {
            finalColor = fragLit;
        }
        #else
        in vec2 fragUv;
        in float fragFog;
        uniform sampler2D _MainTex;
        uniform vec4 _FogColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragUv) * fragLit;
            finalColor = vec4(mix(_FogColor.rgb, c.rgb, fragFog), c.a);
        }
        #endif
        #else
        """;

    // A backend that knows the fog mode compiles with one of VORSK_FOG_OFF, _LINEAR, _EXP or _EXP2 defined, so the
    // pixels run the one formula in use; without any of them the mode is read from _FogParams.
    const string FogFunction = """
        uniform vec4 _FogColor;
        uniform vec4 _FogParams;
        uniform vec4 _WorldSpaceCameraPos;
        vec3 applyFog(vec3 colour, vec3 world)
        {
        #if defined(VORSK_FOG_OFF)
            return colour;
        #elif defined(VORSK_FOG_LINEAR) || defined(VORSK_FOG_EXP) || defined(VORSK_FOG_EXP2)
            float d = length(world - _WorldSpaceCameraPos.xyz);
        #if defined(VORSK_FOG_LINEAR)
            float f = clamp((_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 0.0001), 0.0, 1.0);
        #elif defined(VORSK_FOG_EXP)
            float f = exp(-_FogParams.y * d);
        #else
            float x = _FogParams.y * d;
            float f = exp(-x * x);
        #endif
            return mix(_FogColor.rgb, colour, f);
        #else
            float mode = _FogParams.x;
            if (mode < 0.5) return colour;
            float d = length(world - _WorldSpaceCameraPos.xyz);
            float f;
            if (mode < 1.5) f = clamp((_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 0.0001), 0.0, 1.0);
            else if (mode < 2.5) f = exp(-_FogParams.y * d);
            else { float x = _FogParams.y * d; f = exp(-x * x); }
            return mix(_FogColor.rgb, colour, f);
        #endif
        }
        """;

    const string UnlitFragment = "#version 330\n" + VertexLitFragment + "\n" + """
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        """ + "\n" + FogFunction + "\n" + """
        void main()
        {
            vec4 c = texture(_MainTex, fragUv) * _Color * fragColor;
            finalColor = vec4(applyFog(c.rgb, fragWorld), c.a);
        }
        #endif
        """;

    const string LitFragment = "#version 330\n" + VertexLitFragment + "\n" + """
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec2 fragLightUv;
        uniform sampler2D _MainTex;
        uniform sampler2D _LightMap;
        uniform vec4 _Color;
        uniform vec4 _MainLightDirection;
        uniform vec4 _MainLightColor;
        uniform vec4 _AmbientLight;
        uniform vec4 _PointLightPosition0;
        uniform vec4 _PointLightPosition1;
        uniform vec4 _PointLightPosition2;
        uniform vec4 _PointLightPosition3;
        uniform vec4 _PointLightColor0;
        uniform vec4 _PointLightColor1;
        uniform vec4 _PointLightColor2;
        uniform vec4 _PointLightColor3;
        out vec4 finalColor;
        """ + "\n" + FogFunction + "\n" + """
        vec3 pointLight(vec4 light, vec4 colour, vec3 n, vec3 world)
        {
            if (light.w <= 0.0) return vec3(0.0);
            vec3 d = light.xyz - world;
            float falloff = clamp(1.0 - dot(d, d) / (light.w * light.w), 0.0, 1.0);
            return colour.rgb * max(dot(n, normalize(d)), 0.0) * falloff * falloff;
        }
        void main()
        {
            vec4 albedo = texture(_MainTex, fragUv) * _Color * fragColor;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, normalize(_MainLightDirection.xyz)), 0.0);
        #ifdef _G_LIGHTMAP_ON
            // Baked light replaces ambient and the main light; point lights still add to it.
            vec3 light = texture(_LightMap, fragLightUv).rgb;
        #else
            vec3 light = _AmbientLight.rgb + _MainLightColor.rgb * diffuse;
        #endif
        // Defined by a backend that knows no point light is lit.
        #ifndef VORSK_NO_POINT_LIGHTS
            light += pointLight(_PointLightPosition0, _PointLightColor0, n, fragWorld)
                + pointLight(_PointLightPosition1, _PointLightColor1, n, fragWorld)
                + pointLight(_PointLightPosition2, _PointLightColor2, n, fragWorld)
                + pointLight(_PointLightPosition3, _PointLightColor3, n, fragWorld);
        #endif
            vec3 lit = albedo.rgb * light;
            finalColor = vec4(applyFog(lit, fragWorld), albedo.a);
        }
        #endif
        """;

    const string SkyboxVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 fragDirection;
        void main()
        {
            fragDirection = vertexPosition;
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            // Just inside the far plane, so it passes the depth test against a cleared buffer and stays behind the scene.
            gl_Position = vec4(clip.xy, clip.w * 0.99999, clip.w);
        }
        """;

    const string SkyboxFragment = """
        #version 330
        in vec3 fragDirection;
        uniform vec4 _Tint;
        out vec4 finalColor;
        #ifdef VORSK_SKY_CUBEMAP
        // A backend that puts the six faces into one cube map, turned to match the lookups below.
        uniform samplerCube _SkyCube;
        void main()
        {
            finalColor = vec4(texture(_SkyCube, fragDirection).rgb * _Tint.rgb, 1.0);
        }
        #else
        uniform sampler2D _FrontTex;
        uniform sampler2D _BackTex;
        uniform sampler2D _LeftTex;
        uniform sampler2D _RightTex;
        uniform sampler2D _UpTex;
        uniform sampler2D _DownTex;
        void main()
        {
            vec3 d = normalize(fragDirection);
            vec3 a = abs(d);
            vec4 c;
            // Each face is seen from inside the cube, upright, with its u axis running to the viewer's right.
            if (a.z >= a.x && a.z >= a.y)
                c = d.z > 0.0 ? texture(_FrontTex, vec2(-d.x / a.z, d.y / a.z) * 0.5 + 0.5) : texture(_BackTex, vec2(d.x / a.z, d.y / a.z) * 0.5 + 0.5);
            else if (a.x >= a.y)
                c = d.x > 0.0 ? texture(_RightTex, vec2(d.z / a.x, d.y / a.x) * 0.5 + 0.5) : texture(_LeftTex, vec2(-d.z / a.x, d.y / a.x) * 0.5 + 0.5);
            else
                c = d.y > 0.0 ? texture(_UpTex, vec2(-d.x / a.y, -d.z / a.y) * 0.5 + 0.5) : texture(_DownTex, vec2(-d.x / a.y, d.z / a.y) * 0.5 + 0.5);
            finalColor = vec4(c.rgb * _Tint.rgb, 1.0);
        }
        #endif
        """;

    const string GlobalLitFragment = """
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec2 fragLightUv;
        uniform sampler2D _MainTex;
        uniform sampler2D _LightMap;
        uniform sampler2D _ShadowTex;
        uniform vec4 _Color;
        uniform vec4 _AmbientLight;
        uniform vec4 _GlobalMainLightDir;
        uniform vec4 _GlobalMainLightColor;
        uniform vec4 _GlobalBackLightDir;
        uniform vec4 _GlobalBackLightColor;
        uniform vec4 _GlobalObjAmbientColor;
        uniform vec4 _GlobalObjMainLightDir;
        uniform vec4 _GlobalObjMainLightColor;
        uniform vec4 _GlobalObjBackLightDir;
        uniform vec4 _GlobalObjBackLightColor;
        uniform vec4 _ShadowColor;
        uniform float _ShadowFactor;
        uniform float _ShadowBias;
        uniform mat4 _ShadowMatrix;
        out vec4 finalColor;
        """ + "\n" + FogFunction + "\n" + """
        float lambert(vec3 n, vec4 towardsLight)
        {
            float len = length(towardsLight.xyz);
            return len < 1e-5 ? 0.0 : max(dot(n, towardsLight.xyz / len), 0.0);
        }
        // Share of the 3x3 texels around the point whose stored depth is nearer the light than the point (minus the bias).
        float shadowAmount(vec3 world)
        {
            vec4 p = _ShadowMatrix * vec4(world, 1.0);
            if (p.w <= 0.0) return 0.0;
            vec3 s = p.xyz / p.w;
            if (s.x < 0.0 || s.x > 1.0 || s.y < 0.0 || s.y > 1.0 || s.z > 1.0) return 0.0;
            vec2 texel = 1.0 / vec2(textureSize(_ShadowTex, 0));
            float shadowed = 0.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    shadowed += s.z - _ShadowBias > texture(_ShadowTex, s.xy + vec2(x, y) * texel).r ? 1.0 : 0.0;
            return shadowed / 9.0;
        }
        void main()
        {
            vec4 albedo = texture(_MainTex, fragUv) * _Color * fragColor;
            vec3 n = normalize(fragNormal);
        #ifdef _OBJECT_LIGHTING
            vec3 light = _GlobalObjAmbientColor.rgb + _GlobalObjMainLightColor.rgb * lambert(n, _GlobalObjMainLightDir)
                + _GlobalObjBackLightColor.rgb * lambert(n, _GlobalObjBackLightDir);
        #elif defined(_G_LIGHTMAP_ON)
            vec3 light = texture(_LightMap, fragLightUv).rgb;
        #else
            vec3 light = _AmbientLight.rgb + _GlobalMainLightColor.rgb * lambert(n, _GlobalMainLightDir)
                + _GlobalBackLightColor.rgb * lambert(n, _GlobalBackLightDir);
        #endif
            vec3 lit = albedo.rgb * light;
            lit = mix(lit, lit * _ShadowColor.rgb, clamp(shadowAmount(fragWorld) * _ShadowFactor, 0.0, 1.0));
            finalColor = vec4(applyFog(lit, fragWorld), albedo.a);
        }
        """;

    static ShaderProperty[] SkyboxProperties() =>
    [
        new ShaderProperty("_Tint", ShaderPropertyType.Color, Vector4.One),
        new ShaderProperty("_FrontTex", ShaderPropertyType.Texture, Vector4.Zero, "white"),
        new ShaderProperty("_BackTex", ShaderPropertyType.Texture, Vector4.Zero, "white"),
        new ShaderProperty("_LeftTex", ShaderPropertyType.Texture, Vector4.Zero, "white"),
        new ShaderProperty("_RightTex", ShaderPropertyType.Texture, Vector4.Zero, "white"),
        new ShaderProperty("_UpTex", ShaderPropertyType.Texture, Vector4.Zero, "white"),
        new ShaderProperty("_DownTex", ShaderPropertyType.Texture, Vector4.Zero, "white"),
    ];

    static ShaderProperty[] GlobalLitProperties() =>
    [
        .. LitProperties(),
        // White reads as depth 1: nothing is in shadow until a shadow camera publishes its map.
        new ShaderProperty("_ShadowTex", ShaderPropertyType.Texture, Vector4.Zero, "white"),
    ];

    static ShaderProperty[] CommonProperties() =>
    [
        new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One),
        new ShaderProperty("_MainTex", ShaderPropertyType.Texture, Vector4.Zero, "white"),
    ];

    static ShaderProperty[] LitProperties() =>
    [
        .. CommonProperties(),
        new ShaderProperty(LightmapSettings.TextureName, ShaderPropertyType.Texture, Vector4.Zero, "white"),
    ];

    /// <summary>Fresh instances of the built-in shaders.</summary>
    public static IEnumerable<Shader> Create()
    {
        yield return new Shader(UnlitName, Vertex, UnlitFragment, CommonProperties(), Shader.GeometryQueue, 100) { HasVertexLitForm = true };
        yield return new Shader(LitName, LitVertex, LitFragment, LitProperties(), Shader.GeometryQueue, 200)
        {
            Keywords = [LightmapSettings.Keyword],
            HasVertexLitForm = true,
        };
        yield return new Shader(SkyboxName, SkyboxVertex, SkyboxFragment, SkyboxProperties(), 1000, 100) { DepthWrite = false, CullBack = false };
        yield return new Shader(SceneLitName, Vertex, "#version 330\n" + GlobalLitFragment, GlobalLitProperties(), Shader.GeometryQueue, 200)
        {
            Keywords = [LightmapSettings.Keyword],
        };
        yield return new Shader(ObjectLitName, Vertex, "#version 330\n#define _OBJECT_LIGHTING\n" + GlobalLitFragment, GlobalLitProperties(), Shader.GeometryQueue, 200);
        yield return new Shader(UnlitTransparentName, Vertex, UnlitFragment, CommonProperties(), Shader.TransparentQueue, 100)
        {
            HasVertexLitForm = true,
            Blend = true,
            DepthWrite = false,
        };
    }
}
