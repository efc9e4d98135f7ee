/*
 * Holds the GLSL programs for lit, unlit, depth-only and blurred drawing as constant strings. Both
 * lit vertex shaders share one set of outputs, so either can be paired with LitFs or UnlitFs; the
 * depth vertex shaders pass on nothing but position and go with DepthFs. WithDefines turns a lit
 * or unlit fragment source into a variant before it is compiled. Attribute, uniform and varying
 * names link the stages to each other and to the code that sets them, so a rename must be made on
 * all sides.
 */
namespace Skyramp.Engine;

/// <summary>GLSL 330 sources of the engine's shaders. World space is the engine's (left-handed, +Y up).</summary>
internal static class ShaderSources
{
    /// <summary>
    /// A fragment shader of <see cref="LitFs"/> or <see cref="UnlitFs"/> with or without the colour texture's
    /// lookup (<c>TEXTURED</c>) and, lit, with the faceted or the smooth normal (<c>FLAT</c>), defined after
    /// the version line: a software renderer runs every instruction for every pixel, so each variant does
    /// only its own work.
    /// </summary>
    public static string WithDefines(string fragment, bool textured, bool flat)
    {
        var defines = (textured ? "#define TEXTURED\n" : "") + (flat ? "#define FLAT\n" : "");
        // GLSL wants the version directive first, so the defines go in after the first line break.
        // With neither flag set the source comes back unchanged.
        int line = fragment.IndexOf('\n');
        return fragment[..(line + 1)] + defines + fragment[(line + 1)..];
    }

    /// <summary>
    /// Names and types must match the inputs of LitFs and UnlitFs. When joined, the first output
    /// lands on the same line as the last uniform before it; that works for declarations, but a
    /// preprocessor directive could not start there.
    /// </summary>
    private const string LitVaryings = """
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        """;

    /// <summary>
    /// The normal is transformed with w = 0, so translation leaves it alone, and it must be ready
    /// before fragLight, which is shifted along it. Texture coordinates are scaled, then offset:
    /// 0.5 with scale 2 and offset 0.25 gives 1.25.
    /// </summary>
    public const string LitVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 mainTexST;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        """ + LitVaryings + """

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * mainTexST.xy + mainTexST.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragLight = lightVP * vec4(world.xyz + fragNormal * shadowNormalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp is applied to the world position, so it must hold view and projection without a
    /// model part. GLSL indexes matrices by column, then row, so model[0][3] is in the last row;
    /// the tint must be read out before that row is restored. The inverse transpose keeps normals
    /// perpendicular under uneven scale and needs an invertible matrix. The mat4 attribute takes
    /// locations 10 to 13.
    /// </summary>
    public const string LitInstancedVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 mainTexST;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        """ + LitVaryings + """

        void main()
        {
            // The last row of an affine model matrix is 0 0 0 1; the renderer sends the instance's colour there.
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * mainTexST.xy + mainTexST.zw;
            fragNormal = normalize(transpose(inverse(mat3(model))) * vertexNormal);
            fragColor = vertexColor * tint;
            fragLight = lightVP * vec4(world.xyz + fragNormal * shadowNormalOffset, 1.0);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// lightDir points away from the light and must have unit length. The shadow bias grows as
    /// light grazes the surface: 0.0003 when ndl is 1, 0.00075 at 0.5, near 0.0015 close to 0.
    /// Shadows reach full strength a twelfth of the map in from its edge. With shadowStrength 0.85,
    /// a full shadow keeps 0.15 of the direct light and all of the ambient. Fog at distance 200 and
    /// density 0.0045 gives dd = 0.81, a blend of about 0.56; alpha is not fogged. shadowMap needs
    /// depth comparison enabled on its texture.
    /// </summary>
    public const string LitFs = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform vec4 baseColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform int useShadow;
        uniform float shadowStrength;
        out vec4 finalColor;

        // The shadow is looked up a little off the surface (the vertex shader moves the light-space position
        // along the normal), so the surface's depth stays out of its test (no acne) without a large depth bias
        // (which would lift shadows off their casters). The light's projection is orthographic: no divide.
        float shadowAt(float ndl)
        {
            vec3 p = fragLight.xyz * 0.5 + 0.5;
            float bias = max(0.0015 * (1.0 - ndl), 0.0003);
            // One comparing lookup: the sampler compares the four nearest texels and blends them (a soft edge
            // a texel wide for the price of one fetch).
            float s = texture(shadowMap, vec3(p.xy, p.z - bias));
            // Fade out at the edge of the shadowed square (none outside it, nor beyond its far end).
            vec2 e = min(p.xy, 1.0 - p.xy);
            float edge = p.z >= 1.0 ? 0.0 : clamp(min(e.x, e.y) * 12.0, 0.0, 1.0);
            return mix(1.0, s, edge);
        }

        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * fragColor * baseColor;
        #else
            vec4 base = fragColor * baseColor;
        #endif
        #ifdef FLAT
            // Screen derivatives give the faceted normal; the world is left-handed, hence dy x dx.
            vec3 n = normalize(cross(dFdy(fragPosition), dFdx(fragPosition)));
        #else
            vec3 n = normalize(fragNormal);
        #endif
            float ndl = max(dot(n, -lightDir), 0.0);
            // Faces turned from the sun get no direct light, so they need no shadow lookups.
            float sh = useShadow == 1 && ndl > 0.0 ? shadowAt(ndl) : 1.0;
            vec3 hemi = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 col = base.rgb * (hemi + lightColor * ndl * mix(1.0 - shadowStrength, 1.0, sh));
            vec3 toView = viewPos - fragPosition;
            float dd = dot(toView, toView) * fogDensity * fogDensity; // (distance x density) squared
            col = mix(col, fogColor, clamp(1.0 - exp(-dd), 0.0, 1.0));
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>
    /// Declares the same inputs as LitFs so that it fits the same vertex shaders, though it reads
    /// only the texture coordinate and colour. FLAT has no effect here.
    /// </summary>
    public const string UnlitFs = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            finalColor = texture(texture0, fragTexCoord) * fragColor * baseColor;
        #else
            finalColor = fragColor * baseColor;
        #endif
        }
        """;

    public const string DepthVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The instance matrix is used as it is, so its last row must be 0 0 0 1; a colour packed
    /// there, as LitInstancedVs expects, would distort the position.
    /// </summary>
    public const string DepthInstancedVs = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a constant; the useful result is the depth the rasteriser writes.
    /// </summary>
    public const string DepthFs = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Nine taps along a direction; width in UV units.</summary>
    public const string DirectionalBlurFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 blurDirection;
        uniform float blurWidth;
        out vec4 finalColor;
        void main()
        {
            vec4 sum = vec4(0.0);
            for (int i = 0; i < 9; i++)
            {
                float t = float(i) / 8.0 - 0.5;
                sum += texture(texture0, fragTexCoord + blurDirection * blurWidth * t);
            }
            finalColor = vec4((sum / 9.0).rgb, 1.0) * fragColor;
        }
        """;
}
