namespace Thudsphere.Desktop.Rendering;

/// <summary>The GLSL of the lit scene shaders: one source, four variants.</summary>
internal static class ShaderSources
{
    public const string Rigid = "";
    public const string Character = "#define CHARACTER\n";

    /// <summary>
    /// Merged scenery is lit per vertex: it covers most of the screen in big flat faces, where per-pixel light
    /// would look the same and cost the most; its fog stays per pixel.
    /// </summary>
    public const string Scenery = "#define SCENERY\n";

    /// <summary>
    /// Scenery that thins round a following camera's line of sight. Only the merged areas that line crosses use it:
    /// its discard would cost the rasterizer its early depth test on all the rest.
    /// </summary>
    public const string SceneryThin = "#define SCENERY\n#define THIN\n";

    /// <summary>Crowds come lit from the CPU (they never turn), so their vertices only hop and fog.</summary>
    public const string Crowd = "#define CROWD\n";

    /// <summary>
    /// The sky's colours as they come from its vertices. The library's own shader would sample its blank texture at
    /// every pixel, which the software rasterizer pays for in full.
    /// </summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 shade;
        void main()
        {
            shade = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FlatFragment = """
        #version 330
        in vec4 shade;
        out vec4 finalColor;
        void main() { finalColor = shade; }
        """;

    /// <summary>Shapes of a character are placed by a small array of part matrices (three rows each).</summary>
    public const int MaxParts = 32;

    /// <summary>
    /// Characters and single shapes are lit per pixel: the software rasterizer spreads pixels over all cores, while
    /// vertices are shaded on the one thread that also submits the frame.
    /// </summary>
    public static string Vertex(string variant) => string.Join('\n', "#version 330", variant + $"#define MAX_PARTS {MaxParts}", Uniforms, Lighting, VertexBody);

    public static string Fragment(string variant) => string.Join('\n', "#version 330", variant, Uniforms, Lighting, FragmentBody);

    private const string Uniforms = """
        uniform vec3 viewPos;
        uniform vec3 sunDir;           // the way the sunlight travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform vec4 fog;              // colour, distance
        uniform vec4 sight;            // the point a following camera keeps in view, and how far round its line of sight scenery thins (0: off)
        float fogAmount(float dist)
        {
            float f = clamp((dist - fog.w * 0.35) / (fog.w * 0.65), 0.0, 1.0);
            return f * f * 0.9;
        }

        """;

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec2 surface;          // emission, rim of the whole draw (added to the vertex's own)
        #ifdef CHARACTER
        uniform vec4 parts[MAX_PARTS * 3];
        #endif
        #if defined(CROWD)
        uniform vec4 crowd;            // time, bob height, bob speed
        uniform vec3 crowdRight;       // the camera's right in the crowd's own space, for the far cards
        out vec4 shade;
        out float haze;
        #elif defined(SCENERY)
        out vec4 shade;
        out vec3 worldPos;
        #else
        out vec3 worldPos;
        out vec3 worldNormal;
        // one colour and look per shape, so every corner of a triangle has the same: not interpolated, the software
        // rasterizer sets up and steps two inputs fewer for each triangle and each block of pixels
        flat out vec4 tint;
        flat out vec2 look;
        #endif
        void main()
        {
            vec3 p = vertexPosition;
        #ifdef CROWD
            float hop = 0.5 + 0.5 * sin(crowd.x * crowd.z + vertexTexCoord.x);
            p.y += crowd.y * hop * hop * vertexTexCoord.y;
            p += crowdRight * vertexTexCoord2.x;
            shade = vertexColor;
            haze = fogAmount(length(viewPos - (matModel * vec4(p, 1.0)).xyz));
        #else
            vec3 n = vertexNormal;
        #ifdef CHARACTER
            int i = int(vertexTexCoord.x + 0.5) * 3;
            vec4 hp = vec4(p, 1.0);
            p = vec3(dot(parts[i], hp), dot(parts[i + 1], hp), dot(parts[i + 2], hp));
            n = vec3(dot(parts[i].xyz, n), dot(parts[i + 1].xyz, n), dot(parts[i + 2].xyz, n));
        #endif
            vec3 wp = (matModel * vec4(p, 1.0)).xyz;
            worldPos = wp;
        #ifdef SCENERY
            shade = light(normalize(mat3(matNormal) * n), normalize(viewPos - wp), vertexColor * colDiffuse, vertexTexCoord2 + surface);
        #else
            worldNormal = mat3(matNormal) * n;
            tint = vertexColor * colDiffuse;
            look = vertexTexCoord2 + surface;
        #endif
        #endif
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// Wrapped diffuse and a sky/ground ambient keep the shade soft and the colours bright; the rim and a small
    /// highlight give the plastic look; see-through surfaces get more opaque toward their edges, like soap film.
    /// </summary>
    private const string Lighting = """
        vec4 light(vec3 n, vec3 v, vec4 tint, vec2 look)
        {
            float diffuse = clamp(dot(n, -sunDir) * 0.5 + 0.5, 0.0, 1.0);
            vec3 hemi = mix(ambient * 0.7, ambient * 0.85 + skyColor * 0.1, n.y * 0.5 + 0.5);
            vec3 c = tint.rgb * (hemi + sunColor * diffuse * 0.45);
            c = mix(c, tint.rgb * 1.1, clamp(look.x, 0.0, 1.0));
            // a small highlight where the surface faces the sun's mirror direction
            float h = max(dot(n, normalize(v - sunDir)), 0.0);
            float shine = 0.0;
            if (h > 0.8) { shine = h * h; shine *= shine; shine *= shine; shine *= shine; shine *= (0.08 + look.y * 0.5); }
            c += sunColor * shine;
            float a = tint.a;
            if (look.y > 0.0 || a < 0.999)
            {
                float edge = 1.0 - max(dot(n, v), 0.0);
                float fresnel = edge * edge * edge;
                c += mix(skyColor, vec3(1.0), 0.6) * fresnel * look.y * 0.8;
                if (a < 0.999) a = clamp(a + fresnel * look.y * 0.55 + shine, 0.0, 1.0);
            }
            return vec4(c, a);
        }

        """;

    private const string FragmentBody = """
        #if defined(CROWD)
        in vec4 shade;
        in float haze;
        #elif defined(SCENERY)
        in vec4 shade;
        in vec3 worldPos;
        #else
        in vec3 worldPos;
        in vec3 worldNormal;
        flat in vec4 tint;
        flat in vec2 look;
        #endif
        out vec4 finalColor;
        void main()
        {
        #if defined(CROWD)
            vec4 c = shade;
            float h = haze;
        #elif defined(SCENERY)
        #ifdef THIN
            if (sight.w > 0.0)
            {
                // scenery near the line from the eye to the followed player is thinned to a screen-door pattern,
                // widest at the eye and closing toward the player, so the pitch under the line is left whole
                vec3 d = sight.xyz - viewPos;
                float t = clamp(dot(worldPos - viewPos, d) / max(dot(d, d), 1e-4), 0.0, 1.0);
                float reach = sight.w * (1.0 - t);
                float off = length(viewPos + d * t - worldPos);
                if (t < 0.95 && off < reach)
                {
                    float strength = 1.0 - smoothstep(reach * 0.6, reach, off);
                    ivec2 px = ivec2(gl_FragCoord.xy) & 1;
                    float threshold = float(px.x * 2 + px.y) * 0.25;
                    if (threshold < strength * 0.75 + 0.001) discard;
                }
            }
        #endif
            vec4 c = shade;
            float h = fogAmount(length(viewPos - worldPos));
        #else
            vec3 toEye = viewPos - worldPos;
            float dist = length(toEye);
            vec4 c = light(normalize(worldNormal), toEye / max(dist, 1e-4), tint, look);
            float h = fogAmount(dist);
        #endif
            finalColor = vec4(mix(c.rgb, fog.rgb, h), c.a);
        }
        """;
}
