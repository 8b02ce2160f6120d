using Raylib_cs;

namespace Upright.Desktop.Particles;

/// <summary>
/// The particle program: corners arrive in world space with their colour (in the
/// renderer's vertex layout; the normal goes unread), the atlas gives the sprite's
/// coverage, nothing is lit. Colours come out as content wrote them.
/// </summary>
internal sealed class ParticleShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;

        uniform mat4 viewProjection;

        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D atlas;

        out vec4 finalColor;

        void main()
        {
            vec4 c = texture(atlas, fragTexCoord) * fragColor;
            // Fully clear texels add nothing; skipping them saves the blend on software GL.
            if (c.a < 0.004)
                discard;
            finalColor = c;
        }
        """;

    private ParticleShader(Shader shader)
    {
        Shader = shader;
        ViewProjection = Raylib.GetShaderLocation(shader, "viewProjection");
        Atlas = Raylib.GetShaderLocation(shader, "atlas");
    }

    public Shader Shader { get; }

    public uint Id => Shader.Id;

    public int ViewProjection { get; }

    public int Atlas { get; }

    /// <summary>Compiles the program; throws when the driver refuses it.</summary>
    public static ParticleShader Load()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The particle shader did not compile; see the raylib lines above for the driver's message.");
        return new ParticleShader(shader);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
