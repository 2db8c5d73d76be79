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
/// Draws what a camera of the host sees: the scene's sky, meshes with their materials under one
/// directional light with its shadows and the scene's fog, halos around glowing objects,
/// world-space canvases, then lines. Create it after the window opens (it touches nothing of the
/// host, so the window's thread may build it while the game is made); call <see cref="Render"/>
/// between BeginDrawing and EndDrawing on the window's thread. Reuses its buffers: a steady frame allocates nothing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly Camera3D PlaceholderCamera = new(Vector3.Zero, -Vector3.UnitZ, Axes.Up, 60f, CameraProjection.Perspective);

    private readonly GameHost _host;
    private readonly GpuMeshCache _meshes = new();
    private readonly TextureCache _textures;
    private readonly LitShader _litShader;
    private readonly LitShader _unlitShader;
    private readonly LitShader _gridShader;
    private readonly CanvasRenderer _canvases;
    private readonly LineDrawer _lines;
    private readonly SkyDrawer _sky = new();
    private readonly GlowDrawer _glow = new();
    private readonly HapticPulse _pulse;
    private readonly ShadowMap? _shadowMap;
    private readonly Effects.PlayEffects _effects;
    private readonly Atmosphere _defaultAtmosphere = new();
    private readonly List<MeshRenderer> _transparent = new();
    private readonly Texture2D _white;
    private readonly MeshBatch _litBatch;
    private readonly MeshBatch _unlitBatch;
    private readonly MeshBatch? _shadowBatch;
    private RlMaterial _lit;
    private RlMaterial _unlit;
    private RlMaterial _grid;
    private bool _shadowMapReady;
    private Vector3 _shadowFocus;
    private float _shadowReach;
    private (Camera Camera, DirectionalLight Light, float Reach)? _deferredShadow;

    /// <param name="host">The host whose scene is drawn.</param>
    /// <param name="assetsFolder">Folder of texture images named by materials and sprites (null: none).</param>
    /// <param name="fontPath">A TTF file for world-space text (null or missing: raylib's built-in font).</param>
    public SceneRenderer(GameHost host, string? assetsFolder = null, string? fontPath = null)
        : this(host, assetsFolder, FontAtlas.Rasterise(fontPath))
    {
    }

    /// <param name="host">The host whose scene is drawn.</param>
    /// <param name="assetsFolder">Folder of texture images named by materials and sprites (null: none).</param>
    /// <param name="font">The world text's glyphs, rasterised beforehand (null: raylib's built-in font).</param>
    internal unsafe SceneRenderer(GameHost host, string? assetsFolder, FontAtlas? font)
    {
        _host = host;
        _textures = new TextureCache(assetsFolder, host.Log);
        _litShader = new LitShader(unlit: false, grid: false);
        _unlitShader = new LitShader(unlit: true, grid: false);
        _gridShader = new LitShader(unlit: false, grid: true);
        _lit = Raylib.LoadMaterialDefault();
        _lit.Shader = _litShader.Shader;
        _unlit = Raylib.LoadMaterialDefault();
        _unlit.Shader = _unlitShader.Shader;
        _grid = Raylib.LoadMaterialDefault();
        _grid.Shader = _gridShader.Shader;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _litBatch = new MeshBatch(_lit, _white);
        _unlitBatch = new MeshBatch(_unlit, _white);
        _shadowMap = ShadowMap.TryCreate();
        if (_shadowMap is not null)
        {
            _shadowBatch = new MeshBatch(_shadowMap.DepthMaterial, _white);
            _lit.Maps[LitShader.ShadowMapSlot].Texture = _shadowMap.Texture;
            _grid.Maps[LitShader.ShadowMapSlot].Texture = _shadowMap.Texture;
        }
        _canvases = new CanvasRenderer(host, _textures, font);
        _lines = new LineDrawer(host);
        _effects = new Effects.PlayEffects(host);
        _pulse = new HapticPulse(host);
    }

    /// <summary>False when the driver gives no depth texture: the world is drawn without shadows.</summary>
    public bool HasShadows => _shadowMap is not null;

    /// <summary>Whether a vibrating hand glows (the haptics setting).</summary>
    public bool ShowsHaptics
    {
        get => _pulse.Enabled;
        set => _pulse.Enabled = value;
    }

    /// <summary>The font of world text, for screen text in the same face.</summary>
    internal UiFont Font => _canvases.Font;

    /// <summary>Draws the sky and the scene from <paramref name="camera"/> into a target of that size.</summary>
    /// <param name="deferShadowMap">Leave this frame's shadow map (drawn for the next frame) to
    /// <see cref="DrawDeferredShadowMap"/>, after the frame is shown: the first frame, which has no
    /// shadows of its own yet, is then not held up by the shadow pass's first use.</param>
    public void Render(Camera camera, int width, int height, bool deferShadowMap = false)
    {
        Atmosphere atmosphere = FindAtmosphere();
        DirectionalLight? light = FindLight();
        _effects.Update();
        Vector3 eye = camera.Transform.Position + _effects.EyeShake;
        Quaternion look = camera.Transform.Rotation;
        float aspect = height > 0 ? (float)width / height : 1f;
        bool shadows = _shadowMap is not null && light is not null && atmosphere.ShadowReach > 0f;
        // The map drawn at the end of the last frame: the software renderer rasterises it while
        // this frame is prepared, instead of making this frame wait for it (shadows one frame late).
        bool useShadows = shadows && _shadowMapReady;

        EngineColor fog = atmosphere.EffectiveFog;
        Raylib.ClearBackground(GlSpace.ToRaylib(fog));
        Raylib.BeginMode3D(PlaceholderCamera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(GlSpace.Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(GlSpace.View(eye, look)));
        Vector3 glEye = GlSpace.ToGl(eye);
        Vector3 glSun = light is null ? GlSpace.ToGl(-Axes.Up) : GlSpace.ToGl(Vector3.Normalize(light.Transform.Forward));
        EngineColor sunGlow = light is null ? EngineColor.Black : light.Color;
        SetLight(light, glSun);
        Vector3 fogRgb = Rgb(fog);
        float fogEnd = MathF.Min(atmosphere.FogEnd, camera.FarClip * 0.8f);
        _litShader.SetView(glEye, fogRgb, atmosphere.FogStart, fogEnd);
        _unlitShader.SetView(glEye, fogRgb, atmosphere.FogStart, fogEnd);
        _gridShader.SetView(glEye, fogRgb, atmosphere.FogStart, fogEnd);
        if (useShadows)
        {
            _litShader.SetShadow(_shadowMap!.LightMatrix, 1f / ShadowMap.Size, Vectors.Clamp01(atmosphere.ShadowStrength), _shadowMap.TexelMetres * 1.5f);
            _gridShader.SetShadow(_shadowMap.LightMatrix, 1f / ShadowMap.Size, Vectors.Clamp01(atmosphere.ShadowStrength), _shadowMap.TexelMetres * 1.5f);
        }
        else
        {
            _litShader.SetShadow(Matrix4x4.Identity, 0f, 0f, 0f);
            _gridShader.SetShadow(Matrix4x4.Identity, 0f, 0f, 0f);
        }

        // Opaque surfaces and the sky need no blending, and the software renderer pays for it on every pixel.
        Rlgl.DisableColorBlend();
        _pulse.Update(_glow);
        DrawMeshes(camera, Pass.Opaque);
        _litBatch.Flush();
        _unlitBatch.Flush();
        Rlgl.DrawRenderBatchActive();
        // After the opaque scene, so the depth test spares the pixels the floor and walls cover.
        _sky.Draw(SkyLook.Of(atmosphere, sunGlow), glSun, glEye, camera.FarClip);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        DrawMeshes(camera, Pass.Transparent);
        Rlgl.DisableBackfaceCulling();
        Vector3 glRight = GlSpace.ToGl(Vector3.Transform(Vector3.UnitX, look)), glUp = GlSpace.ToGl(Vector3.Transform(Axes.Up, look));
        _glow.Draw(glRight, glUp);
        _canvases.Draw(camera);
        _lines.Draw(camera, glEye);
        _effects.Draw(_canvases, glEye, glRight, glUp);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        if (_effects.HitFlash > 0f)
        {
            Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color((byte)230, (byte)40, (byte)40, (byte)(_effects.HitFlash * 255f)));
        }
        _transparent.Clear();
        _shadowMapReady = shadows;
        if (shadows && deferShadowMap)
        {
            _deferredShadow = (camera, light!, atmosphere.ShadowReach);
        }
        else if (shadows)
        {
            RenderShadowMap(camera, light!, atmosphere.ShadowReach);
        }
        _meshes.EndFrame();
    }

    /// <summary>Draws the shadow map that <see cref="Render"/> left, if any; outside BeginDrawing and EndDrawing, before the next frame.</summary>
    public void DrawDeferredShadowMap()
    {
        if (_deferredShadow is ({ } camera, { } light, float reach))
        {
            _deferredShadow = null;
            RenderShadowMap(camera, light, reach);
        }
    }

    private void RenderShadowMap(Camera camera, DirectionalLight light, float reach)
    {
        // Centred a little ahead of the eye on the floor, where the player looks and plays.
        Vector3 forward = camera.Transform.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        Vector3 focus = new Vector3(camera.Transform.Position.X, 0f, camera.Transform.Position.Z) + flat * reach * 0.5f;
        _shadowFocus = focus;
        _shadowReach = reach;
        _shadowMap!.Begin(light.Transform.Rotation, focus, reach);
        DrawMeshes(camera, Pass.Shadow);
        _shadowBatch!.Flush();
        _shadowMap.End();
    }

    private Atmosphere FindAtmosphere()
    {
        IReadOnlyList<Atmosphere> found = _host.ComponentsOfKind<Atmosphere>();
        for (int i = 0; i < found.Count; i++)
        {
            if (found[i].IsActiveAndEnabled)
            {
                return found[i];
            }
        }
        return _defaultAtmosphere;
    }

    private DirectionalLight? FindLight()
    {
        IReadOnlyList<DirectionalLight> lights = _host.ComponentsOfKind<DirectionalLight>();
        for (int i = 0; i < lights.Count; i++)
        {
            if (lights[i].IsActiveAndEnabled)
            {
                return lights[i];
            }
        }
        return null;
    }

    private void SetLight(DirectionalLight? light, Vector3 glDirection)
    {
        if (light is null)
        {
            // Without a light, lit surfaces show their plain colour.
            _litShader.SetLight(glDirection, Vector3.Zero, Vector3.One);
            _gridShader.SetLight(glDirection, Vector3.Zero, Vector3.One);
            return;
        }
        _litShader.SetLight(glDirection, Rgb(light.Color) * light.Intensity, Rgb(light.Ambient));
        _gridShader.SetLight(glDirection, Rgb(light.Color) * light.Intensity, Rgb(light.Ambient));
    }

    private void DrawMeshes(Camera camera, Pass pass)
    {
        IReadOnlyList<MeshRenderer> renderers = pass == Pass.Transparent ? _transparent : _host.ComponentsOfKind<MeshRenderer>();
        for (int r = 0; r < renderers.Count; r++)
        {
            MeshRenderer renderer = renderers[r];
            if (renderer.Mesh is not { } mesh || !renderer.IsActiveAndEnabled || !camera.Shows(renderer.SceneObject))
            {
                continue;
            }
            Matrix4x4 localToWorld = renderer.Transform.LocalToWorld;
            if (pass == Pass.Shadow && OutsideShadowArea(mesh, localToWorld))
            {
                continue;
            }
            Raylib_cs.Mesh[] parts = _meshes.Get(mesh);
            Matrix4x4 model = GlSpace.Model(localToWorld);
            Matrix4x4 normalModel = default;
            bool haveNormalModel = false;
            bool deferred = false;
            float pulse = pass == Pass.Opaque ? _pulse.BrightnessOf(renderer) : 0f;
            for (int i = 0; i < parts.Length; i++)
            {
                Engine.Rendering.Material? material = renderer.MaterialFor(i);
                bool transparent = material is not null && material.Color.A < 1f;
                Raylib_cs.Mesh part = parts[i];
                if (part.VertexCount == 0)
                {
                    continue;
                }
                if (pass == Pass.Shadow)
                {
                    if (!transparent && material is not { Unlit: true })
                    {
                        DrawCaster(part, model);
                    }
                    continue;
                }
                if (transparent != (pass == Pass.Transparent))
                {
                    deferred |= transparent;
                    continue;
                }
                if (pass == Pass.Opaque && material is { Glow: > 0f })
                {
                    AddHalo(renderer, material);
                }
                bool plain = pulse <= 0f && (material is null || (material.Texture is null && material.Emission <= 0f && material.Grid <= 0f));
                if (pass == Pass.Opaque && plain && MeshBatch.Accepts(part))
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
                    DrawPart(part, material, Matrix4x4.Transpose(model), pulse);
                }
            }
            if (deferred)
            {
                _transparent.Add(renderer);
            }
        }
    }

    /// <summary>Whether a mesh lies wholly beyond the shadow map's square (the towers far off): its shadow would fall outside it.</summary>
    private bool OutsideShadowArea(Engine.Rendering.Mesh mesh, in Matrix4x4 localToWorld)
    {
        Vector3 centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) / 2f, localToWorld);
        Vector3 half = (mesh.BoundsMax - mesh.BoundsMin) / 2f;
        float radius = new Vector3(
            half.X * new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length(),
            half.Y * new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length(),
            half.Z * new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length()).Length();
        // The light comes in at a slant, so a shadow can fall a little beyond its caster's footprint.
        float reach = _shadowReach * 1.5f + radius;
        float dx = centre.X - _shadowFocus.X, dz = centre.Z - _shadowFocus.Z;
        return dx * dx + dz * dz > reach * reach;
    }

    private void DrawCaster(Raylib_cs.Mesh part, in Matrix4x4 model)
    {
        if (MeshBatch.Accepts(part))
        {
            _shadowBatch!.Add(part, model, Matrix4x4.Identity, Raylib_cs.Color.White);
        }
        else
        {
            Raylib.DrawMesh(part, _shadowMap!.DepthMaterial, Matrix4x4.Transpose(model));
        }
    }

    private void AddHalo(MeshRenderer renderer, Engine.Rendering.Material material)
    {
        Matrix4x4 m = renderer.Transform.LocalToWorld;
        float size = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        EngineColor c = material.Color;
        float strength = Vectors.Clamp01(0.25f + material.Emission * 0.35f);
        _glow.Add(GlSpace.ToGl(m.Translation), size * material.Glow, GlSpace.ToRaylib(new EngineColor(c.R, c.G, c.B, strength)));
    }

    /// <param name="pulse">How brightly a vibrating hand's part glows (0: not at all).</param>
    private unsafe void DrawPart(Raylib_cs.Mesh part, Engine.Rendering.Material? material, Matrix4x4 model, float pulse = 0f)
    {
        bool unlit = material is { Unlit: true };
        bool grid = !unlit && material is { Grid: > 0f };
        ref RlMaterial target = ref unlit ? ref _unlit : ref grid ? ref _grid : ref _lit;
        LitShader shader = unlit ? _unlitShader : grid ? _gridShader : _litShader;
        Texture2D texture = _white;
        if (material?.Texture is { } name && _textures.Get(name) is { } loaded)
        {
            texture = loaded;
        }
        EngineColor colour = material?.Color ?? EngineColor.White;
        target.Maps[(int)MaterialMapIndex.Albedo].Color = GlSpace.ToRaylib(pulse > 0f ? HapticPulse.Tint(colour, pulse) : colour);
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        if (material is not null)
        {
            EngineColor g = material.GridColor;
            shader.SetSurface(material.Emission + pulse * 1.5f, material.Grid, new Vector4(g.R, g.G, g.B, g.A));
        }
        else if (pulse > 0f)
        {
            shader.SetSurface(pulse * 1.5f, 0f, Vector4.Zero);
        }
        Raylib.DrawMesh(part, target, model);
        // Batches drawn later are plain surfaces.
        shader.SetPlainSurface();
    }

    private static Vector3 Rgb(EngineColor color) => new(color.R, color.G, color.B);

    public unsafe void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _canvases.Dispose();
        _litBatch.Dispose();
        _unlitBatch.Dispose();
        _shadowBatch?.Dispose();
        _sky.Dispose();
        _glow.Dispose();
        _shadowMap?.Dispose();
        // The materials' shader and textures belong to the caches above; only their map arrays are theirs.
        Raylib.MemFree(_lit.Maps);
        Raylib.MemFree(_unlit.Maps);
        Raylib.MemFree(_grid.Maps);
        _litShader.Dispose();
        _unlitShader.Dispose();
        _gridShader.Dispose();
    }

    private enum Pass
    {
        Shadow,
        Opaque,
        Transparent,
    }
}
