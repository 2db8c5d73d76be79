using System.Numerics;
using Raylib_cs;

namespace VrArcade.Desktop.Rendering;

/// <summary>
/// Depth of the scene as the main light sees it, over a square around the player, for the lit
/// shader's shadow test. Render the casters between <see cref="Begin"/> and <see cref="End"/>.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int Size = 1024;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly RenderTexture2D _target;
    private readonly Shader _depthShader;
    private Material _depthMaterial;

    private ShadowMap(RenderTexture2D target, Shader depthShader)
    {
        _target = target;
        _depthShader = depthShader;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = depthShader;
        Texture = target.Depth;
    }

    /// <summary>The depth texture, to bind where the lit shader reads it.</summary>
    public Texture2D Texture { get; }

    /// <summary>The material that draws casters into the map.</summary>
    public Material DepthMaterial => _depthMaterial;

    /// <summary>GL-space point to shadow-map texture coordinates and depth (row vectors).</summary>
    public Matrix4x4 LightMatrix { get; private set; }

    /// <summary>World size of one texel, in metres.</summary>
    public float TexelMetres { get; private set; }

    /// <summary>A depth-only target, or null where the driver will not make one (no shadows then).</summary>
    public static ShadowMap? TryCreate()
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            return null;
        }
        Rlgl.EnableFramebuffer(framebuffer);
        uint depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size },
            Depth = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        Shader shader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (!complete || shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(depth);
            return null;
        }
        return new ShadowMap(target, shader);
    }

    /// <summary>Starts drawing casters: light from <paramref name="rotation"/> (a world rotation whose forward is where the light travels) over a square of half side <paramref name="reach"/> around <paramref name="focus"/>.</summary>
    public void Begin(Quaternion rotation, Vector3 focus, float reach)
    {
        Raylib.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        float depthRange = reach * 4f;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Matrix4x4 view = GlSpace.View(focus - forward * depthRange * 0.5f, rotation);
        // Whole texels only: the shadows then stay still while the player walks.
        float texel = 2f * reach / Size;
        Vector3 origin = Vector3.Transform(Vector3.Zero, view);
        view *= Matrix4x4.CreateTranslation(MathF.Round(origin.X / texel) * texel - origin.X, MathF.Round(origin.Y / texel) * texel - origin.Y, 0f);
        Matrix4x4 projection = Orthographic(reach, 0.05f, depthRange);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Only the faces turned from the light: a floor facing it draws nothing into the map (it
        // shadows nothing), closed shapes still cast, and lit faces do not shadow themselves.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        // Outside 3D mode raylib leaves the depth test off, and without it nothing writes depth.
        Rlgl.EnableDepthTest();
        var toTexture = new Matrix4x4(
            0.5f, 0f, 0f, 0f,
            0f, 0.5f, 0f, 0f,
            0f, 0f, 0.5f, 0f,
            0.5f, 0.5f, 0.5f, 1f);
        LightMatrix = view * projection * toTexture;
        TexelMetres = texel;
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Raylib.EndTextureMode();
    }

    /// <summary>OpenGL orthographic projection of a square (depth -1 to 1), in row-vector form.</summary>
    private static Matrix4x4 Orthographic(float halfSide, float near, float far) => new(
        1f / halfSide, 0f, 0f, 0f,
        0f, 1f / halfSide, 0f, 0f,
        0f, 0f, -2f / (far - near), 0f,
        0f, 0f, -(far + near) / (far - near), 1f);

    public void Dispose()
    {
        Raylib.MemFree(_depthMaterial.Maps);
        Raylib.UnloadShader(_depthShader);
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(_target.Depth.Id);
    }
}
