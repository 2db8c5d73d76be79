using System.Numerics;
using Raylib_cs;
using VrArcade.Desktop.WorldUi;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Rendering;
using Camera = VrArcade.Engine.Rendering.Camera;
using EngineColor = VrArcade.Engine.Rendering.Color;
using RlMaterial = Raylib_cs.Material;

namespace VrArcade.Desktop.Rendering;

/// <summary>
/// Draws what a camera of the host sees: meshes with their materials under one directional light,
/// world-space canvases, then lines. Create it after the window opens; call <see cref="Render"/>
/// between BeginDrawing and EndDrawing on the window's thread. Reuses its buffers: a steady frame allocates nothing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly Camera3D PlaceholderCamera = new(Vector3.Zero, -Vector3.UnitZ, Axes.Up, 60f, CameraProjection.Perspective);

    private readonly GameHost _host;
    private readonly GpuMeshCache _meshes = new();
    private readonly TextureCache _textures;
    private readonly LitShader _litShader;
    private readonly CanvasRenderer _canvases;
    private readonly LineDrawer _lines;
    private readonly List<MeshRenderer> _transparent = new();
    private readonly Texture2D _white;
    private readonly MeshBatch _litBatch;
    private readonly MeshBatch _unlitBatch;
    private RlMaterial _lit;
    private RlMaterial _unlit;

    /// <param name="host">The host whose scene is drawn.</param>
    /// <param name="assetsFolder">Folder of texture images named by materials and sprites (null: none).</param>
    /// <param name="fontPath">A TTF file for world-space text (null or missing: raylib's built-in font).</param>
    public SceneRenderer(GameHost host, string? assetsFolder = null, string? fontPath = null)
    {
        _host = host;
        _textures = new TextureCache(assetsFolder, host.Log);
        _litShader = new LitShader();
        _lit = Raylib.LoadMaterialDefault();
        _lit.Shader = _litShader.Shader;
        _unlit = Raylib.LoadMaterialDefault();
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _litBatch = new MeshBatch(_lit, _white);
        _unlitBatch = new MeshBatch(_unlit, _white);
        _canvases = new CanvasRenderer(host, _textures, fontPath);
        _lines = new LineDrawer(host);
    }

    /// <summary>Clears to the camera's background and draws the scene from <paramref name="camera"/> into a target of that size.</summary>
    public void Render(Camera camera, int width, int height)
    {
        Raylib.ClearBackground(GlSpace.ToRaylib(camera.Background));
        Vector3 eye = camera.Transform.Position;
        Quaternion look = camera.Transform.Rotation;
        float aspect = height > 0 ? (float)width / height : 1f;

        Raylib.BeginMode3D(PlaceholderCamera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(GlSpace.Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(GlSpace.View(eye, look)));
        SetLight();

        DrawMeshes(camera, transparentPass: false);
        _litBatch.Flush();
        _unlitBatch.Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawMeshes(camera, transparentPass: true);
        Rlgl.DisableBackfaceCulling();
        _canvases.Draw(camera);
        _lines.Draw(camera, GlSpace.ToGl(eye));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        _transparent.Clear();
        _meshes.EndFrame();
    }

    private void SetLight()
    {
        IReadOnlyList<DirectionalLight> lights = _host.ComponentsOfKind<DirectionalLight>();
        for (int i = 0; i < lights.Count; i++)
        {
            DirectionalLight light = lights[i];
            if (light.IsActiveAndEnabled)
            {
                Vector3 direction = GlSpace.ToGl(Vector3.Normalize(light.Transform.Forward));
                _litShader.SetLight(direction, Rgb(light.Color) * light.Intensity, Rgb(light.Ambient));
                return;
            }
        }
        // Without a light, lit surfaces show their plain colour.
        _litShader.SetLight(-Axes.Up, Vector3.Zero, Vector3.One);
    }

    private void DrawMeshes(Camera camera, bool transparentPass)
    {
        IReadOnlyList<MeshRenderer> renderers = transparentPass ? _transparent : _host.ComponentsOfKind<MeshRenderer>();
        for (int r = 0; r < renderers.Count; r++)
        {
            MeshRenderer renderer = renderers[r];
            if (renderer.Mesh is not { } mesh || !renderer.IsActiveAndEnabled || !camera.Shows(renderer.SceneObject.Layer))
            {
                continue;
            }
            Raylib_cs.Mesh[] parts = _meshes.Get(mesh);
            Matrix4x4 model = GlSpace.Model(renderer.Transform.LocalToWorld);
            Matrix4x4 normalModel = default;
            bool haveNormalModel = false;
            bool deferred = false;
            for (int i = 0; i < parts.Length; i++)
            {
                Engine.Rendering.Material? material = renderer.MaterialFor(i);
                bool transparent = material is not null && material.Color.A < 1f;
                if (transparent != transparentPass)
                {
                    deferred |= transparent;
                    continue;
                }
                Raylib_cs.Mesh part = parts[i];
                if (part.VertexCount == 0)
                {
                    continue;
                }
                if (!transparentPass && material?.Texture is null && MeshBatch.Accepts(part))
                {
                    if (!haveNormalModel)
                    {
                        Matrix4x4.Invert(model, out Matrix4x4 inverse);
                        normalModel = Matrix4x4.Transpose(inverse);
                        haveNormalModel = true;
                    }
                    MeshBatch batch = material is { Unlit: true } ? _unlitBatch : _litBatch;
                    batch.Add(part, model, normalModel, GlSpace.ToRaylib(material?.Color ?? EngineColor.White));
                }
                else
                {
                    DrawPart(part, material, Matrix4x4.Transpose(model));
                }
            }
            if (deferred)
            {
                _transparent.Add(renderer);
            }
        }
    }

    private unsafe void DrawPart(Raylib_cs.Mesh part, Engine.Rendering.Material? material, Matrix4x4 model)
    {
        ref RlMaterial target = ref material is { Unlit: true } ? ref _unlit : ref _lit;
        Texture2D texture = _white;
        if (material?.Texture is { } name && _textures.Get(name) is { } loaded)
        {
            texture = loaded;
        }
        target.Maps[(int)MaterialMapIndex.Albedo].Color = GlSpace.ToRaylib(material?.Color ?? EngineColor.White);
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Raylib.DrawMesh(part, target, model);
    }

    private static Vector3 Rgb(EngineColor color) => new(color.R, color.G, color.B);

    public unsafe void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _canvases.Dispose();
        _litBatch.Dispose();
        _unlitBatch.Dispose();
        // The materials' shader and textures belong to the caches above; only their map arrays are theirs.
        Raylib.MemFree(_lit.Maps);
        Raylib.MemFree(_unlit.Maps);
        _litShader.Dispose();
    }
}
