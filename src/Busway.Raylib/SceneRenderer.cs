using System.Numerics;
using Busway.Platform.Core;
using Busway.Platform.Render;
using Busway.Platform.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;
using PlatformCamera = Busway.Platform.Render.Camera;
using PlatformMaterial = Busway.Platform.Render.Material;
using PlatformMesh = Busway.Platform.Render.Mesh;
using PlatformTexture = Busway.Platform.Render.Texture;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Busway.Raylib;

/// <summary>
/// Draws the 3D world of the loaded scenes: mirror cameras into their render targets first, then
/// the screen camera (the active camera without a target with the highest depth) into the window.
/// Meshes, textures and render targets go to the GPU with the scene that lays them out and are
/// freed when their owner is released (<see cref="GpuResources"/>): a scene's own content when it
/// unloads, shared content when its cache lets it go. Handles are kept by the resources' ids.
///
/// The platform's world is left-handed (+X right, +Y up, +Z forward) and raylib's right-handed;
/// the world is mirrored in one place, the projection (a scale of -1 on X), so meshes, transforms
/// and camera positions are used as they are. A platform face is front-facing where
/// Cross(b - a, c - a) points along its outward normal, which in the left-handed view is
/// clockwise on the screen; so the normal pass culls OpenGL's front (counter-clockwise) faces.
/// A mirrored camera leaves the scale out (which flips its picture left to right) and culls the
/// other side.
///
/// Drawing only reads the game's state. The per-frame path allocates nothing: the list of
/// renderers, cameras and lights is rebuilt only when the platform reports new ones.
/// </summary>
internal sealed class SceneRenderer : IGpuDevice, IDisposable
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    /// <summary>Ambient light with an ambient intensity of 0, and what each unit of intensity adds.</summary>
    private const float BaseAmbient = 0.22f;

    private const float AmbientPerIntensity = 0.16f;

    /// <summary>How much of a directional light's colour reaches a face turned straight at it.</summary>
    private const float SunStrength = 0.6f;

    /// <summary>The sky's depth in clip space: behind everything the far clip keeps, ahead of the cleared depth.</summary>
    private const float SkyDepth = 0.999999f;

    /// <summary>How much of the view's height, from the top, the sky's gradient takes; below it the horizon colour.</summary>
    private const float SkyGradientShare = 0.55f;

    /// <summary>Depth added per draw order in the opaque sort, more than any view reaches.</summary>
    private const float OrderSpan = 100000f;

    private static readonly UiColor DefaultSkyTop = UiColor.Hex(0x4a90d9);
    private static readonly UiColor DefaultSkyHorizon = UiColor.Hex(0xcfe6f5);

    private readonly LightingShader _shader;
    private readonly Texture2D _white;
    private readonly GpuResources _gpu;
    private readonly Dictionary<int, RlMesh> _meshes = new();
    private readonly Dictionary<int, Texture2D> _textures = new();
    private readonly Dictionary<int, RenderTexture2D> _targets = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<PlatformCamera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<PointLight> _pointLights = new();
    private readonly Vector3[] _pointPos = new Vector3[LightingShader.MaxPointLights];
    private readonly Vector4[] _pointColor = new Vector4[LightingShader.MaxPointLights];
    private readonly Vector4[] _pointDir = new Vector4[LightingShader.MaxPointLights];
    private readonly float[] _pointDist = new float[LightingShader.MaxPointLights];
    private readonly Dictionary<int, bool> _meshTranslucent = new();

    /// <summary>The version of each dynamic mesh that its GPU copy holds (see <see cref="PlatformMesh.Rewritten"/>).</summary>
    private readonly Dictionary<int, int> _meshVersions = new();
    private readonly Dictionary<int, bool> _textureTranslucent = new();
    private RlMaterial _material;
    private RenderTexture2D? _view;
    private DrawItem[] _items = new DrawItem[64];
    private int _itemCount;
    private int[] _opaque = new int[64];
    private int[] _translucent = new int[64];
    private float[] _depth = new float[64];
    private int _lastItemCount;

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public PlatformMesh Mesh;
        public PlatformMaterial Material;
        public Matrix4x4 World;
        public Vector3 Centre;
        public float Radius;
        public Vector3 BoxCentre;
        public Vector3 BoxHalf;
        public bool Translucent;
        public PlatformMesh? Lod;
        public float LodDistance;
        public bool UseLod;
    }

    public SceneRenderer()
    {
        _shader = new LightingShader();
        _material = LoadMaterialDefault();
        _material.Shader = _shader.For(textured: false);
        var img = GenImageColor(1, 1, Color.White);
        _white = LoadTextureFromImage(img);
        UnloadImage(img);
        _gpu = new GpuResources(this);
    }

    /// <summary>Meshes on the GPU now.</summary>
    public int HeldMeshes => _gpu.Meshes;

    /// <summary>Textures on the GPU now (render targets not counted).</summary>
    public int HeldTextures => _gpu.Textures;

    /// <summary>Render targets on the GPU now.</summary>
    public int HeldTargets => _gpu.Targets;

    /// <summary>Draw calls of the last <see cref="Draw3D"/> (every camera pass).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Vertices sent by the draw calls of the last <see cref="Draw3D"/>.</summary>
    public long Vertices { get; private set; }

    /// <summary>Whether the last frame had a screen camera with UI over it (or no camera at all).</summary>
    public bool DrawUi { get; private set; } = true;

    /// <summary>The picture last drawn into a render target, if any camera drew it.</summary>
    public bool TryGetTarget(RenderTarget target, out Texture2D texture)
    {
        if (_targets.TryGetValue(target.Id, out var rt))
        {
            texture = rt.Texture;
            return true;
        }
        texture = default;
        return false;
    }

    /// <summary>The GPU copy of a platform texture, uploaded on first use for <paramref name="user"/> unless it has an owner of its own.</summary>
    public Texture2D TextureOf(PlatformTexture texture, ResourceOwner user)
    {
        if (!_textures.TryGetValue(texture.Id, out var t))
        {
            _gpu.Need(texture, user);
            t = _textures[texture.Id];
        }
        return t;
    }

    unsafe void IGpuDevice.Upload(PlatformTexture texture)
    {
        _textureTranslucent[texture.Id] = HasTranslucentTexel(texture.Rgba);
        Texture2D t;
        fixed (byte* p = texture.Rgba)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = LoadTextureFromImage(img);
        }
        SetTextureFilter(t, TextureFilter.Bilinear);
        SetTextureWrap(t, TextureWrap.Repeat);
        _textures[texture.Id] = t;
    }

    void IGpuDevice.Free(PlatformTexture texture)
    {
        UnloadTexture(_textures[texture.Id]);
        _textures.Remove(texture.Id);
        _textureTranslucent.Remove(texture.Id);
    }

    void IGpuDevice.Create(RenderTarget target)
    {
        var (w, h) = _targetQuality.TargetSize(Math.Max(1, target.Width), Math.Max(1, target.Height));
        _targets[target.Id] = NewTarget(w, h);
    }

    /// <summary>The preset the next render target is made for (its size follows the preset's mirror scale).</summary>
    private RenderQuality _targetQuality = RenderQuality.Medium;

    private static RenderTexture2D NewTarget(int width, int height)
    {
        var rt = LoadRenderTexture(width, height);
        SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return rt;
    }

    void IGpuDevice.Free(RenderTarget target)
    {
        UnloadRenderTexture(_targets[target.Id]);
        _targets.Remove(target.Id);
    }

    /// <summary>
    /// Draws the mirror cameras into their targets (call between BeginDrawing and the screen pass),
    /// then clears the window to the sky and draws the screen camera's view.
    /// </summary>
    public void Draw3D(Engine engine, int screenW, int screenH)
    {
        // After a load: the released scene's copies go, the new scene's come, then the lists.
        if (_gpu.BeforeDraw(engine))
        {
            RefreshLists(engine);
        }
        PrepareItems();
        DrawCalls = 0;
        Vertices = 0;

        PlatformCamera? screen = null;
        for (var i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (!c.IsActive || c.GameObject.Destroyed)
            {
                continue;
            }
            if (c.Target is { } target)
            {
                DrawIntoTarget(engine, c, target);
            }
            else if (screen is null || c.Depth > screen.Depth)
            {
                screen = c;
            }
        }

        var (viewW, viewH) = engine.Render.Quality.ViewSize(screenW, screenH);
        if (screen is not null && (viewW < screenW || viewH < screenH))
        {
            // Fewer pixels: the view drawn into a smaller picture, then scaled up to the window
            // (the UI goes over it at the window's own resolution).
            var view = ViewTarget(viewW, viewH);
            BeginTextureMode(view);
            ClearBackground(ToColor(Horizon(engine.Render)));
            DrawPass(engine, screen, viewW, viewH, mirrorView: false);
            EndTextureMode();
            // Scaled up by a framebuffer blit (nearest pixel, no filtering): on the software
            // rasteriser it saves about 4.5 ms of processor time a frame against a textured quad
            // over the window (route 5 at 1280x720, low: 24.7 against 29.2 ms a frame).
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(GlReadFramebuffer, view.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
            BlitFramebuffer(0, 0, viewW, viewH, 0, 0, screenW, screenH, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
        }
        else
        {
            ClearBackground(ToColor(Horizon(engine.Render)));
            if (screen is not null)
            {
                DrawPass(engine, screen, screenW, screenH, mirrorView: false);
            }
            else
            {
                DrawSkyBehind(engine.Render);
            }
        }
        DrawUi = screen is null || screen.DrawUi;
    }

    private const uint GlFramebuffer = 0x8D40;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    /// <summary>
    /// rlgl's blit from the bound read framebuffer to the bound draw one (nearest filtering; the
    /// source and destination given as origin and far corner). Bound here with its arguments:
    /// the Raylib-cs binding of it takes none.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>The picture the view is drawn into at a render scale below 1, made again when its size changes.</summary>
    private RenderTexture2D ViewTarget(int w, int h)
    {
        if (_view is { } v && v.Texture.Width == w && v.Texture.Height == h)
        {
            return v;
        }
        if (_view is { } old)
        {
            UnloadRenderTexture(old);
        }
        var rt = LoadRenderTexture(w, h);
        _view = rt;
        return rt;
    }

    private void DrawIntoTarget(Engine engine, PlatformCamera camera, RenderTarget target)
    {
        // The quality preset sizes the picture; a change of preset makes the target again at its
        // new size, held under the target's id, so the bookkeeping frees the new one with its scene.
        var (w, h) = engine.Render.Quality.TargetSize(target.Width, target.Height);
        if (_targets.TryGetValue(target.Id, out var rt) && (rt.Texture.Width != w || rt.Texture.Height != h))
        {
            UnloadRenderTexture(rt);
            _targets[target.Id] = rt = NewTarget(w, h);
        }
        if (!_targets.TryGetValue(target.Id, out rt))
        {
            _targetQuality = engine.Render.Quality;
            _gpu.Need(target, camera.GameObject.Scene.Resources);
            rt = _targets[target.Id];
        }
        BeginTextureMode(rt);
        ClearBackground(ToColor(Horizon(engine.Render)));
        DrawPass(engine, camera, rt.Texture.Width, rt.Texture.Height, mirrorView: true);
        EndTextureMode();
    }

    private static UiColor Horizon(RenderSettings render) => render.Sky?.SkyHorizon ?? DefaultSkyHorizon;

    /// <summary>
    /// The sky's gradient, from its top colour at the top of the view to the horizon colour a
    /// little above the middle, at the far end of the depth range: it fills only the pixels that
    /// nothing was drawn on. Drawn after the opaque world so that the software rasteriser shades
    /// no sky pixel the world covers (the clear already set the horizon colour everywhere).
    /// </summary>
    private void DrawSkyBehind(RenderSettings render)
    {
        var top = ToColor(render.Sky?.SkyTop ?? DefaultSkyTop);
        var horizon = ToColor(Horizon(render));
        Rlgl.DrawRenderBatchActive();
        // The batch is drawn with the current view and projection, not rlgl's matrix stack (a
        // pushed model-view only transforms vertices on the way in): set both to identity around it.
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin(DrawMode.Quads);
        // Clip space: y = 1 is the top of the view; the gradient ends 55 % of the way down.
        const float z = SkyDepth;
        const float bottom = 1f - 2f * SkyGradientShare;
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(-1f, 1f, z);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, 255);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(-1f, bottom, z);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(1f, bottom, z);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(1f, 1f, z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }

    private unsafe void DrawPass(Engine engine, PlatformCamera camera, int w, int h, bool mirrorView)
    {
        var t = camera.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var near = Math.Max(0.01f, camera.NearClip);
        var far = Math.Max(near + 0.1f, camera.FarClip);
        var fov = Math.Clamp(camera.FieldOfView, 1f, 179f);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(near, far);
        BeginMode3D(new Camera3D
        {
            Position = pos,
            Target = pos + forward,
            Up = up,
            FovY = fov,
            Projection = CameraProjection.Perspective,
        });
        var flipX = !camera.Mirrored;
        if (flipX)
        {
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.MultMatrixf(Matrix4x4.CreateScale(-1f, 1f, 1f));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.SetCullFace(CullFaceFront);
        }

        SetLights(engine, pos, camera.Fog);

        var tanV = MathF.Tan(fov * MathF.PI / 360f);
        var tanH = tanV * w / Math.Max(1, h);
        // The view's four side planes, facing inwards (unnormalised: only their sign is read).
        var left = forward * tanH + right;
        var rightPlane = forward * tanH - right;
        var bottom = forward * tanV + up;
        var top = forward * tanV - up;
        var quality = engine.Render.Quality;
        var lodScale = Math.Max(0f, quality.LodScale);
        // Cull, then draw the opaque items nearest first with blending off (a hidden pixel fails
        // the depth test before it is shaded), the sky behind them, and the translucent items
        // farthest first over both.
        var opaque = 0;
        var translucent = 0;
        EnsureOrderCapacity();
        for (var i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            var renderer = item.Renderer;
            if ((mirrorView && renderer.SkipInMirrors) || renderer.CoveredBy is { ActiveInHierarchy: true })
            {
                continue;
            }
            var d = item.Centre - pos;
            var z = Vector3.Dot(d, forward);
            if (z + item.Radius < near || z - item.Radius > far)
            {
                continue;
            }
            var cull = renderer.CullDistance;
            if (cull > 0f && d.Length() - item.Radius > cull)
            {
                continue;
            }
            // The item's world box against the view: outside when it lies wholly behind one plane
            // (nearer than the near plane, past the far one, or beyond a side).
            var b = item.BoxCentre - pos;
            var e = item.BoxHalf;
            if (Vector3.Dot(forward, b) + Vector3.Dot(Vector3.Abs(forward), e) < near
                || Vector3.Dot(forward, b) - Vector3.Dot(Vector3.Abs(forward), e) > far
                || Vector3.Dot(left, b) + Vector3.Dot(Vector3.Abs(left), e) < 0f
                || Vector3.Dot(rightPlane, b) + Vector3.Dot(Vector3.Abs(rightPlane), e) < 0f
                || Vector3.Dot(bottom, b) + Vector3.Dot(Vector3.Abs(bottom), e) < 0f
                || Vector3.Dot(top, b) + Vector3.Dot(Vector3.Abs(top), e) < 0f)
            {
                continue;
            }
            // From the camera to the nearest point of the box: what detail and density go by.
            var nearest = Vector3.Max(Vector3.Abs(b) - e, Vector3.Zero).Length();
            if (renderer.Detail != RenderDetail.None)
            {
                if (mirrorView ? nearest > quality.MirrorDetailDistance : !quality.Draws(renderer.Detail, renderer.DetailKey, nearest))
                {
                    continue;
                }
            }
            item.UseLod = item.Lod is not null && nearest > item.LodDistance * lodScale;
            if (item.Translucent)
            {
                _depth[i] = z;
                _translucent[translucent++] = i;
            }
            else
            {
                // Nearest centre first, order by order: a large chunk that reaches under the camera
                // still comes after the small things standing on it.
                _depth[i] = renderer.DrawOrder * OrderSpan + z;
                _opaque[opaque++] = i;
            }
        }
        SortByDepth(_opaque, opaque, _depth, nearestFirst: true);
        SortByDepth(_translucent, translucent, _depth, nearestFirst: false);

        Rlgl.DisableColorBlend();
        for (var k = 0; k < opaque; k++)
        {
            DrawItemNow(ref _items[_opaque[k]]);
        }
        Rlgl.EnableColorBlend();
        DrawSkyBehind(engine.Render);
        for (var k = 0; k < translucent; k++)
        {
            DrawItemNow(ref _items[_translucent[k]]);
        }

        EndMode3D();
        Rlgl.SetCullFace(CullFaceBack);
    }

    private unsafe void DrawItemNow(ref DrawItem item)
    {
        var maps = _material.Maps;
        var mat = item.Material;
        var textured = mat.MainTexture is not null;
        var user = item.Renderer.GameObject.Scene.Resources;
        maps[(int)MaterialMapIndex.Diffuse].Texture = mat.MainTexture is { } tex ? TextureOf(tex, user) : _white;
        maps[(int)MaterialMapIndex.Diffuse].Color = ToColor(mat.Tint);
        _material.Shader = _shader.For(textured);
        _shader.SetUnlit(_material.Shader, mat.Unlit);
        var mesh = item.UseLod ? item.Lod! : item.Mesh;
        var gpuMesh = MeshOf(mesh, user);
        if (mesh.Dynamic)
        {
            gpuMesh = Refreshed(mesh, gpuMesh);
        }
        DrawMesh(gpuMesh, _material, item.World);
        DrawCalls++;
        Vertices += mesh.DrawnVertices;
    }

    /// <summary>A dynamic mesh's GPU copy with its owner's last rewrite sent: the positions and colours in use, and the triangles to draw.</summary>
    private RlMesh Refreshed(PlatformMesh mesh, RlMesh m)
    {
        if (_meshVersions.TryGetValue(mesh.Id, out var version) && version == mesh.Version)
        {
            return m;
        }
        var n = mesh.DrawnVertices;
        if (n > 0)
        {
            // The vertex buffers are laid out as the upload made them: positions first (0), colours fourth (3).
            UpdateMeshBuffer(m, 0, new ReadOnlySpan<Vector3>(mesh.Positions, 0, n), 0);
            UpdateMeshBuffer(m, 3, new ReadOnlySpan<UiColor>(mesh.Colors, 0, n), 0);
        }
        m.TriangleCount = mesh.DrawnTriangles;
        _meshes[mesh.Id] = m;
        _meshVersions[mesh.Id] = mesh.Version;
        return m;
    }

    private void EnsureOrderCapacity()
    {
        if (_opaque.Length < _items.Length)
        {
            _opaque = new int[_items.Length];
            _translucent = new int[_items.Length];
            _depth = new float[_items.Length];
        }
    }

    /// <summary>Insertion sort of item indices by their depth; stable, and the lists are short.</summary>
    internal static void SortByDepth(int[] order, int count, float[] depth, bool nearestFirst)
    {
        for (var i = 1; i < count; i++)
        {
            var o = order[i];
            var d = depth[o];
            var j = i - 1;
            while (j >= 0 && (nearestFirst ? depth[order[j]] > d : depth[order[j]] < d))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = o;
        }
    }

    private static bool HasTranslucentTexel(byte[] rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] < 255)
            {
                return true;
            }
        }
        return false;
    }

    private static bool HasTranslucentVertex(UiColor[] colors)
    {
        for (var i = 0; i < colors.Length; i++)
        {
            if (colors[i].A < 255)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Fog range for a camera that sees no fog: beyond anything drawn.</summary>
    private const float NoFog = 1e9f;

    private void SetLights(Engine engine, Vector3 viewPos, bool fog)
    {
        var render = engine.Render;
        Light? sun = null;
        for (var i = 0; i < _lights.Count; i++)
        {
            if (_lights[i].IsActive && !_lights[i].GameObject.Destroyed)
            {
                sun = _lights[i];
                break;
            }
        }
        var lightDir = Vector3.Normalize(new Vector3(0f, -1f, 0f));
        var lightColor = Vector3.Zero;
        if (sun is not null)
        {
            var dir = sun.Direction;
            lightDir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : lightDir;
            lightColor = ToVector(sun.Color) * (SunStrength * Math.Max(0f, sun.Intensity));
        }
        // Ambient intensity raises a base ambient: 0.4 a dark night, 1 a plain day, 2.3 a bright day
        // (which with the sun on top still keeps sunlit faces from burning out).
        var ambient = Math.Clamp(BaseAmbient + AmbientPerIntensity * render.AmbientIntensity, 0.08f, 0.7f);
        var horizon = render.Sky?.SkyHorizon ?? DefaultSkyHorizon;
        _shader.SetScene(lightDir, lightColor, new Vector3(ambient), viewPos, ToVector(horizon), fog ? render.FogStart : NoFog, fog ? render.FogEnd : NoFog + 1f);

        // The point lights nearest the camera, nearest first.
        var count = 0;
        for (var i = 0; i < _pointLights.Count; i++)
        {
            var p = _pointLights[i];
            if (!p.IsActive || p.GameObject.Destroyed || p.Intensity <= 0f || p.Range <= 0f)
            {
                continue;
            }
            var lp = p.Transform.Position;
            var dist = Vector3.DistanceSquared(lp, viewPos);
            var at = count;
            while (at > 0 && _pointDist[at - 1] > dist)
            {
                at--;
            }
            if (at >= LightingShader.MaxPointLights)
            {
                continue;
            }
            var last = Math.Min(count, LightingShader.MaxPointLights - 1);
            for (var k = last; k > at; k--)
            {
                _pointDist[k] = _pointDist[k - 1];
                _pointPos[k] = _pointPos[k - 1];
                _pointColor[k] = _pointColor[k - 1];
                _pointDir[k] = _pointDir[k - 1];
            }
            _pointDist[at] = dist;
            _pointPos[at] = lp;
            var c = ToVector(p.Color) * p.Intensity;
            _pointColor[at] = new Vector4(c, p.Range);
            var spot = p.ConeAngle is > 0f and < 360f;
            var f = p.Transform.Forward;
            _pointDir[at] = new Vector4(spot && f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ,
                spot ? MathF.Cos(p.ConeAngle * MathF.PI / 360f) : -2f);
            count = Math.Min(count + 1, LightingShader.MaxPointLights);
        }
        _shader.SetPointLights(_pointPos, _pointColor, _pointDir, count);
    }

    private void PrepareItems()
    {
        _itemCount = 0;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsActive || r.Mesh is not { } mesh || r.Material is not { } material || mesh.DrawnTriangles < 1 || r.GameObject.Destroyed)
            {
                continue;
            }
            var world = r.Transform.LocalToWorld;
            // The box holds the plainer far version too (a four-sided crown reaches past a six-sided one).
            var lodMesh = r.LodMesh is { } l && r.LodDistance > 0f && l.Indices.Length >= 3 ? l : null;
            var boundsMin = lodMesh is null ? mesh.BoundsMin : Vector3.Min(mesh.BoundsMin, lodMesh.BoundsMin);
            var boundsMax = lodMesh is null ? mesh.BoundsMax : Vector3.Max(mesh.BoundsMax, lodMesh.BoundsMax);
            var localCentre = (boundsMin + boundsMax) * 0.5f;
            var halfExtent = (boundsMax - boundsMin) * 0.5f;
            var sx = new Vector3(world.M11, world.M12, world.M13).Length();
            var sy = new Vector3(world.M21, world.M22, world.M23).Length();
            var sz = new Vector3(world.M31, world.M32, world.M33).Length();
            if (_itemCount == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
            ref var item = ref _items[_itemCount++];
            item.Renderer = r;
            item.Mesh = mesh;
            item.Material = material;
            // System.Numerics multiplies row vectors; raylib's matrices are for column vectors.
            item.World = Matrix4x4.Transpose(world);
            item.Centre = Vector3.Transform(localCentre, world);
            item.Radius = halfExtent.Length() * MathF.Max(sx, MathF.Max(sy, sz));
            // The world box around the mesh's box: each world axis reaches as far as the rotated
            // local half extents do along it.
            item.BoxCentre = item.Centre;
            item.BoxHalf = new Vector3(
                MathF.Abs(world.M11) * halfExtent.X + MathF.Abs(world.M21) * halfExtent.Y + MathF.Abs(world.M31) * halfExtent.Z,
                MathF.Abs(world.M12) * halfExtent.X + MathF.Abs(world.M22) * halfExtent.Y + MathF.Abs(world.M32) * halfExtent.Z,
                MathF.Abs(world.M13) * halfExtent.X + MathF.Abs(world.M23) * halfExtent.Y + MathF.Abs(world.M33) * halfExtent.Z);
            item.Lod = lodMesh;
            item.LodDistance = r.LodDistance;
            item.Translucent = IsTranslucent(mesh, material, r.GameObject.Scene.Resources);
        }
        // Drop what the last frame's longer list held beyond this one: renderers of an unloaded scene.
        if (_lastItemCount > _itemCount)
        {
            Array.Clear(_items, _itemCount, _lastItemCount - _itemCount);
        }
        _lastItemCount = _itemCount;
    }

    /// <summary>Whether drawing needs blending: a see-through tint, texture or vertex colour.</summary>
    private bool IsTranslucent(PlatformMesh mesh, PlatformMaterial material, ResourceOwner user)
    {
        if (material.Tint.A < 255)
        {
            return true;
        }
        if (material.MainTexture is { } tex)
        {
            if (!_textureTranslucent.TryGetValue(tex.Id, out var t))
            {
                TextureOf(tex, user);
                t = _textureTranslucent[tex.Id];
            }
            if (t)
            {
                return true;
            }
        }
        if (!_meshTranslucent.TryGetValue(mesh.Id, out var m))
        {
            m = HasTranslucentVertex(mesh.Colors);
            _meshTranslucent[mesh.Id] = m;
        }
        return m;
    }

    private RlMesh MeshOf(PlatformMesh mesh, ResourceOwner user)
    {
        if (!_meshes.TryGetValue(mesh.Id, out var m))
        {
            _gpu.Need(mesh, user);
            m = _meshes[mesh.Id];
        }
        return m;
    }

    unsafe void IGpuDevice.Upload(PlatformMesh mesh)
    {
        var n = mesh.VertexCount;
        var m = new RlMesh(n, mesh.Indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocTexCoords();
        m.AllocIndices();
        var verts = new Span<float>(m.Vertices, n * 3);
        var norms = new Span<float>(m.Normals, n * 3);
        var cols = new Span<byte>(m.Colors, n * 4);
        var uvs = new Span<float>(m.TexCoords, n * 2);
        for (var i = 0; i < n; i++)
        {
            var p = mesh.Positions[i];
            verts[i * 3] = p.X;
            verts[i * 3 + 1] = p.Y;
            verts[i * 3 + 2] = p.Z;
            var q = mesh.Normals[i];
            norms[i * 3] = q.X;
            norms[i * 3 + 1] = q.Y;
            norms[i * 3 + 2] = q.Z;
            var c = mesh.Colors[i];
            cols[i * 4] = c.R;
            cols[i * 4 + 1] = c.G;
            cols[i * 4 + 2] = c.B;
            cols[i * 4 + 3] = c.A;
            var uv = mesh.Uvs is { } u ? u[i] : Vector2.Zero;
            uvs[i * 2] = uv.X;
            uvs[i * 2 + 1] = uv.Y;
        }
        mesh.Indices.AsSpan(0, m.TriangleCount * 3).CopyTo(new Span<ushort>(m.Indices, m.TriangleCount * 3));
        UploadMesh(ref m, mesh.Dynamic);
        if (mesh.Dynamic)
        {
            // Room for its version now, at the load: a rewrite mid-drive must not grow the table.
            m.TriangleCount = mesh.DrawnTriangles;
            _meshVersions[mesh.Id] = mesh.Version;
        }
        // The GPU holds the vertices now; keep only the indices, which DrawMesh checks for.
        MemFree(m.Vertices);
        MemFree(m.Normals);
        MemFree(m.Colors);
        MemFree(m.TexCoords);
        m.Vertices = null;
        m.Normals = null;
        m.Colors = null;
        m.TexCoords = null;
        _meshes[mesh.Id] = m;
    }

    void IGpuDevice.Free(PlatformMesh mesh)
    {
        UnloadMesh(_meshes[mesh.Id]);
        _meshes.Remove(mesh.Id);
        _meshTranslucent.Remove(mesh.Id);
        _meshVersions.Remove(mesh.Id);
    }

    private void RefreshLists(Engine engine)
    {
        _renderers.Clear();
        _cameras.Clear();
        _lights.Clear();
        _pointLights.Clear();
        if (engine.Scenes.Active is { } active)
        {
            CollectScene(active);
        }
        CollectScene(engine.Scenes.Survivors);
        // Room for every renderer the scenes hold, shown or not, now at the load: a train that
        // comes into view mid-drive must not grow the lists then (hundreds of kilobytes at once).
        if (_items.Length < _renderers.Count)
        {
            Array.Resize(ref _items, _renderers.Count);
        }
        EnsureOrderCapacity();
    }

    private void CollectScene(Scene scene)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i]);
        }
    }

    private void Collect(GameObject go)
    {
        if (go.Destroyed)
        {
            return;
        }
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r:
                    _renderers.Add(r);
                    // The sync uploaded its mesh and texture with the scene's load; look at them
                    // now too, rather than the first time they come into view: no allocation while driving.
                    if (r.Mesh is { } mesh && r.Material is { } material)
                    {
                        IsTranslucent(mesh, material, go.Scene.Resources);
                    }
                    break;
                case PlatformCamera c:
                    _cameras.Add(c);
                    break;
                case Light l:
                    _lights.Add(l);
                    break;
                case PointLight p:
                    _pointLights.Add(p);
                    break;
            }
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    public static Color ToColor(UiColor c) => new(c.R, c.G, c.B, c.A);

    private static Vector3 ToVector(UiColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public unsafe void Dispose()
    {
        _gpu.FreeAll();
        // The view's picture at a render scale below 1 is the renderer's own, not a scene's.
        if (_view is { } view)
        {
            UnloadRenderTexture(view);
        }
        UnloadTexture(_white);
        // The material's shader is ours; unload the shader here and free only the material's maps.
        MemFree(_material.Maps);
        _shader.Dispose();
    }
}
