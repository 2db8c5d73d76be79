using System.Numerics;
using Raylib_cs;

namespace VrArcade.Desktop.Rendering;

/// <summary>
/// The world's surface shader, GLSL 330 (runs on Mesa's software renderer): one directional light
/// with shadows from a shadow map, ambient light, emission, an optional world-space grid and
/// distance fog. The unlit variant keeps fog but no lighting; the grid variant draws the grid.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>Material map slot the shadow map is bound to (raylib binds map i to texture unit i, sampler location 15 + i).</summary>
    public const int ShadowMapSlot = (int)MaterialMapIndex.Metalness;

    // Diffuse light per vertex (the meshes are low-poly and the software renderer pays for every
    // pixel's work); the shadow test, grid and fog per pixel, where they show.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform mat4 lightMatrix;
        uniform float shadowNormalOffset;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out vec3 fragWorld;
        out vec3 fragShadow;
        void main()
        {
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            float facing = dot(n, -lightDirection);
            fragLight = lightColor * max(facing, 0.0);
            // Surfaces turned from the light are in their own shadow: push them past any caster.
            fragShadow = (lightMatrix * vec4(world.xyz + n * shadowNormalOffset, 1.0)).xyz;
            fragWorld = world.xyz;
            fragColor = colDiffuse * vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragWorld;
        in vec3 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec3 ambientColor;
        uniform vec3 eyePosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float shadowTexel;
        uniform float shadowStrength;
        uniform float emission;
        uniform float gridSpacing;
        uniform vec4 gridColor;
        out vec4 finalColor;

        float lightShare()
        {
            if (shadowTexel <= 0.0 || fragShadow.x <= 0.0 || fragShadow.x >= 1.0 || fragShadow.y <= 0.0 || fragShadow.y >= 1.0 || fragShadow.z >= 1.0)
            {
                return 1.0;
            }
            // Four taps half a texel apart: soft enough edges for one lookup's worth of cost each.
            float d = shadowTexel * 0.5;
            float lit = 0.0;
            lit += step(fragShadow.z, texture(shadowMap, fragShadow.xy + vec2(-d, -d)).r);
            lit += step(fragShadow.z, texture(shadowMap, fragShadow.xy + vec2(d, -d)).r);
            lit += step(fragShadow.z, texture(shadowMap, fragShadow.xy + vec2(-d, d)).r);
            lit += step(fragShadow.z, texture(shadowMap, fragShadow.xy + vec2(d, d)).r);
            return 1.0 - shadowStrength * (1.0 - lit * 0.25);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
        #ifdef UNLIT
            vec3 color = base.rgb;
        #else
            vec3 color = base.rgb * (ambientColor + fragLight * lightShare()) + base.rgb * emission;
        #endif
        #ifdef GRID
            vec2 cell = fragWorld.xz / gridSpacing;
            vec2 width = fwidth(cell);
            vec2 edge = abs(fract(cell - 0.5) - 0.5) / max(width * 1.2, vec2(1e-4));
            float line = 1.0 - min(min(edge.x, edge.y), 1.0);
            // Lines thinner than a pixel fade out instead of shimmering.
            line *= clamp(1.5 - max(width.x, width.y) * 4.0, 0.0, 1.0);
            color = mix(color, gridColor.rgb, line * gridColor.a);
        #endif
            float fog = clamp((distance(fragWorld, eyePosition) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog * fog * (3.0 - 2.0 * fog)), base.a);
        }
        """;

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _eyePosition;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _lightMatrix;
    private readonly int _shadowTexel;
    private readonly int _shadowStrength;
    private readonly int _shadowNormalOffset;
    private readonly int _emission;
    private readonly int _gridSpacing;
    private readonly int _gridColor;
    private float _currentEmission = -1f;
    private float _currentGrid = -1f;
    private Vector4 _currentGridColor;

    /// <param name="unlit">Full colour without light or shadow.</param>
    /// <param name="grid">With the world-space grid. A variant of its own: a software renderer may run
    /// both sides of a branch under a mask, so a grid behind a uniform test could cost every surface.</param>
    public LitShader(bool unlit, bool grid)
    {
        string defines = (unlit ? "\n#define UNLIT" : "") + (grid ? "\n#define GRID" : "");
        string fragment = FragmentSource.Replace("#version 330", "#version 330" + defines, StringComparison.Ordinal);
        Shader = Raylib.LoadShaderFromMemory(VertexSource, fragment);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lighting shader did not compile.");
        }
        _lightDirection = Location("lightDirection");
        _lightColor = Location("lightColor");
        _ambientColor = Location("ambientColor");
        _eyePosition = Location("eyePosition");
        _fogColor = Location("fogColor");
        _fogRange = Location("fogRange");
        _lightMatrix = Location("lightMatrix");
        _shadowTexel = Location("shadowTexel");
        _shadowStrength = Location("shadowStrength");
        _shadowNormalOffset = Location("shadowNormalOffset");
        _emission = Location("emission");
        _gridSpacing = Location("gridSpacing");
        _gridColor = Location("gridColor");
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Location("shadowMap");
    }

    public Shader Shader { get; }

    /// <summary>Sets the light for the next draws; <paramref name="glDirection"/> is where the light travels, in GL space.</summary>
    public void SetLight(Vector3 glDirection, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDirection, glDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientColor, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Eye and fog for the next draws, in GL space.</summary>
    public void SetView(Vector3 glEye, Vector3 fogColor, float fogStart, float fogEnd)
    {
        Raylib.SetShaderValue(Shader, _eyePosition, glEye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>The shadow map's GL-space to texture-space matrix (row vectors); a texel of 0 turns shadows off.</summary>
    public void SetShadow(in Matrix4x4 lightMatrix, float texel, float strength, float normalOffset)
    {
        Raylib.SetShaderValueMatrix(Shader, _lightMatrix, Matrix4x4.Transpose(lightMatrix));
        Raylib.SetShaderValue(Shader, _shadowTexel, texel, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _shadowStrength, strength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _shadowNormalOffset, normalOffset, ShaderUniformDataType.Float);
    }

    /// <summary>The surface extras of the next draw; only sent when they change.</summary>
    public void SetSurface(float emission, float grid, Vector4 gridColor)
    {
        if (emission != _currentEmission)
        {
            _currentEmission = emission;
            Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Float);
        }
        if (grid != _currentGrid || gridColor != _currentGridColor)
        {
            _currentGrid = grid;
            _currentGridColor = gridColor;
            Raylib.SetShaderValue(Shader, _gridSpacing, grid, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, _gridColor, gridColor, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>A plain surface: no emission, no grid.</summary>
    public void SetPlainSurface() => SetSurface(0f, 0f, Vector4.Zero);

    private int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
