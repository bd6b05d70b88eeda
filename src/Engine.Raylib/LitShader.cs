using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RShader = Raylib_cs.Shader;

namespace Engine.Raylib;

/// <summary>
/// Our mesh shader: one directional light plus ambient, evaluated per vertex (meshes carry face normals, so
/// faces come out flat), times the draw colour and the vertex colours. Draws of one mesh go out as one
/// instanced call; each instance carries its world matrix, normal matrix and colour. Matrices keep the
/// engine's row-vector convention (v * M), so nothing is transposed on the way.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int PositionAttrib = 0, NormalAttrib = 2, ColorAttrib = 3;
    /// <summary>First of the per-instance attributes (world rows, normal rows, colour).</summary>
    public const int FirstInstanceAttrib = 4;
    public const int InstanceAttribCount = 8;

    private const int GlFloat = 0x1406;

    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 world0;
        layout(location = 5) in vec4 world1;
        layout(location = 6) in vec4 world2;
        layout(location = 7) in vec4 world3;
        layout(location = 8) in vec4 normal0;   // w: 1 when unlit
        layout(location = 9) in vec4 normal1;
        layout(location = 10) in vec4 normal2;
        layout(location = 11) in vec4 drawColor;

        uniform mat4 viewProj;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambient;

        out vec4 shade;

        void main()
        {
            vec4 p = vertexPosition.x * world0 + vertexPosition.y * world1 + vertexPosition.z * world2 + world3;
            gl_Position = p * viewProj;
            vec3 n = normalize(vertexNormal.x * normal0.xyz + vertexNormal.y * normal1.xyz + vertexNormal.z * normal2.xyz);
            vec3 light = ambient + lightColor * max(dot(n, toLight), 0.0);
            vec4 base = drawColor * vertexColor;
            shade = vec4(base.rgb * mix(light, vec3(1.0), normal0.w), base.a);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 shade;
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(min(shade.rgb, vec3(1.0)), shade.a);
        }
        """;

    /// <summary>One instance as the vertex shader reads it.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Instance
    {
        public Vector4 World0, World1, World2, World3;
        public Vector4 Normal0, Normal1, Normal2;
        public Vector4 Color;

        public static Instance Create(in Matrix4x4 world, in Matrix4x4 inverse, Color color, bool unlit)
        {
            // normals go through the inverse transpose: rows of transpose(inverse) are the columns of inverse
            return new Instance
            {
                World0 = new Vector4(world.M11, world.M12, world.M13, world.M14),
                World1 = new Vector4(world.M21, world.M22, world.M23, world.M24),
                World2 = new Vector4(world.M31, world.M32, world.M33, world.M34),
                World3 = new Vector4(world.M41, world.M42, world.M43, world.M44),
                Normal0 = new Vector4(inverse.M11, inverse.M21, inverse.M31, unlit ? 1f : 0f),
                Normal1 = new Vector4(inverse.M12, inverse.M22, inverse.M32, 0f),
                Normal2 = new Vector4(inverse.M13, inverse.M23, inverse.M33, 0f),
                Color = new Vector4(color.R, color.G, color.B, color.A),
            };
        }
    }

    private readonly RShader _shader;
    private readonly int _viewProj, _toLight, _lightColor, _ambient;

    public LitShader()
    {
        _shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The mesh shader did not compile (the GL driver needs GLSL 3.30); see the GL messages above.");
        _viewProj = RL.GetShaderLocation(_shader, "viewProj");
        _toLight = RL.GetShaderLocation(_shader, "toLight");
        _lightColor = RL.GetShaderLocation(_shader, "lightColor");
        _ambient = RL.GetShaderLocation(_shader, "ambient");
    }

    /// <summary>Binds the shader with this frame's camera and light.</summary>
    public void Begin(in Matrix4x4 viewProj, Vector3 lightDirection, Color lightColor, Color ambient)
    {
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewProj, viewProj);
        var toLight = lightDirection.LengthSquared() > 1e-12f ? -Vector3.Normalize(lightDirection) : Vector3.UnitY;
        var lc = new Vector3(lightColor.R, lightColor.G, lightColor.B);
        var am = new Vector3(ambient.R, ambient.G, ambient.B);
        Rlgl.SetUniform(_toLight, &toLight, (int)Raylib_cs.ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_lightColor, &lc, (int)Raylib_cs.ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_ambient, &am, (int)Raylib_cs.ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>Draws <paramref name="count"/> instances of the bound mesh, reading them from <paramref name="first"/> in the instance buffer.</summary>
    public static void DrawInstances(uint vao, int vertexCount, uint instanceBuffer, int first, int count)
    {
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int stride = sizeof(Instance);
        int offset = first * stride;
        for (int k = 0; k < InstanceAttribCount; k++)
        {
            uint loc = (uint)(FirstInstanceAttrib + k);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, stride, offset + k * 16);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
            Rlgl.EnableVertexAttribute(loc);
        }
        Rlgl.DrawVertexArrayInstanced(0, vertexCount, count);
    }

    public static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    public void Dispose() => RL.UnloadShader(_shader);
}
