namespace Haulwell.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. Matrices arrive transposed from System.Numerics, so <c>M * v</c> here is the engine's
/// row-vector <c>v × M</c>. Attribute names are the ones rlgl binds to its fixed locations. Surfaces are
/// drawn instanced: objects sharing a mesh and material go in one call, each with its model matrix.
/// </summary>
static class ShaderSources
{
    public const int ModeLit = 0, ModeUnlit = 1, ModeGlow = 2;
    /// <summary>Objects per instanced draw; the vertex shader holds this many model matrices.</summary>
    public const int MaxInstances = 32;

    // Every surface is flat-shaded, so the normal comes from each triangle's own plane in the fragment shader
    // (the screen-space derivatives of its position): corners shared between faces look the same as separate
    // ones, and the vertex stage (one thread in software GL) has less to carry. Positions go over relative to
    // the camera, which keeps those derivatives precise far from the origin.
    public const string SurfaceVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 uViewProj;
        uniform mat4 uModels[32];
        uniform vec2 uTexScale;
        uniform vec3 uCamPos;
        out vec3 vRel;
        out vec2 vUv;
        out vec4 vColor;
        void main()
        {
            vec4 w = uModels[gl_InstanceID] * vec4(vertexPosition, 1.0);
            vRel = w.xyz - uCamPos;
            vUv = vertexTexCoord * uTexScale;
            vColor = vertexColor;
            gl_Position = uViewProj * w;
        }
        """;

    // Lit: sun (Lambert) + ambient that is brighter facing up and dimmer facing down, a faint
    // fill from the side opposite the sun, then exponential fog. Glow is unlit and fades out in fog
    // rather than turning fog-coloured, since it is added on top.
    public const string SurfaceFragment =
        """
        #version 330
        in vec3 vRel;
        in vec2 vUv;
        in vec4 vColor;
        uniform sampler2D uTex;
        uniform vec4 uColor;
        uniform int uMode;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uFogColor;
        uniform float uFogDensity;
        uniform int uCut;
        uniform vec3 uFocus;
        uniform float uCutRadius;
        out vec4 finalColor;
        void main()
        {
            if (uCut == 1)
            {
                // Leaves between the camera and the cab, and round the cab, are thinned out: a cone from the
                // camera widening to the cab, empty in its core and every other pixel towards its rim.
                float t = clamp(dot(vRel, uFocus) / max(dot(uFocus, uFocus), 1e-4), 0.0, 1.0);
                float d = length(vRel - uFocus * t);
                float r = uCutRadius * (0.35 + 0.65 * t);
                if (d < r && (d < r * 0.6 || mod(floor(gl_FragCoord.x) + floor(gl_FragCoord.y), 2.0) < 1.0)) discard;
            }
            vec4 base = texture(uTex, vUv) * vColor * uColor;
            float fog = 1.0 - exp(-uFogDensity * length(vRel));
            if (uMode == 2)
            {
                finalColor = vec4(base.rgb * (1.0 - fog), base.a);
                return;
            }
            vec3 col = base.rgb;
            if (uMode == 0)
            {
                // The face's plane, turned to the viewer (the side drawn is the side seen).
                vec3 n = normalize(cross(dFdx(vRel), dFdy(vRel)));
                if (dot(n, vRel) > 0.0) n = -n;
                vec3 toSun = -normalize(uSunDir);
                float ndl = max(dot(n, toSun), 0.0);
                float up = n.y * 0.5 + 0.5;
                vec3 ambient = uAmbient * mix(0.62, 1.12, up);
                vec3 bounce = uSunColor * 0.10 * max(dot(n, normalize(vec3(-toSun.x, 0.35, -toSun.z))), 0.0);
                col *= ambient + bounce + uSunColor * (0.82 * ndl);
            }
            col = mix(col, uFogColor, fog);
            finalColor = vec4(col, base.a);
        }
        """;

    // The sky: a full-screen quad whose pixels look up their view ray (or, on a sky mesh, the
    // direction from the camera), shaded from horizon to zenith, hazed into the fog colour near
    // the horizon so far geometry melts into it, with a soft sun.
    public const string SkyVertex =
        """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 uInvViewProj;
        uniform mat4 uViewProj;
        uniform mat4 uModel;
        uniform int uFromMesh;
        out vec3 vWorld;
        void main()
        {
            if (uFromMesh == 1)
            {
                vec4 w = uModel * vec4(vertexPosition, 1.0);
                vWorld = w.xyz;
                gl_Position = uViewProj * w;
            }
            else
            {
                vec4 p = uInvViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
                vWorld = p.xyz / p.w;
                // On the far plane: drawn after the opaque surfaces, it shows only where they left the depth clear.
                gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
            }
        }
        """;

    public const string SkyFragment =
        """
        #version 330
        in vec3 vWorld;
        uniform vec3 uCamPos;
        uniform vec3 uZenith;
        uniform vec3 uHorizon;
        uniform vec3 uFogColor;
        uniform float uHaze;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(vWorld - uCamPos);
            float y = dir.y;
            vec3 sky = mix(uHorizon, uZenith, pow(clamp(y, 0.0, 1.0), 0.55));
            if (y < 0.0) sky = mix(uHorizon, uHorizon * 0.82, clamp(-y * 3.0, 0.0, 1.0));
            float haze = uHaze * (1.0 - smoothstep(-0.03, 0.24, y));
            sky = mix(sky, uFogColor, haze);
            float s = max(dot(dir, -normalize(uSunDir)), 0.0);
            sky += uSunColor * (pow(s, 900.0) * 1.5 + pow(s, 14.0) * 0.10);
            finalColor = vec4(sky, 1.0);
        }
        """;
}
