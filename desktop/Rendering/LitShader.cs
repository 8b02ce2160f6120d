using Raylib_cs;

namespace Upright.Desktop.Rendering;

/// <summary>
/// One build of the lit shader: a directional light with a soft highlight, a
/// sky/ground ambient and up to eight point lights. Colours arrive as written in
/// content; lighting happens in (nearly) linear light — gamma 2, since squares
/// and square roots cost far less per pixel than pow — and is encoded again.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxPointLights = 8;

    private const string Common = """
        uniform vec4 pointPositionRange[POINT_ARRAY];
        uniform vec4 pointColor[POINT_ARRAY];

        // Diffuse light from the point lights; w of the position is 1 / range².
        vec3 pointLight(vec3 position, vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < POINT_LIGHTS; i++)
            {
                vec3 d = pointPositionRange[i].xyz - position;
                float dist2 = max(dot(d, d), 1e-6);
                float x = dist2 * pointPositionRange[i].w;
                // Smooth to zero at the range, steeper near the lamp; no division.
                float fade = clamp(1.0 - x, 0.0, 1.0);
                float falloff = fade * fade * fade;
                sum += pointColor[i].rgb * (falloff * max(dot(n, d), 0.0) * inversesqrt(dist2));
            }
            return sum;
        }
        """;

    private const string VertexSource = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;

        uniform mat4 viewProjection;
        uniform mat4 model;
        uniform vec4 uvTransform;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragView;
        #if VERTEX_POINTS
        out vec3 fragPointLight;
        #endif

        uniform vec3 cameraPosition;

        void main()
        {
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // The cofactor matrix is the inverse transpose up to scale, which the
            // normalise removes; it keeps normals right under uneven scale.
            mat3 m = mat3(model);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float handed = dot(m[0], cross(m[1], m[2])) < 0.0 ? -1.0 : 1.0;
            fragNormal = cofactor * vertexNormal * handed;
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            // Images are stored top row first; texture coordinate (0, 0) is the bottom-left.
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vec4(vertexColor.rgb * vertexColor.rgb, vertexColor.a);
            // Unit towards the eye at each vertex; between vertices it is near enough for a soft highlight.
            fragView = normalize(cameraPosition - fragPosition);
            #if VERTEX_POINTS
            fragPointLight = pointLight(fragPosition, normalize(fragNormal));
            #endif
            gl_Position = viewProjection * world;
        }
        """;

    private const string FragmentSource = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragView;
        #if VERTEX_POINTS
        in vec3 fragPointLight;
        #endif

        uniform sampler2D albedoMap;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform vec4 surface;

        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;

        out vec4 finalColor;

        void main()
        {
            #if TEXTURED
            vec4 texel = texture(albedoMap, fragTexCoord);
            #else
            vec4 texel = vec4(1.0);
            #endif
            vec3 albedo = texel.rgb * texel.rgb * fragColor.rgb * baseColor.rgb;
            float alpha = texel.a * fragColor.a * baseColor.a;
            #if UNLIT
            vec3 color = albedo;
            #else
            vec3 n = normalize(fragNormal);
            vec3 diffuse = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 l = -lightDirection;
            float ndl = dot(n, l);
            // A little wrap keeps the side away from the sun from going flat.
            diffuse += lightColor * max((ndl + 0.25) * 0.8, 0.0);
            #if SPECULAR
            // Soft highlight from the sun; exp2(k (x - 1)) follows x^k closely near x = 1.
            float ndh = max(dot(n, normalize(l + fragView)), 0.0);
            vec3 specular = lightColor * (exp2(surface.z * (ndh - 1.0)) * max(ndl, 0.0));
            #else
            vec3 specular = vec3(0.0);
            #endif
            #if VERTEX_POINTS
            diffuse += fragPointLight;
            #elif POINT_LIGHTS > 0
            diffuse += pointLight(fragPosition, n);
            #endif
            vec3 color = albedo * diffuse + specular * surface.y;
            #endif
            color += emission;
            finalColor = vec4(sqrt(max(color, vec3(0.0))), alpha);
        }
        """;

    private LitShader(ShaderKey key, Shader shader)
    {
        Key = key;
        Shader = shader;
        ViewProjection = Location("viewProjection");
        Model = Location("model");
        UvTransform = Location("uvTransform");
        AlbedoMap = Location("albedoMap");
        BaseColor = Location("baseColor");
        Emission = Location("emission");
        Surface = Location("surface");
        CameraPosition = Location("cameraPosition");
        LightDirection = Location("lightDirection");
        LightColor = Location("lightColor");
        AmbientSky = Location("ambientSky");
        AmbientGround = Location("ambientGround");
        PointPositionRange = Location("pointPositionRange");
        PointColor = Location("pointColor");
    }

    public ShaderKey Key { get; }

    public Shader Shader { get; }

    public uint Id => Shader.Id;

    public int ViewProjection { get; }
    public int Model { get; }
    public int UvTransform { get; }
    public int AlbedoMap { get; }
    public int BaseColor { get; }
    public int Emission { get; }
    public int Surface { get; }
    public int CameraPosition { get; }
    public int LightDirection { get; }
    public int LightColor { get; }
    public int AmbientSky { get; }
    public int AmbientGround { get; }
    public int PointPositionRange { get; }
    public int PointColor { get; }

    // What this program's uniforms hold now, so nothing is uploaded twice.
    public long CameraPass { get; set; } = -1;

    public MaterialState? Material { get; set; }

    public bool ModelIsIdentity { get; set; }

    /// <summary>Compiles one build; throws when the driver refuses it (raylib would fall back to its own shader).</summary>
    public static LitShader Load(ShaderKey key)
    {
        int points = key.Unlit ? 0 : Math.Clamp(key.PointLights, 0, MaxPointLights);
        var defines = $"""
            #version 330
            #define UNLIT {(key.Unlit ? 1 : 0)}
            #define TEXTURED {(key.Textured ? 1 : 0)}
            #define VERTEX_POINTS {(key.VertexPointLights && points > 0 ? 1 : 0)}
            #define POINT_LIGHTS {points}
            #define POINT_ARRAY {Math.Max(1, points)}
            #define SPECULAR {(key.Specular && !key.Unlit ? 1 : 0)}

            """;
        var shader = Raylib.LoadShaderFromMemory(defines + Common + VertexSource, defines + Common + FragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The lit shader ({key}) did not compile; see the raylib lines above for the driver's message.");
        return new LitShader(key, shader);
    }

    private int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
