using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RShader = Raylib_cs.Shader;

namespace Engine.Raylib;

/// <summary>
/// The batch's shader for untextured shapes (sky, interface shapes, particles): vertex colour times the draw colour.
/// raylib's own shader samples its white texture for them, the same colour at the cost of a texture fetch per pixel,
/// which a software rasteriser pays dearly for.
/// </summary>
internal sealed class FlatShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;

        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        void main()
        {
            finalColor = fragColor * colDiffuse;
        }
        """;

    private readonly RShader _shader;

    public FlatShader()
    {
        _shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The shape shader did not compile (the GL driver needs GLSL 3.30); see the GL messages above.");
    }

    /// <summary>Shapes from here on go through this shader (the batch is flushed when it changes).</summary>
    public void Begin() => RL.BeginShaderMode(_shader);

    /// <summary>Back to raylib's shader, for text and textures.</summary>
    public static void End() => RL.EndShaderMode();

    public void Dispose() => RL.UnloadShader(_shader);
}
