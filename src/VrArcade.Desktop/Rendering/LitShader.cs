using System.Numerics;
using Raylib_cs;

namespace VrArcade.Desktop.Rendering;

/// <summary>One directional light plus ambient; GLSL 330 (runs on Mesa's software renderer).</summary>
internal sealed class LitShader : IDisposable
{
    // Lit per vertex: the meshes are low-poly and the software renderer pays for every pixel's work.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec4 baseColor = colDiffuse * vertexColor;
            fragColor = vec4(baseColor.rgb * (ambientColor + lightColor * diffuse), baseColor.a);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private readonly int _lightDirectionLocation;
    private readonly int _lightColorLocation;
    private readonly int _ambientColorLocation;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lighting shader did not compile.");
        }
        _lightDirectionLocation = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColorLocation = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientColorLocation = Raylib.GetShaderLocation(Shader, "ambientColor");
    }

    public Shader Shader { get; }

    /// <summary>Sets the light for the next draws; <paramref name="glDirection"/> is where the light travels, in GL space.</summary>
    public void SetLight(Vector3 glDirection, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDirectionLocation, glDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColorLocation, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientColorLocation, ambient, ShaderUniformDataType.Vec3);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
