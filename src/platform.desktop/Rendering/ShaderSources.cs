/*
 * Supplies the GLSL text for three pairs of vertex and fragment stages: lit surfaces, depth only,
 * and sky. The lit and depth vertex stages are put together on each call from a header, the shared
 * ModelMatrix function and their own body, so one body serves both instanced and single draws; the
 * rest are fixed strings. The instanced flag given here has to match the one given to
 * ShaderProgram.TryLoad, which then points the library's model matrix slot at InstanceLocation.
 * That constant and the literal 10 in the shared text must change together. Stages link by name,
 * so an out of a vertex stage needs the same name and type in its fragment stage.
 */
namespace BrickHaul.Desktop;

/// <summary>The GLSL 330 programs of the renderer.</summary>
internal static class ShaderSources
{
    /// <summary>The attribute slot of the per-instance matrix (four slots, one per column), the same in every program.</summary>
    public const int InstanceLocation = 10;

    // Instanced draws get the model matrix per instance, with a tint in its bottom row (see
    // LibrarySpace.WithTint); single draws get it as the matModel uniform and no tint.
    private const string InstanceInput = """
        #ifdef INSTANCED
        layout(location = 10) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif

        mat4 ModelMatrix(out vec4 tint)
        {
        #ifdef INSTANCED
            mat4 m = instanceTransform;
            tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            return m;
        #else
            tint = vec4(1.0);
            return matModel;
        #endif
        }
        """;

    /// <summary>
    /// ModelMatrix has to run first: it moves the tint out of the bottom row, and with the tint
    /// left there world.w would no longer be 1. The normal step in numbers: with a scale of (2, 1,
    /// 1) and no turn, squared is (4, 1, 1), so normal (1, 1, 0) becomes (0.25, 1, 0) and, after
    /// the matrix, (0.5, 1, 0), which is then normalized. This needs a non-zero scale on each axis.
    /// </summary>
    public static string LitVertex(bool instanced) => Header(instanced) + InstanceInput + """

        in vec3 vertexPosition;
        in vec3 vertexNormal;

        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 lightViewProj;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragTint;
        out vec4 fragLightPos;

        void main()
        {
            mat4 model = ModelMatrix(fragTint);
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // A model matrix is a turn times a scale along its own axes, so dividing the normal by each axis's
            // squared scale before the matrix gives the normal the inverse transpose would, for a fraction
            // of the work per vertex.
            mat3 m = mat3(model);
            vec3 squared = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = normalize(m * (vertexNormal / squared));
            fragLightPos = lightViewProj * world;
            gl_Position = matProjection * (matView * world);
        }
        """;

    /// <summary>
    /// SunVisible tests the light's bounds before scaling by shadowRegion, so points outside the
    /// light's volume count as lit instead of reading beyond the drawn part. The bias pulls the
    /// compared depth towards the light to keep a surface from shadowing itself: 0.00125 when n and
    /// the sun direction have a dot product of 0.5, and the floor of 0.0005 from 0.8 up.
    /// shadowStrength sets how much sun a shadow takes: at 0.6 a fully hidden point keeps 0.4 of
    /// it. Ambient light is never shadowed, and fog changes the colour but not the alpha.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragTint;
        in vec4 fragLightPos;

        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;   // towards the sun
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec3 viewPosition;
        uniform vec2 fogRange;
        uniform sampler2DShadow shadowMap;
        uniform int shadowsOn;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform vec2 shadowRegion;   // the part of the map drawn this frame, from its low corner

        out vec4 finalColor;

        // Four reads of the comparing sampler on a turned square, each a filtered 2 x 2 comparison: a soft,
        // even edge about three texels wide from four reads.
        float SunVisible(vec3 n)
        {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            p.xy *= shadowRegion;
            float z = p.z - max(0.0025 * (1.0 - dot(n, sunDirection)), 0.0005);
            vec2 t = vec2(shadowTexel);
            float lit = texture(shadowMap, vec3(p.xy + vec2(-0.5, -1.2) * t, z))
                + texture(shadowMap, vec3(p.xy + vec2(1.2, -0.5) * t, z))
                + texture(shadowMap, vec3(p.xy + vec2(0.5, 1.2) * t, z))
                + texture(shadowMap, vec3(p.xy + vec2(-1.2, 0.5) * t, z));
            return lit * 0.25;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec4 base = colDiffuse * fragTint;
            float facing = max(dot(n, sunDirection), 0.0);
            float visible = shadowsOn == 1 && facing > 0.0 ? SunVisible(n) : 1.0;
            float sun = facing * mix(1.0, visible, shadowStrength);
            // Faces turned up catch more sky than faces turned down, so each side of a box has its own tone.
            vec3 ambient = ambientColor * mix(0.72, 1.08, n.y * 0.5 + 0.5);
            vec3 colour = base.rgb * (ambient + sunColor * sun);
            float fog = smoothstep(fogRange.x, fogRange.y, length(fragPosition - viewPosition));
            finalColor = vec4(mix(colour, fogColor, fog), base.a);
        }
        """;

    /// <summary>
    /// Builds the position with the same products in the same order as LitVertex, so equal matrices
    /// put a vertex in the same place. The tint is unused here, but ModelMatrix must still strip it
    /// from the instance matrix to keep the position right.
    /// </summary>
    public static string DepthVertex(bool instanced) => Header(instanced) + InstanceInput + """

        in vec3 vertexPosition;

        uniform mat4 matView;
        uniform mat4 matProjection;

        void main()
        {
            vec4 tint;
            gl_Position = matProjection * (matView * (ModelMatrix(tint) * vec4(vertexPosition, 1.0)));
        }
        """;

    /// <summary>
    /// Depth is written from the rasterized position, so the colour is only a constant; the shadow
    /// map has no colour texture to receive it.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>A quad given in screen corners (-1 to 1), put at the far plane.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    /// <summary>The sky from the view ray of each pixel: horizon colour at eye level, deeper blue overhead.</summary>
    public const string SkyFragment = """
        #version 330
        uniform vec2 screenSize;
        uniform vec3 cameraForward;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec2 lens;          // tan(half vertical view) * aspect, tan(half vertical view)
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec3 dir = normalize(cameraForward + cameraRight * ndc.x * lens.x + cameraUp * ndc.y * lens.y);
            float up = clamp(dir.y, 0.0, 1.0);
            vec3 colour = mix(skyHorizon, skyTop, pow(up, 0.55));
            finalColor = vec4(colour, 1.0);
        }
        """;

    /// <summary>
    /// GLSL wants the version line before anything else, so the define follows it. The closing
    /// newline matters, as the shared text begins with a directive that needs its own line.
    /// </summary>
    private static string Header(bool instanced) => instanced ? "#version 330\n#define INSTANCED\n" : "#version 330\n";
}
