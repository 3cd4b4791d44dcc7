namespace Novaspire.Rendering;

/// <summary>GLSL 330 sources of the renderer's shaders.</summary>
internal static class Shaders
{
    /// <summary>Lit primitives: world position and normal for the fragment stage (raylib fills mvp, matModel, matNormal).</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Batched lit primitives (<c>MeshBatch</c>): the vertices already in the world, each with its mesh's
    /// colour (alpha: the glow weight the picture keeps), glow (the first texture coordinate) and how many of the point
    /// lights reach it (the second), passed on flat: the same over every triangle, they cost software GL nothing to
    /// interpolate.</summary>
    public const string LitBatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        flat out float fragGlow;
        flat out int fragLights;
        void main()
        {
            fragPosition = vertexPosition;
            fragNormal = normalize(vertexNormal);
            fragColor = vertexColor;
            fragGlow = vertexTexCoord.x;
            fragLights = int(vertexTexCoord.y + 0.5);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit fragment stage of one mesh at a time (its colour and glow uniforms).</summary>
    public static readonly string LitFragment = "#version 330\n" + LitFragmentBody;

    /// <summary>The lit fragment stage of a batch: colour and glow from the vertices, the alpha written the glow
    /// weight (the batch replaces what is there).</summary>
    public static readonly string LitBatchFragment = "#version 330\n#define BATCHED\n" + LitFragmentBody;

    /// <summary>
    /// Neon look: a key light and ambient on the body, a bright rim where the surface turns away from the camera
    /// (so solids read as dark bodies with glowing edges), the material's glow as self-light, and up to four
    /// point lights. The alpha written is the material's (how much of what lies behind shows); how much of the
    /// fragment glows goes into the picture's alpha through the blend constant (see <c>SceneRenderer</c>).
    /// With <c>glowPass</c> = 1 only the self-lit part is written: the glow of a translucent self-lit mesh, drawn
    /// into the glow's source by itself.
    /// </summary>
    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        #ifdef BATCHED
        flat in vec4 fragColor;
        flat in float fragGlow;
        flat in int fragLights;
        #define BASE fragColor.rgb
        #define GLOW fragGlow
        #define ALPHA fragColor.a
        #define LIGHTS min(fragLights, pointCount)
        #else
        uniform vec4 colDiffuse;
        uniform float glow;
        #define BASE colDiffuse.rgb
        #define GLOW glow
        #define ALPHA colDiffuse.a
        uniform int pointLimit;
        #define LIGHTS min(pointLimit, pointCount)
        #endif
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float glowPass;
        uniform vec4 pointPos[4];
        uniform vec4 pointColor[4];
        uniform int pointCount;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            if (dot(n, v) < 0.0) n = -n;
            float facing = clamp(dot(n, v), 0.0, 1.0);
            // The rim: (1 - facing) to the power 2.25 (roots are far cheaper than pow on software GL).
            float f = 1.0 - facing;
            float rim = f * f * sqrt(sqrt(f));
            vec3 base = BASE;
            if (glowPass > 0.5)
            {
                finalColor = vec4(base * GLOW * (0.5 + 0.5 * rim), 1.0);
                return;
            }
            float diff = max(dot(n, -lightDir), 0.0);
            vec3 lit = base * (0.22 + 0.6 * diff * lightColor);
            vec3 edge = mix(base, vec3(1.0), 0.15) * rim * (0.45 + 0.6 * GLOW);
            vec3 self = base * GLOW * 0.22;
            vec3 c = lit + edge + self;
            // Point lights (muzzle flashes, explosion flashes) warm what is near them.
            // Only as far as the last light whose reach touches this mesh (the others add nothing here).
            int lights = LIGHTS;
            for (int i = 0; i < lights; i++)
            {
                vec3 l = pointPos[i].xyz - fragPosition;
                float d = length(l);
                float att = clamp(1.0 - d / max(pointPos[i].w, 0.001), 0.0, 1.0);
                float ndl = 0.35 + 0.65 * max(dot(n, l / max(d, 0.001)), 0.0);
                c += base * pointColor[i].rgb * (att * att * ndl * 0.6);
            }
            // Keep the hue when a bright colour saturates: scale down instead of clipping each channel.
            float m = max(c.r, max(c.g, c.b));
            if (m > 1.0) c /= m;
            finalColor = vec4(c, ALPHA);
        }
        """;

    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The glow as the finishing pass adds it, in one pass at a quarter of the picture's size from the glow's source
    /// (a quarter too): the tight glow, a soft 2D blur (3 × 3 bilinear taps <c>step</c> apart, centre 1/2, sides 1/4
    /// per axis: the spread of a 9-tap Gaussian pair of passes at <c>step</c> = 2.3 of its texel steps), and the wide
    /// one, 4 × 8 bilinear taps <c>texel</c> (a source texel) apart, each the mean of a 2 × 2 block, with Gaussian
    /// weights half as wide across as up and down; each with its strength (<c>weights</c>). The wide taps are centred
    /// on the corner of the texel (half a texel, two picture pixels, off its centre) so that every tap reads a whole
    /// block and every block of the 8 × 16 is read once. One pass and one texture: on software GL every pass is a
    /// round of all the rasteriser's threads (an eighth-size pass of its own had only two tiles' worth of work, so
    /// two of them did it while the rest waited), and each full-screen texture read of the finishing pass is a large
    /// part of it.
    /// </summary>
    public const string GlowFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 step;
        uniform vec2 texel;
        uniform vec2 weights;
        out vec4 finalColor;
        const float ox[2] = float[2](1.0, 3.0);
        const float wx[2] = float[2](0.3826, 0.1174);
        const float oy[4] = float[4](1.0, 3.0, 5.0, 7.0);
        const float wy[4] = float[4](0.2512, 0.1625, 0.068, 0.0183);
        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 sx = vec2(step.x, 0.0), sy = vec2(0.0, step.y);
            vec3 mid = texture(texture0, uv).rgb * 0.5 + (texture(texture0, uv - sx).rgb + texture(texture0, uv + sx).rgb) * 0.25;
            vec3 up = texture(texture0, uv + sy).rgb * 0.5 + (texture(texture0, uv + sy - sx).rgb + texture(texture0, uv + sy + sx).rgb) * 0.25;
            vec3 down = texture(texture0, uv - sy).rgb * 0.5 + (texture(texture0, uv - sy - sx).rgb + texture(texture0, uv - sy + sx).rgb) * 0.25;
            vec3 tight = mid * 0.5 + (up + down) * 0.25;
            vec2 corner = uv + 0.5 * texel;
            vec3 wide = vec3(0.0);
            for (int j = 0; j < 4; j++)
            {
                float dy = oy[j] * texel.y;
                vec3 row = vec3(0.0);
                for (int i = 0; i < 2; i++)
                {
                    float dx = ox[i] * texel.x;
                    row += wx[i] * (texture(texture0, corner + vec2(dx, dy)).rgb + texture(texture0, corner + vec2(-dx, dy)).rgb
                        + texture(texture0, corner + vec2(dx, -dy)).rgb + texture(texture0, corner + vec2(-dx, -dy)).rgb);
                }
                wide += wy[j] * row;
            }
            finalColor = vec4(tight * weights.x + wide * weights.y, 1.0);
        }
        """;

    /// <summary>
    /// Particles and flares: the soft dot they are drawn with (white, its opacity falling in a straight line from 1
    /// at the centre to 0 at the rim of the quad's inscribed circle) worked out at each pixel instead of read from a
    /// texture. On software GL a filtered texture read costs each pixel several times these few operations, and a
    /// burst of particles is the most overdrawn part of a busy frame.
    /// </summary>
    public const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float a = clamp(1.0 - length(fragTexCoord * 2.0 - 1.0), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;

    /// <summary>
    /// The glow's source: the picture at a quarter of its size, each texel its 4 × 4 picture pixels' colours weighted
    /// by how much they glow (the picture's alpha, <c>SceneRenderer.GlowWeightMax</c> at 1). Four bilinear taps, each
    /// the mean of a 2 × 2 block (<c>texel</c>: one picture pixel), its colour times its weight: a thin bright bolt
    /// beside a lit wall keeps most of its glow and the wall gives little. Reading the 16 pixels one by one would be
    /// exact; on llvmpipe it cost no less.
    /// </summary>
    public const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float gain;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec4 a = texture(texture0, uv + vec2(-texel.x, -texel.y));
            vec4 b = texture(texture0, uv + vec2(texel.x, -texel.y));
            vec4 c = texture(texture0, uv + vec2(-texel.x, texel.y));
            vec4 d = texture(texture0, uv + vec2(texel.x, texel.y));
            finalColor = vec4((a.rgb * a.a + b.rgb * b.a + c.rgb * c.a + d.rgb * d.a) * gain, 1.0);
        }
        """;

    /// <summary>
    /// The head of the picture's finishing pass: the drawn picture (<c>texture0</c>), its glow (both layers with
    /// their strengths, see <see cref="GlowFragment"/>) and whether it is added, and the picture's sampling grid, with the helpers the effects' files call: <c>scene(uv)</c> (the
    /// picture as drawn) and <c>glowAt(uv)</c>. The effects' functions follow, then <see cref="PictureMain"/>.
    /// </summary>
    public const string PictureHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D glow;
        uniform float glowWeight;
        uniform float _ResX;
        uniform float _ResY;
        out vec4 finalColor;
        vec3 scene(vec2 uv) { return texture(texture0, uv).rgb; }
        vec3 glowAt(vec2 uv) { return texture(glow, uv).rgb * glowWeight; }

        """;

    /// <summary>The finishing pass's main: the picture plus its glow, then each effect's function in turn
    /// (<c>{0}</c> stands for the calls, one <c>col = name(uv, col);</c> each).</summary>
    public const string PictureMain = """

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 col = min(scene(uv) + glowAt(uv), vec3(1.0));
        {0}
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>Name of the outline post-process shader the game asks for.</summary>
    public const string SobelOutlineName = "Zuvev-Oradur/SobelOutline";
}
