/*
 * Renders the 3D view with raylib, one Render call per frame. Render sizes a shared off-screen
 * target, then for each camera runs ShadowPass and DrawCamera, and last has Blit stretch the
 * result over the window. ShadowPass leaves its depth map and lightVP behind for SetLitUniforms to
 * hand to the lit shader. Both draw lists go through the one scratch array `converted`, so each
 * Build, Convert and DrawBatches sequence must end before the next begins. Construction, drawing
 * and Dispose all make GL calls, so they need raylib's window open.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Zarnok.Engine;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zarnok.Desktop.Backend;

/// <summary>
/// Draws the enabled cameras in depth order into a buffer scaled by the dynamic-resolution factors, then
/// stretches that buffer over the window through the final pass (edge anti-aliasing, bloom, vignette and
/// colour grading when the camera's post-process layer and a volume are on).
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IDisposable
{
    /// <summary>
    /// Texture unit for the shadow map. raylib binds material map i to unit i when that map has a
    /// texture; the lit material fills just map 0, so the draws leave unit 10 alone.
    /// </summary>
    private const int ShadowSlot = 10;

    private readonly MeshCache meshes = new();
    /// <summary>
    /// Owned here and freed in Dispose, so code that borrows this cache must stop drawing with it
    /// before then.
    /// </summary>
    public readonly TextureCache textures = new();
    private readonly DrawList drawList = new();
    private readonly DrawList shadowList = new();
    private readonly Stopwatch watch = new();
    /// <summary>
    /// Instance matrices in raylib's space for the list converted last. Each Convert overwrites
    /// them from index 0, and entries past that list's length are stale.
    /// </summary>
    private Matrix4x4[] converted = new Matrix4x4[1024];

    private Rl.Shader lit;
    private Rl.Shader depth;
    private Rl.Shader final;
    private Rl.Material litMaterial;
    private Rl.Material depthMaterial;
    /// <summary>
    /// Stands in for a missing material texture, so that the material's colour alone decides the
    /// surface.
    /// </summary>
    private Rl.Texture2D white;
    private Rl.Texture2D soft;
    /// <summary>
    /// Id 0 means not created yet; EnsureScene replaces it when the scaled size changes.
    /// </summary>
    private Rl.RenderTexture2D scene;
    /// <summary>
    /// Framebuffer with a depth texture and no colour texture; Id 0 means not created yet.
    /// </summary>
    private Rl.RenderTexture2D shadow;
    private int shadowSize;
    /// <summary>
    /// Takes a world position to the light's clip space. It belongs to the latest ShadowPass that
    /// returned true, so it is read only when shadows are on.
    /// </summary>
    private Matrix4x4 lightVP = Matrix4x4.Identity;

    /// <summary>
    /// Locations in the lit shader, looked up once by name. A uniform that the GLSL lacks gives -1,
    /// and GL ignores writes to it, so a misspelt name fails silently.
    /// </summary>
    private int locLightDir, locLightColor, locAmbient, locEmission, locViewPos, locUnlit, locFogOn, locFogMode, locFogColor,
        locFogDensity, locFogStart, locFogEnd, locShadowsOn, locShadowMap, locShadowTexel, locShadowStrength, locLightVP, locNormalOffset;

    private int fTexel, fPost, fAa, fBloomOn, fBloomIntensity, fBloomThreshold, fVignette, fGradingOn, fExposure, fContrast, fSaturation, fFilter;

    /// <summary>CPU milliseconds spent last frame building draw lists and instance matrices.</summary>
    public double prepareMilliseconds { get; private set; }

    /// <summary>
    /// Summed over the cameras from the main draw lists; objects drawn into the shadow map are not
    /// added.
    /// </summary>
    public int drawnObjects { get; private set; }

    /// <summary>
    /// Counts instanced mesh batches, those of the shadow pass included, plus one for each particle
    /// system that has particles. Trails and the final blit are left out.
    /// </summary>
    public int drawCalls { get; private set; }

    public RaylibRenderer()
    {
        lit = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // DrawMeshInstanced takes the attribute location of the per-instance matrix from the
        // MatrixModel slot. The shaders declare it as a vertex input, not a uniform, hence the
        // attribute lookup; without it the instance transforms would not reach the shader.
        lit.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(lit, "instanceTransform");
        depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depth.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(depth, "instanceTransform");
        // A null vertex source selects raylib's default vertex shader, which supplies the
        // fragTexCoord that the final pass reads.
        final = LoadShaderFromMemory(null, Shaders.FinalFragment);
        litMaterial = LoadMaterialDefault();
        litMaterial.Shader = lit;
        depthMaterial = LoadMaterialDefault();
        depthMaterial.Shader = depth;
        white = textures.Get(Texture2D.whiteTexture);
        soft = textures.Get(SoftDot());
        int L(string n) => GetShaderLocation(lit, n);
        locLightDir = L("lightDir");
        locLightColor = L("lightColor");
        locAmbient = L("ambient");
        locEmission = L("emission");
        locViewPos = L("viewPos");
        locUnlit = L("unlit");
        locFogOn = L("fogOn");
        locFogMode = L("fogMode");
        locFogColor = L("fogColor");
        locFogDensity = L("fogDensity");
        locFogStart = L("fogStart");
        locFogEnd = L("fogEnd");
        locShadowsOn = L("shadowsOn");
        locShadowMap = L("shadowMap");
        locShadowTexel = L("shadowTexel");
        locShadowStrength = L("shadowStrength");
        locLightVP = L("lightVP");
        locNormalOffset = L("normalOffset");
        int F(string n) => GetShaderLocation(final, n);
        fTexel = F("texel");
        fPost = F("post");
        fAa = F("aa");
        fBloomOn = F("bloomOn");
        fBloomIntensity = F("bloomIntensity");
        fBloomThreshold = F("bloomThreshold");
        fVignette = F("vignette");
        fGradingOn = F("gradingOn");
        fExposure = F("exposure");
        fContrast = F("contrast");
        fSaturation = F("saturation");
        fFilter = F("filterColor");
    }

    /// <summary>
    /// Builds the fallback particle sprite: white all over, with alpha falling from the centre to
    /// zero at the inscribed circle.
    /// </summary>
    private static Texture2D SoftDot()
    {
        const int n = 32;
        var t = new Texture2D(n, n, "particle");
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Distance from the pixel's centre to the texture's centre, in half-widths. Pixel
                // (16, 16) is 0.5 off on both axes, so d = 0.707 / 16 = 0.044 and the stored alpha
                // is 0.956 squared, about 0.91. A corner pixel gives d = 1.37, which the clamp
                // turns into alpha 0.
                var d = MathF.Sqrt((x + 0.5f - n / 2f) * (x + 0.5f - n / 2f) + (y + 0.5f - n / 2f) * (y + 0.5f - n / 2f)) / (n / 2f);
                var a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, Color.white.WithAlpha(a * a));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Draws the 3D view of every camera onto the current target (the window), <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Render(int width, int height)
    {
        // The counters add up over all cameras and passes of a frame, so they must restart here
        // and not in DrawCamera.
        prepareMilliseconds = 0;
        drawnObjects = 0;
        drawCalls = 0;
        var cameras = Camera.allCameras;
        // With no camera there is nothing to blit, so the window itself is cleared to black.
        if (cameras.Count == 0)
        {
            ClearBackground(new Rl.Color(0, 0, 0, 255));
            return;
        }
        var post = false;
        Camera? top = null;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            // Cameras get the window's size and not the scaled buffer's, so their pixel size and
            // aspect do not shift when the dynamic resolution changes.
            cam.pixelWidth = width;
            cam.pixelHeight = height;
            // A window of height 0 would otherwise divide by zero and give an infinite or NaN
            // aspect.
            cam.aspect = (float)width / Math.Max(1, height);
            // The cameras share one buffer, so a single camera with post-processing on turns it on
            // for the whole image.
            post |= PostProcessLayer.IsOn(cam);
            top = cam;
        }
        // `top` is the last camera in the list, and its setting decides the buffer size for all of
        // them. It cannot be null here because the list is not empty.
        var (sw, sh) = top!.allowDynamicResolution ? ScalableBufferManager.Scale(width, height) : (width, height);
        EnsureScene(sw, sh);
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            // Must come before BeginTextureMode(scene): raylib keeps one active render target, and
            // the shadow pass ends by going back to the window. It runs again for each camera
            // because the shadowed area follows the camera.
            var shadows = ShadowPass(cam);
            BeginTextureMode(scene);
            DrawCamera(cam, i == 0, shadows, sw, sh);
            EndTextureMode();
        }
        Blit(width, height, post);
    }

    private void EnsureScene(int w, int h)
    {
        if (scene.Id != 0 && scene.Texture.Width == w && scene.Texture.Height == h)
        {
            return;
        }
        if (scene.Id != 0)
        {
            UnloadRenderTexture(scene);
        }
        scene = LoadRenderTexture(w, h);
        // The filter belongs to the texture, so every new target needs it set again. Bilinear
        // smooths the stretch when the buffer is smaller than the window.
        SetTextureFilter(scene.Texture, Rl.TextureFilter.Bilinear);
    }

    /// <summary>
    /// Renders shadow casters around the camera into the depth map. A false result means the map
    /// and lightVP were not updated; the caller passes it on so that the lit shader does not sample
    /// them.
    /// </summary>
    private bool ShadowPass(Camera cam)
    {
        var light = Light.mainDirectional;
        if (!QualitySettings.shadows || light == null || light.shadows == LightShadows.None || QualitySettings.shadowDistance <= 0f)
        {
            return false;
        }
        EnsureShadow(QualitySettings.shadowResolution);
        var range = QualitySettings.shadowDistance;
        // The timing covers list building and matrix conversion only, not the GL calls that
        // follow.
        watch.Restart();
        shadowList.Build(cam, range, false, true);
        Convert(shadowList);
        prepareMilliseconds += watch.Elapsed.TotalMilliseconds;
        var dir = light.transform.forward;
        // The covered box is moved ahead of the camera, since less is seen behind it. With range
        // 100 the centre lies 35 ahead and the box is 130 across, so along one of its axes it
        // reaches from 30 behind the camera to 100 in front.
        var centre = cam.transform.position + cam.transform.forward * range * 0.35f;
        // The light's camera stands 120 units back from the centre. With the clip planes at 1 and
        // 260, depth covers 119 units before the centre and 140 beyond it. When the light points
        // almost straight up or down, a Y up vector would be parallel to the view and the view
        // matrix would degenerate, so Z takes over.
        var lightCam = new Rl.Camera3D
        {
            Position = Handedness.Point(centre - dir * 120f),
            Target = Handedness.Point(centre),
            Up = MathF.Abs(dir.Y) > 0.99f ? new Vector3(0, 0, 1) : new Vector3(0, 1, 0),
            FovY = range * 1.3f, // the ortho height in metres
            Projection = Rl.CameraProjection.Orthographic,
        };
        BeginTextureMode(shadow);
        // ClearBackground clears depth as well, to the farthest value, so a texel that no caster
        // covers hides nothing.
        ClearBackground(new Rl.Color(255, 255, 255, 255));
        // BeginMode3D builds the projection from the clip planes in force at that moment, so they
        // must be set first.
        Rl.Rlgl.SetClipPlanes(1f, 260f);
        BeginMode3D(lightCam);
        // Readable only between BeginMode3D and EndMode3D, which puts the previous matrices back.
        // The view comes first and the projection second, in raymath's multiplication order.
        lightVP = Rl.Raymath.MatrixMultiply(Rl.Rlgl.GetMatrixModelview(), Rl.Rlgl.GetMatrixProjection());
        DrawBatches(shadowList, depthMaterial, true);
        EndMode3D();
        EndTextureMode();
        return true;
    }

    /// <summary>
    /// Makes the depth target for the given resolution, keeping the present one while the size is
    /// unchanged.
    /// </summary>
    private void EnsureShadow(int size)
    {
        if (shadow.Id != 0 && shadowSize == size)
        {
            return;
        }
        if (shadow.Id != 0)
        {
            Rl.Rlgl.UnloadFramebuffer(shadow.Id);
            Rl.Rlgl.UnloadTexture(shadow.Depth.Id);
        }
        shadowSize = size;
        var fbo = Rl.Rlgl.LoadFramebuffer();
        Rl.Rlgl.EnableFramebuffer(fbo);
        // The false asks for a texture instead of a renderbuffer, because the lit shader has to
        // sample this depth later.
        var depthId = Rl.Rlgl.LoadTextureDepth(size, size, false);
        Rl.Rlgl.FramebufferAttach(fbo, depthId, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        if (!Rl.Rlgl.FramebufferComplete(fbo))
        {
            Debug.LogWarning("shadow map framebuffer is incomplete; shadows may be missing");
        }
        Rl.Rlgl.DisableFramebuffer();
        // Wraps the raw ids so that BeginTextureMode can use them. It takes the viewport from
        // Texture.Width and Height, so these must be filled in although the colour texture's id is
        // 0.
        shadow = new Rl.RenderTexture2D
        {
            Id = fbo,
            Texture = new Rl.Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Rl.Texture2D { Id = depthId, Width = size, Height = size, Mipmaps = 1, Format = (Rl.PixelFormat)19 },
        };
    }

    /// <summary>
    /// Keeps the list's order, so a batch's start and count index `converted` just as they index
    /// the list's own matrices.
    /// </summary>
    private void Convert(DrawList list)
    {
        var src = list.Matrices;
        // Grows to at least double: 1500 matrices take the array from 1024 to 2048, while 5000
        // give exactly 5000. Nothing is copied across because the loop below rewrites each entry
        // in use.
        if (converted.Length < src.Length)
        {
            converted = new Matrix4x4[Math.Max(src.Length, converted.Length * 2)];
        }
        for (var i = 0; i < src.Length; i++)
        {
            converted[i] = Handedness.Object(src[i]);
        }
    }

    private void DrawCamera(Camera cam, bool first, bool shadows, int w, int h)
    {
        // The first camera clears whatever its flags are, or the last frame would show through. A
        // later one clears only for Skybox or SolidColor, which also wipes what earlier cameras
        // drew.
        if (first || cam.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor)
        {
            ClearBackground(Handedness.Color(cam.backgroundColor));
            if (cam.clearFlags == CameraClearFlags.Skybox)
            {
                // With fog on, the gradient ends in the fog colour so that faded distant surfaces
                // blend into it. Otherwise it goes 55% of the way to white: a channel of 0.2
                // becomes 0.2 + 0.8 * 0.55 = 0.64.
                var horizon = RenderSettings.fog ? RenderSettings.fogColor : Color.Lerp(cam.backgroundColor, Color.white, 0.55f);
                // Drawn before BeginMode3D turns depth testing on, so it writes no depth and the
                // scene covers it.
                DrawRectangleGradientV(0, 0, w, h, Handedness.Color(cam.backgroundColor), Handedness.Color(horizon));
            }
        }
        watch.Restart();
        drawList.Build(cam, QualitySettings.drawDistance, true);
        // Replaces the shadow pass's matrices, which is why that pass must have finished drawing
        // by now.
        Convert(drawList);
        prepareMilliseconds += watch.Elapsed.TotalMilliseconds;
        drawnObjects += drawList.objectCount;

        var t = cam.transform;
        var c3 = new Rl.Camera3D
        {
            Position = Handedness.Point(t.position),
            Target = Handedness.Point(t.position + t.forward),
            Up = Handedness.Point(t.up),
            FovY = cam.fieldOfView,
            Projection = Rl.CameraProjection.Perspective,
        };
        SetLitUniforms(cam, shadows);
        // Needed for each camera, since the shadow pass leaves its own clip planes set.
        Rl.Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        BeginMode3D(c3);
        // Meshes go first because they fill the depth buffer; particles and trails are tested
        // against it but do not write to it.
        DrawBatches(drawList, litMaterial, false);
        DrawParticles(c3);
        DrawTrails(t.position);
        EndMode3D();
        Rl.Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Feeds the scene's main light to the overload below. Without a light the colour is zero,
    /// which leaves ambient and emission, and the direction is still a unit vector because the
    /// shader normalises it.
    /// </summary>
    private void SetLitUniforms(Camera cam, bool shadows)
    {
        var light = Light.mainDirectional;
        var dir = light != null ? light.transform.forward : new Vector3(0, -1, 0);
        var lc = light != null ? new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity : Vector3.Zero;
        var amb = RenderSettings.ambientLight;
        SetLitUniforms(cam, shadows, dir, lc, new Vector3(amb.r, amb.g, amb.b), RenderSettings.fog);
    }

    /// <summary>The lit shader's uniforms with the light given (engine-space direction), not the scene's.</summary>
    private void SetLitUniforms(Camera cam, bool shadows, Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, bool fog)
    {
        // Used for its shadow strength alone; direction and colour come from the parameters.
        var light = Light.mainDirectional;
        SetShaderValue(lit, locLightDir, Handedness.Point(lightDirection), Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(lit, locLightColor, lightColor, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(lit, locAmbient, ambient, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(lit, locViewPos, Handedness.Point(cam.transform.position), Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(lit, locFogOn, fog ? 1 : 0, Rl.ShaderUniformDataType.Int);
        // The shader knows two modes: 0 is linear, and every other engine mode is drawn as
        // exponential.
        SetShaderValue(lit, locFogMode, RenderSettings.fogMode == FogMode.Linear ? 0 : 1, Rl.ShaderUniformDataType.Int);
        var fc = RenderSettings.fogColor;
        SetShaderValue(lit, locFogColor, new Vector3(fc.r, fc.g, fc.b), Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(lit, locFogDensity, RenderSettings.fogDensity, Rl.ShaderUniformDataType.Float);
        SetShaderValue(lit, locFogStart, RenderSettings.fogStartDistance, Rl.ShaderUniformDataType.Float);
        SetShaderValue(lit, locFogEnd, RenderSettings.fogEndDistance, Rl.ShaderUniformDataType.Float);
        SetShaderValue(lit, locShadowsOn, shadows ? 1 : 0, Rl.ShaderUniformDataType.Int);
        // When shadows are off these uniforms keep old values, which does no harm because the
        // shader reads them only when shadowsOn is 1.
        if (shadows)
        {
            SetShaderValueMatrix(lit, locLightVP, lightVP);
            SetShaderValue(lit, locShadowTexel, 1f / shadowSize, Rl.ShaderUniformDataType.Float);
            // World size of one shadow texel, times 1.5. The 1.3 repeats the box height set in
            // ShadowPass, so change both together. Distance 100 at size 2048 gives 130 / 2048 =
            // 0.063, and so an offset of about 0.095.
            SetShaderValue(lit, locNormalOffset, QualitySettings.shadowDistance * 1.3f / shadowSize * 1.5f, Rl.ShaderUniformDataType.Float);
            SetShaderValue(lit, locShadowStrength, light?.shadowStrength ?? 0.8f, Rl.ShaderUniformDataType.Float);
            // The map is not part of the material, so it is bound by hand and the sampler is told
            // its unit number. Unit 0 is made active again because later texture binds go to the
            // active unit.
            Rl.Rlgl.ActiveTextureSlot(ShadowSlot);
            Rl.Rlgl.EnableTexture(shadow.Depth.Id);
            SetShaderValue(lit, locShadowMap, ShadowSlot, Rl.ShaderUniformDataType.Int);
            Rl.Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>
    /// Draws one instanced call per batch from `converted`, so Convert must have run last on this
    /// same list. With depthOnly the material's look is skipped and every batch counts as opaque.
    /// </summary>
    private void DrawBatches(DrawList list, Rl.Material material, bool depthOnly)
    {
        var batches = list.Batches;
        for (var b = 0; b < batches.Length; b++)
        {
            ref readonly var batch = ref batches[b];
            // A batch whose mesh has no GPU copy to offer is passed over and not counted.
            if (!meshes.TryGet(batch.mesh, out var gpu))
            {
                continue;
            }
            var transparent = !depthOnly && b >= list.opaqueBatchCount;
            if (!depthOnly)
            {
                var m = batch.material;
                // The struct is a copy, but Maps is a pointer that litMaterial shares, so these
                // writes outlive the call. That is why colour and texture are both set for every
                // batch, with white replacing a missing texture.
                material.Maps[0].Color = Handedness.Color(m.color);
                material.Maps[0].Texture = m.mainTexture != null ? textures.Get(m.mainTexture) : white;
                var e = m.emission;
                SetShaderValue(lit, locEmission, new Vector3(e.r, e.g, e.b), Rl.ShaderUniformDataType.Vec3);
                SetShaderValue(lit, locUnlit, m.unlit ? 1 : 0, Rl.ShaderUniformDataType.Int);
            }
            if (transparent)
            {
                BeginBlendMode(Rl.BlendMode.Alpha);
                // Transparent surfaces are still tested against depth but do not write it, so one
                // drawn later behind them is not cut away.
                Rl.Rlgl.DisableDepthMask();
            }
            // Pinned so that the garbage collector cannot move the array while native code reads
            // it.
            fixed (Matrix4x4* p = &converted[batch.start])
            {
                DrawMeshInstanced(gpu, material, p, batch.count);
            }
            drawCalls++;
            if (transparent)
            {
                Rl.Rlgl.EnableDepthMask();
                EndBlendMode();
            }
        }
    }

    /// <summary>
    /// Draws each system's particles as camera-facing quads, with the soft dot where a system has
    /// no texture.
    /// </summary>
    private void DrawParticles(Rl.Camera3D c3)
    {
        var systems = ParticleSystem.allSystems;
        if (systems.Count == 0)
        {
            return;
        }
        Rl.Rlgl.DisableDepthMask();
        for (var s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var parts = ps.GetParticles();
            if (parts.Length == 0)
            {
                continue;
            }
            BeginBlendMode(ps.additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            var tex = ps.texture != null ? textures.Get(ps.texture) : soft;
            for (var i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                DrawBillboard(c3, tex, Handedness.Point(ps.WorldPosition(p)), ps.CurrentSize(p), Handedness.Color(ps.CurrentColor(p)));
            }
            // Billboards are queued, not drawn at once. Flushing here draws them while this
            // system's blend mode and the disabled depth writes still apply.
            Rl.Rlgl.DrawRenderBatchActive();
            EndBlendMode();
            drawCalls++;
        }
        Rl.Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws each trail as a ribbon that faces the camera, two triangles per pair of neighbouring
    /// points.
    /// </summary>
    private static void DrawTrails(Vector3 cameraPosition)
    {
        var trails = TrailRenderer.allTrails;
        if (trails.Count == 0)
        {
            return;
        }
        var eye = Handedness.Point(cameraPosition);
        // The winding of a ribbon changes with the viewpoint, so culling would drop some segments.
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthMask();
        BeginBlendMode(Rl.BlendMode.Alpha);
        for (var k = 0; k < trails.Count; k++)
        {
            var tr = trails[k];
            if (!tr.isActiveAndEnabled || tr.positionCount < 2)
            {
                continue;
            }
            // rlgl keeps the last texture (the particles'); trails are plain colour
            Rl.Rlgl.SetTexture(Rl.Rlgl.GetTextureIdDefault());
            Rl.Rlgl.Begin((int)Rl.DrawMode.Triangles);
            for (var i = 0; i + 1 < tr.positionCount; i++)
            {
                var a = Handedness.Point(tr.GetPosition(i));
                var b = Handedness.Point(tr.GetPosition(i + 1));
                var ageA = tr.GetPointAge01(i);
                var ageB = tr.GetPointAge01(i + 1);
                var dir = b - a;
                // Perpendicular to both the segment and the line to the eye, which turns the
                // strip's flat side to the camera. It shrinks to zero when the two points coincide
                // or the segment aims at the eye; those segments are skipped because normalising a
                // zero vector gives NaN.
                var side = Vector3.Cross(dir, eye - a);
                if (side.LengthSquared() < 1e-10f)
                {
                    continue;
                }
                side = Vector3.Normalize(side);
                // Half the width goes to each side, so a width of 0.2 puts the edges 0.1 from the
                // centre line.
                var sa = side * tr.WidthAt(ageA) * 0.5f;
                var sb = side * tr.WidthAt(ageB) * 0.5f;
                var ca = Handedness.Color(tr.ColorAt(ageA));
                var cb = Handedness.Color(tr.ColorAt(ageB));
                // The two triangles share the diagonal from a - sa to b + sb. Each end has its own
                // colour and width, so both change smoothly along the segment.
                Vertex(a - sa, ca);
                Vertex(b - sb, cb);
                Vertex(b + sb, cb);
                Vertex(a - sa, ca);
                Vertex(b + sb, cb);
                Vertex(a + sa, ca);
            }
            Rl.Rlgl.End();
        }
        // rlgl batches vertices: draw them before the state they need is switched back
        Rl.Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, Rl.Color c)
    {
        // rlgl stamps the current colour and texture coordinate on a vertex when Vertex3f is
        // called, so they must be set before it.
        Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rl.Rlgl.TexCoord2f(0.5f, 0.5f);
        Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Runs after the last EndTextureMode, so it draws to the window. The post uniforms are written
    /// only when a volume is active; otherwise post is 0 and the shader ignores their old values.
    /// </summary>
    private void Blit(int width, int height, bool post)
    {
        var volume = PostProcessVolume.active;
        // The size of a pixel in the scaled buffer, not in the window, so the shader's offsets
        // step over rendered pixels.
        SetShaderValue(final, fTexel, new Vector2(1f / scene.Texture.Width, 1f / scene.Texture.Height), Rl.ShaderUniformDataType.Vec2);
        SetShaderValue(final, fAa, QualitySettings.antiAliasing > 0 ? 1 : 0, Rl.ShaderUniformDataType.Int);
        SetShaderValue(final, fPost, post && volume != null ? 1 : 0, Rl.ShaderUniformDataType.Int);
        if (post && volume != null)
        {
            SetShaderValue(final, fBloomOn, volume.bloom ? 1 : 0, Rl.ShaderUniformDataType.Int);
            SetShaderValue(final, fBloomIntensity, volume.bloomIntensity, Rl.ShaderUniformDataType.Float);
            SetShaderValue(final, fBloomThreshold, volume.bloomThreshold, Rl.ShaderUniformDataType.Float);
            // The vignette has no on/off uniform; strength 0 turns it off.
            SetShaderValue(final, fVignette, volume.vignette ? volume.vignetteIntensity : 0f, Rl.ShaderUniformDataType.Float);
            SetShaderValue(final, fGradingOn, volume.colorGrading ? 1 : 0, Rl.ShaderUniformDataType.Int);
            SetShaderValue(final, fExposure, volume.postExposure, Rl.ShaderUniformDataType.Float);
            SetShaderValue(final, fContrast, volume.contrast, Rl.ShaderUniformDataType.Float);
            SetShaderValue(final, fSaturation, volume.saturation, Rl.ShaderUniformDataType.Float);
            var f = volume.colorFilter;
            SetShaderValue(final, fFilter, new Vector3(f.r, f.g, f.b), Rl.ShaderUniformDataType.Vec3);
        }
        BeginShaderMode(final);
        // GL stores render targets bottom row first, so the negative source height flips the
        // picture upright.
        DrawTexturePro(scene.Texture, new Rl.Rectangle(0, 0, scene.Texture.Width, -scene.Texture.Height), new Rl.Rectangle(0, 0, width, height), Vector2.Zero, 0f, new Rl.Color(255, 255, 255, 255));
        EndShaderMode();
    }

    public void Dispose()
    {
        meshes.Dispose();
        textures.Dispose();
        // The id is still 0 if no frame with a camera was ever drawn.
        if (scene.Id != 0)
        {
            UnloadRenderTexture(scene);
        }
        UnloadShader(lit);
        UnloadShader(depth);
        UnloadShader(final);
    }
}
