/*
 * Turns the registry's batches and effects into raylib calls. The constructor uploads the shapes
 * and loads shaders and textures, so it needs a live graphics context, as do the calls after it.
 * Draw sorts the cameras and gathers the batches once, then DrawCamera runs the passes for each
 * camera, starting with RenderShadowMap when a shadow map is in use. The shadow, opaque and
 * transparent passes share DrawBatch, which sorts parts by detail level into scratch arrays that
 * are refilled for each batch. The eye position and pixel scale are fields that DrawCamera sets
 * before the passes that read them. Engine matrices use row vectors and are transposed wherever
 * they are handed to raylib.
 */
using System.Numerics;
using EngineColor = Tilewright.Engine.Color;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>
/// Draws a world's render model: for each camera the shadow map from the sun (when quality allows), the meshes in
/// batches of one shape and colour through our lit shader, then particles, trails, world sprites, world texts and
/// world-space canvases as camera-facing quads.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// The values Rlgl.SetCullFace takes: 0 drops front faces, 1 drops back faces.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    // A round part narrower on screen than the first width is drawn with its shape's twelve-sided build, narrower than
    // the second with the eight-sided one: at those sizes the outline strays from the circle by under a pixel. The
    // round parts of the island's characters (heads, hands, helmets, limbs) are most of a busy frame's vertices, and
    // software GL shades every one of them.
    private static readonly float[] CoarseBelowPixels = { 40f, 16f };

    /// <summary>
    /// Indexed by the Primitive value, like the two arrays below. Their length comes from Plane, so
    /// Plane has to stay the highest value of the enum or the lookups run past the end.
    /// </summary>
    private readonly Mesh[] meshes = new Mesh[(int)Primitive.Plane + 1];
    /// <summary>
    /// Coarse level first, counted from 0 here, then primitive: the twelve-sided sphere is in
    /// coarseMeshes[0]. The number of rows must match PrimitiveGeometry.CoarseLevels. Shapes
    /// without a coarse build leave a default Mesh in their slot, and hasCoarse tells the two
    /// apart.
    /// </summary>
    private readonly Mesh[][] coarseMeshes = [new Mesh[(int)Primitive.Plane + 1], new Mesh[(int)Primitive.Plane + 1]];
    private readonly bool[] hasCoarse = new bool[(int)Primitive.Plane + 1];
    private readonly LitShader lit;
    private readonly LitShader litInstanced;
    private readonly Material litMaterial;
    private readonly Material litInstancedMaterial;
    private readonly Material depthMaterial;
    private readonly Material depthInstancedMaterial;
    private readonly RenderTexture2D shadowTarget;
    private readonly int shadowSize;
    /// <summary>
    /// A white disc fading to clear at its rim, tinted by the colour of each quad; particles and
    /// blob shadows both use it.
    /// </summary>
    private readonly Texture2D particleTexture;
    private readonly TextRenderer text;
    private readonly InterfaceRenderer ui;
    private readonly RendererFeature shadowFeature;
    private readonly List<Camera> cameraOrder = new();
    private readonly bool useShadowMap;
    private readonly DrawCounter draws;
    /// <summary>
    /// How many matrices of each row of transforms are in use for the current batch: 0 is the full
    /// build, 1 and up the coarse ones.
    /// </summary>
    private readonly int[] counts = new int[PrimitiveGeometry.CoarseLevels + 1];
    /// <summary>
    /// One row for each detail level, so there must be as many rows as counts has entries. The rows
    /// have equal length, because a batch may land entirely in any one of them.
    /// </summary>
    private Matrix4x4[][] transforms = [new Matrix4x4[256], new Matrix4x4[256], new Matrix4x4[256]];

    // The camera being drawn: where it is, and how many pixels a unit at a distance of one unit spans.
    private Vector3 eye;
    private float pixelsPerUnit;

    /// <param name="useShadowMap">
    /// A shadow map from the sun; otherwise soft blobs under the casters. On software GL (llvmpipe) the shadow map
    /// costs tens of milliseconds a frame in a busy scene, so blobs are the default.
    /// </param>
    public SceneRenderer(TextRenderer text, InterfaceRenderer ui, DrawCounter draws, int shadowSize, bool useShadowMap)
    {
        // Inside this constructor the bare name useShadowMap is the caller's request, while the
        // field ends up holding what the driver could deliver.
        this.text = text;
        this.draws = draws;
        this.useShadowMap = useShadowMap;
        this.ui = ui;
        this.shadowSize = shadowSize;
        for (var p = 0; p < meshes.Length; p++)
        {
            meshes[p] = Upload(PrimitiveGeometry.Build((Primitive)p));
            for (var level = 1; level <= PrimitiveGeometry.CoarseLevels; level++)
            {
                // Cubes, cones and planes give null here and keep only their full mesh.
                if (PrimitiveGeometry.BuildCoarse((Primitive)p, level) is { } coarse)
                {
                    coarseMeshes[level - 1][p] = Upload(coarse);
                    // One flag covers all levels: DrawBatch may pick any level and Dispose unloads
                    // each of them, so a shape with one coarse build must have them all.
                    hasCoarse[p] = true;
                }
            }
        }

        // Each shader exists twice because raylib passes the model matrix as a uniform for a
        // single mesh but as a vertex attribute for instances. Draw chooses between the pair by
        // the number of parts.
        lit = LitShader.Load(false);
        litInstanced = LitShader.Load(true);
        litMaterial = MaterialWith(lit.Shader);
        litInstancedMaterial = MaterialWith(litInstanced.Shader);
        depthMaterial = MaterialWith(LoadShader(Shaders.DepthVertex, Shaders.DepthFragment, false));
        depthInstancedMaterial = MaterialWith(LoadShader(Shaders.DepthVertex, Shaders.DepthFragment, true));

        var complete = false;
        if (useShadowMap)
        {
            shadowTarget = LoadShadowTarget(shadowSize, out complete);
        }

        ShadowMapAvailable = complete;
        // Replaces the request stored above with the result, so that DrawCamera falls back to
        // blobs when the depth target could not be made.
        this.useShadowMap = complete;
        if (complete)
        {
            // Both lit materials need the depth texture, since a batch may go through either. Maps
            // is a pointer to memory outside the struct, which is why it can be written through a
            // readonly field.
            litMaterial.Maps[1].Texture = shadowTarget.Depth;
            litInstancedMaterial.Maps[1].Texture = shadowTarget.Depth;
        }
        else if (useShadowMap)
        {
            Log.Warning("The graphics driver has no depth render target; shadows are drawn as blobs.");
        }

        var gradient = Raylib.GenImageGradientRadial(64, 64, 0.35f, RlColor.White, new RlColor(255, 255, 255, 0));
        particleTexture = Raylib.LoadTextureFromImage(gradient);
        // The texture holds its own copy on the GPU, so the image in main memory can go.
        Raylib.UnloadImage(gradient);
        Raylib.SetTextureFilter(particleTexture, TextureFilter.Bilinear);

        // Holds the very instance that is registered in the quality settings, creating it when
        // there is none. DrawCamera reads its Active flag for each camera, so a switch made there
        // shows in the next frame.
        shadowFeature = QualitySettings.GetFeature(RendererFeature.NewRenderObjects) ?? new RendererFeature(RendererFeature.NewRenderObjects);
        if (!QualitySettings.RendererFeatures.Contains(shadowFeature))
        {
            QualitySettings.RendererFeatures.Add(shadowFeature);
        }
    }

    public bool ShadowMapAvailable { get; }

    /// <summary>Whether the last frame drew a shadow map.</summary>
    public bool DrewShadows { get; private set; }

    /// <summary>Clears the screen and draws every enabled camera in ascending depth.</summary>
    public void Draw(World world, UIEventSystem? events)
    {
        var registry = world.GetSystem<RenderRegistry>();
        cameraOrder.Clear();
        if (registry != null)
        {
            foreach (var camera in registry.Cameras)
            {
                if (!camera.IsActiveAndEnabled)
                {
                    continue;
                }

                // Insertion sort by depth. The Add only makes room, then deeper cameras move up
                // one place: with 0 and 5 in the list, a new 2 shifts the 5 and gives 0, 2, 5. The
                // comparison is strict, so cameras of equal depth keep the registry's order.
                var at = cameraOrder.Count;
                cameraOrder.Add(camera);
                while (at > 0 && cameraOrder[at - 1].depth > camera.depth)
                {
                    cameraOrder[at] = cameraOrder[at - 1];
                    at--;
                }

                cameraOrder[at] = camera;
            }
        }

        // Reset ahead of the early return, so a frame without cameras does not report the shadows
        // of the one before.
        DrewShadows = false;
        if (registry == null || cameraOrder.Count == 0)
        {
            Raylib.ClearBackground(RlColor.Black);
            return;
        }

        var batches = registry.BuildBatches();
        for (var i = 0; i < cameraOrder.Count; i++)
        {
            // Only the first camera clears the background; the others draw on top of its picture.
            DrawCamera(cameraOrder[i], registry, batches, events, i == 0);
        }
    }

    public void Dispose()
    {
        foreach (var mesh in meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        for (var p = 0; p < hasCoarse.Length; p++)
        {
            // Slots without a coarse build were never uploaded and are passed over.
            if (hasCoarse[p])
            {
                foreach (var level in coarseMeshes)
                {
                    Raylib.UnloadMesh(level[p]);
                }
            }
        }

        Raylib.UnloadTexture(particleTexture);
        // Without a complete shadow map there is no target to release here; shadowTarget may still
        // be its default value.
        if (ShadowMapAvailable)
        {
            Rlgl.UnloadFramebuffer(shadowTarget.Id);
            Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        }
    }

    /// <summary>
    /// Copies the geometry into buffers from raylib's own allocator, because UnloadMesh later frees
    /// them with its counterpart. Positions and normals take three floats a vertex. Texture
    /// coordinates are all zero, as the shapes have none. Indices are 16 bits wide, which limits a
    /// shape to 65,536 vertices.
    /// </summary>
    private static Mesh Upload(PrimitiveGeometry geometry)
    {
        var count = geometry.Positions.Count;
        var mesh = new Mesh
        {
            VertexCount = count,
            TriangleCount = geometry.Indices.Count / 3,
        };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(geometry.Indices.Count * sizeof(ushort)));
        for (var i = 0; i < count; i++)
        {
            var p = geometry.Positions[i];
            var n = geometry.Normals[i];
            mesh.Vertices[(i * 3) + 0] = p.X;
            mesh.Vertices[(i * 3) + 1] = p.Y;
            mesh.Vertices[(i * 3) + 2] = p.Z;
            mesh.Normals[(i * 3) + 0] = n.X;
            mesh.Normals[(i * 3) + 1] = n.Y;
            mesh.Normals[(i * 3) + 2] = n.Z;
            mesh.TexCoords[(i * 2) + 0] = 0f;
            mesh.TexCoords[(i * 2) + 1] = 0f;
        }

        for (var i = 0; i < geometry.Indices.Count; i++)
        {
            mesh.Indices[i] = geometry.Indices[i];
        }

        // Fills in the mesh's GPU handles through the ref, so it has to run before the struct is
        // returned and copied into the arrays. False marks the buffers as static.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Builds both stages with the same instancing flag, so that their sources agree. The attribute
    /// name looked up below must match the one declared in the instanced vertex source.
    /// </summary>
    private static Shader LoadShader(string vertex, string fragment, bool instanced)
    {
        var shader = Raylib.LoadShaderFromMemory(Shaders.Source(vertex, instanced), Shaders.Source(fragment, instanced));
        if (instanced)
        {
            // Raylib feeds the per-instance matrices through the model-matrix location. The shaders pin it past the
            // mesh's own attributes: Raylib leaves it set in the mesh's vertex array, where any other place would
            // overwrite the normals of the next draw.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }

        return shader;
    }

    /// <summary>
    /// LoadMaterialDefault allocates a new set of maps for each material, so a texture or colour
    /// set on one does not reach another.
    /// </summary>
    private static Material MaterialWith(Shader shader)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    /// <summary>
    /// Makes a framebuffer with a depth attachment and no colour. The out flag is true only if the
    /// driver accepts that combination; an Id of 0 means no framebuffer was made, and the caller
    /// then falls back to blobs.
    /// </summary>
    private static RenderTexture2D LoadShadowTarget(int size, out bool complete)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        complete = false;
        if (target.Id == 0)
        {
            return target;
        }

        Rlgl.EnableFramebuffer(target.Id);
        // Has no texture Id and carries only the size, which BeginTextureMode uses for the
        // viewport.
        target.Texture = new Texture2D { Width = size, Height = size };
        // The false argument asks for a real texture instead of a renderbuffer, because the lit
        // shaders have to sample it.
        target.Depth = new Texture2D
        {
            Id = Rlgl.LoadTextureDepth(size, size, false),
            Width = size,
            Height = size,
            Format = (PixelFormat)19,
            Mipmaps = 1,
        };
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        return target;
    }

    /// <summary>
    /// Runs one camera's passes in a fixed order: shadow map, opaque meshes, blobs, transparent
    /// meshes, then quads and texts. The shadow map comes first because it switches the render
    /// target and replaces the matrices, both of which are set up afterwards for the visible
    /// picture.
    /// </summary>
    private void DrawCamera(Camera camera, RenderRegistry registry, ReadOnlyItems<MeshBatch> batches, UIEventSystem? events, bool first)
    {
        var settings = registry.Settings;
        settings.GetSun(out var sunDirection, out var sunColour, out var sunIntensity);
        // A sun direction of almost zero length cannot be normalised, so light then falls straight
        // down.
        sunDirection = sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        var sun = settings.Sun;
        // A scene without a sun object still casts shadows; only a sun with its shadows turned off
        // prevents them. The result then leads to either the shadow map or blobs, never both.
        var castsShadows = shadowFeature.Active && QualitySettings.ShadowsVisible && camera.renderShadows && (sun == null || sun.shadows);
        var shadows = castsShadows && useShadowMap;

        var lightViewProjection = Matrix4x4.Identity;
        // The width of one shadow map texel in texture coordinates, about 0.00098 for a map of
        // 1024.
        var texel = 1f / shadowSize;
        var bias = 0f;
        var normalOffset = 0f;
        if (shadows)
        {
            lightViewProjection = RenderShadowMap(camera, sunDirection, batches, out bias, out normalOffset);
            DrewShadows = true;
        }

        var blobs = castsShadows && !useShadowMap;

        if (first)
        {
            Raylib.ClearBackground(Immediate.ToDevice(camera.clearColor.WithAlpha(1f)));
        }

        var view = ViewMath.View(camera);
        var projection = ViewMath.Projection(camera);
        // The camera given here is only a filler: BeginMode3D sets up the 3D state, and the two
        // matrix calls below then replace its matrices. Setting them earlier would have no effect,
        // as BeginMode3D would overwrite them.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        draws.Flush();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        var light = new Vector3(sunColour.R, sunColour.G, sunColour.B) * sunIntensity;
        // The shader's fog code: 0 for none, 1 for linear, 2 for any other mode.
        var fogMode = !settings.Fog ? 0f : settings.FogMode == FogMode.Linear ? 1f : 2f;
        var fogParams = new Vector4(fogMode, settings.FogStart, settings.FogEnd, settings.FogDensity);
        var shadowParams = new Vector4(shadows ? 1f : 0f, texel, bias, normalOffset);
        // Both variants get the same values, since a batch with one visible part uses the first
        // and a larger batch the second. Setting only one would make a part change its lighting
        // with the number of its neighbours.
        lit.Set(camera.Transform.Position, sunDirection, light, settings, fogParams, shadowParams, lightViewProjection);
        litInstanced.Set(camera.Transform.Position, sunDirection, light, settings, fogParams, shadowParams, lightViewProjection);

        // The view flips z, so outward faces wind clockwise on screen: cull the other side.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(ViewMath.MirrorsWinding ? CullFront : CullBack);
        // Shapes outside the view are skipped; the shadow pass still sees them all.
        Frustum? visible = new Frustum(view * projection);
        eye = camera.Transform.Position;
        // Half the screen's height divided by the tangent of half the field of view. At 720 pixels
        // and 60 degrees it is 720 / (2 × 0.577), about 624 pixels for a unit seen from one unit
        // away.
        pixelsPerUnit = Screen.Height / (2f * MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad));
        foreach (var batch in batches)
        {
            // Opaque batches go first, while depth is still being written, so that they hide
            // whatever blended surfaces lie behind them.
            if (batch.Color.A >= 0.999f)
            {
                DrawBatch(batch, litMaterial, litInstancedMaterial, false, visible);
            }
        }

        // From here on depth is tested but not written: blended surfaces are hidden by opaque ones
        // but do not cut holes in each other.
        Rlgl.DisableDepthMask();
        if (blobs)
        {
            // Drawn ahead of the transparent meshes, so those blend over the blobs. The call turns
            // culling off and on again but leaves the chosen face alone, which the transparent
            // batches rely on.
            DrawBlobShadows(batches, camera.Transform.Position, QualitySettings.ShadowDistance);
            DrewShadows = true;
        }

        foreach (var batch in batches)
        {
            // The complement of the opaque test, so no batch is drawn twice; an alpha of 0 is
            // drawn in neither pass.
            if (batch.Color.A < 0.999f && batch.Color.A > 0f)
            {
                DrawBatch(batch, litMaterial, litInstancedMaterial, false, visible);
            }
        }

        Rlgl.SetCullFace(CullBack);
        // Quads may show either side to the camera, so none may be culled. With depth writes off,
        // the order of the calls below also decides what lies on top where they overlap.
        Rlgl.DisableBackfaceCulling();
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        DrawParticles(registry, right, up);
        DrawTrails(registry, camera.Transform.Position);
        DrawSprites(registry, right, up);
        DrawTexts(registry, right, up);
        if (events != null)
        {
            ui.DrawWorldCanvases(events, camera);
        }

        // Quads are queued, so they must be submitted before the depth mask comes back on;
        // otherwise they would be drawn with depth writes after all.
        Rlgl.DrawRenderBatchActive();
        draws.Flush();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Draws the casters' depth as the sun sees them, in a square that reaches from the camera to
    /// the shadow range ahead of it. With a shadow distance of 60 and a farther clip plane, radius
    /// is 30 and the square is 60 units wide, centred 30 units ahead. Returns the matrix from world
    /// to light clip space, which the lit shaders use to look up the map.
    /// </summary>
    private Matrix4x4 RenderShadowMap(Camera camera, Vector3 sunDirection, ReadOnlyItems<MeshBatch> batches, out float bias, out float normalOffset)
    {
        var range = MathF.Min(QualitySettings.ShadowDistance, camera.farClipPlane);
        var radius = MathF.Max(range * 0.5f, 1f);
        // An up vector parallel to the view direction leaves the roll undefined, so a nearly
        // vertical sun uses z.
        var rotation = MathUtil.LookRotation(sunDirection, MathF.Abs(sunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);

        // Snap the centre to whole texels across the light, so shadow edges do not crawl as the camera moves.
        var centre = camera.Transform.Position + (camera.Transform.Forward * radius);
        var texelWorld = 2f * radius / shadowSize;
        // The rounding happens in the light's own axes, where x and y run along the map; z is left
        // as it is. With a 60-unit square on a 1024 map a texel is 0.0586 units, so x = 1 is 17.07
        // texels and becomes 17, or 0.996.
        var inLight = Vector3.Transform(centre, Quaternion.Inverse(rotation));
        inLight.X = MathF.Round(inLight.X / texelWorld) * texelWorld;
        inLight.Y = MathF.Round(inLight.Y / texelWorld) * texelWorld;
        centre = Vector3.Transform(inLight, rotation);

        // Extends the box by 80 units towards the sun and beyond the far side, so tall or distant
        // casters outside the covered area can still throw shadows into it.
        const float reach = 80f;
        var depthRange = (2f * radius) + (2f * reach);
        // A local that hides the field of the same name: the light's viewpoint must not replace
        // the camera's, which the other passes read.
        var eye = centre - (sunDirection * (radius + reach));
        var view = ViewMath.View(eye, rotation);
        var projection = ViewMath.Orthographic(radius, radius, 0.1f, depthRange);
        // Two texels' width as a fraction of the box's depth, to suit the map's 0 to 1 range,
        // while the normal offset is three texels in world units. For radius 30 and a 1024 map:
        // 0.117 / 220, about 0.0005, and 0.176 units.
        bias = texelWorld * 2f / depthRange;
        normalOffset = texelWorld * 3f;

        // Submits quads still queued for the current target; after the switch they would land in
        // the shadow map.
        Rlgl.DrawRenderBatchActive();
        draws.Flush();
        Raylib.BeginTextureMode(shadowTarget);
        Rlgl.ClearScreenBuffers();
        // Has to follow BeginTextureMode, which installs a 2D projection of its own.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // With both sides drawn, a flat plane also casts when the sun is behind it.
        Rlgl.DisableBackfaceCulling();
        foreach (var batch in batches)
        {
            // Depth knows no partial cover, so a part at half opacity or more casts a full shadow
            // and a fainter one casts none.
            if (batch.Color.A >= 0.5f)
            {
                DrawBatch(batch, depthMaterial, depthInstancedMaterial, true);
            }
        }

        Raylib.EndTextureMode();
        draws.Flush();
        Rlgl.EnableBackfaceCulling();
        return view * projection;
    }

    /// <summary>
    /// Sorts the batch's parts into one matrix list for each detail level, then issues at most one
    /// draw for each list. A null view means the shadow pass: nothing is culled, since a caster
    /// outside the picture may still throw its shadow into it.
    /// </summary>
    private void DrawBatch(MeshBatch batch, Material single, Material instanced, bool castersOnly, in Frustum? view = null)
    {
        var renderers = batch.Renderers;
        if (transforms[0].Length < renderers.Count)
        {
            // At least doubles, so slowly growing batches do not reallocate each time: 300 parts
            // on 256 places give 512, 700 give 700. Old contents are dropped, as the rows are
            // filled afresh below.
            var size = Math.Max(renderers.Count, transforms[0].Length * 2);
            for (var level = 0; level < transforms.Length; level++)
            {
                transforms[level] = new Matrix4x4[size];
            }
        }

        // Only the camera's own pass picks coarse builds; the shadow map keeps the full shapes.
        var coarse = view.HasValue && hasCoarse[(int)batch.Primitive];
        Array.Clear(counts);
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (castersOnly && !renderer.castShadows)
            {
                continue;
            }

            var world = renderer.GetWorldMatrix();
            if (view.HasValue && !view.Value.MayContain(world, batch.Primitive))
            {
                continue;
            }

            var level = coarse ? DetailLevel(world) : 0;
            transforms[level][counts[level]++] = Matrix4x4.Transpose(world);
        }

        var colour = Immediate.ToDevice(batch.Color);
        Draw(meshes[(int)batch.Primitive], transforms[0], counts[0], colour, single, instanced);
        // For shapes without coarse builds these counts stay 0, and Draw returns before it touches
        // the default Mesh.
        for (var level = 1; level < counts.Length; level++)
        {
            Draw(coarseMeshes[level - 1][(int)batch.Primitive], transforms[level], counts[level], colour, single, instanced);
        }
    }

    private void Draw(Mesh mesh, Matrix4x4[] placed, int count, Raylib_cs.Color colour, Material single, Material instanced)
    {
        if (count == 0)
        {
            return;
        }

        if (count == 1)
        {
            // Materials are shared by all batches, so the colour has to be set again right before
            // each draw.
            single.Maps[0].Color = colour;
            Raylib.DrawMesh(mesh, single, placed[0]);
        }
        else
        {
            instanced.Maps[0].Color = colour;
            // The array is usually longer than the batch; only its first count matrices are
            // current.
            Raylib.DrawMeshInstanced(mesh, instanced, placed, count);
        }

        draws.Mesh(mesh.TriangleCount, count);
    }

    // 0 for the full build, else the coarse build the part's round outline allows: one unit across at scale one (its
    // widest scale counts), seen at its distance from the camera.
    private int DetailLevel(in Matrix4x4 world)
    {
        // The rows of the matrix are the images of the local axes, so their lengths are the
        // scales. They are compared squared, which leaves a single root to take.
        var size = MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
        // With 624 pixels to the unit, a sphere 0.5 wide spans 62 pixels at 5 units (level 0), 31
        // at 10 units (level 1) and 15.6 at 20 units (level 2). The lower bound on distance avoids
        // dividing by zero when the camera sits at the part's centre.
        var pixels = MathF.Sqrt(size) * pixelsPerUnit / MathF.Max(Vector3.Distance(world.Translation, eye), 1e-3f);
        var level = 0;
        // Relies on the widths being in descending order and on there being no more of them than
        // coarse levels, since the result indexes transforms.
        while (level < CoarseBelowPixels.Length && pixels < CoarseBelowPixels[level])
        {
            level++;
        }

        return level;
    }

    /// <summary>
    /// A soft dark disc on the ground under each caster within the shadow distance. Of a model's parts only those whose
    /// bottom is at the model's feet (the top object's height) get one, so a head or a roof makes no floating blob.
    /// </summary>
    private void DrawBlobShadows(ReadOnlyItems<MeshBatch> batches, Vector3 eye, float distance)
    {
        var colour = new RlColor(0, 0, 0, 110);
        var limit = distance * distance;
        Rlgl.DisableBackfaceCulling();
        foreach (var batch in batches)
        {
            // A plane has no height to cast from, and the opacity limit is the same as in the
            // shadow map.
            if (batch.Primitive == Primitive.Plane || batch.Color.A < 0.5f)
            {
                continue;
            }

            // Half the shape's local height: the capsule is 2 tall, the others 1.
            var tall = batch.Primitive == Primitive.Capsule ? 1f : 0.5f;
            foreach (var renderer in batch.Renderers)
            {
                if (!renderer.castShadows)
                {
                    continue;
                }

                var m = renderer.GetWorldMatrix();
                var centre = m.Translation;
                if (Vector3.DistanceSquared(centre, eye) > limit)
                {
                    continue;
                }

                // Half extents of the shape's box in the world, from the images of its local axes.
                var halfX = 0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M31)) + (tall * MathF.Abs(m.M21));
                var halfZ = 0.5f * (MathF.Abs(m.M13) + MathF.Abs(m.M33)) + (tall * MathF.Abs(m.M23));
                // The centre's height less the box's half height: an upright cube of scale 2
                // centred at y = 1 gives 1 - 0.5 × 2 = 0.
                var bottom = centre.Y - (0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M32))) - (tall * MathF.Abs(m.M22));
                // Objects without a parent skip the test, because their own position is usually no
                // foot height: a lone unit cube on the ground has its bottom at 0 but its position
                // at 0.5, and would be refused.
                if (renderer.Transform.Parent != null && MathF.Abs(bottom - FeetOf(renderer.Transform)) > 0.2f)
                {
                    continue;
                }

                // Raised slightly so the disc does not flicker against the surface the caster
                // stands on. The height comes from the caster itself; no ground is searched for.
                var y = bottom + 0.02f;
                // Wider than the part because the gradient fades towards its rim: a half width of
                // 0.5 becomes 0.725.
                var rx = (halfX * 1.35f) + 0.05f;
                var rz = (halfZ * 1.35f) + 0.05f;
                Immediate.Quad(
                    particleTexture.Id,
                    new Vector3(centre.X - rx, y, centre.Z + rz),
                    new Vector3(centre.X - rx, y, centre.Z - rz),
                    new Vector3(centre.X + rx, y, centre.Z - rz),
                    new Vector3(centre.X + rx, y, centre.Z + rz),
                    0f,
                    0f,
                    1f,
                    1f,
                    colour);
                draws.Quads(1, particleTexture.Id);
            }
        }

        // Submits the queued blobs while culling is still off.
        Rlgl.DrawRenderBatchActive();
        draws.Flush();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Climbs to the topmost ancestor and takes its height, so a model's top object is expected to
    /// have its origin at the feet.
    /// </summary>
    private static float FeetOf(Tilewright.Engine.Transform transform)
    {
        var top = transform;
        while (top.Parent != null)
        {
            top = top.Parent;
        }

        return top.Position.Y;
    }

    private void DrawParticles(RenderRegistry registry, Vector3 right, Vector3 up)
    {
        foreach (var emitter in registry.ParticleEmitters)
        {
            var stretch = emitter.stretch;
            foreach (ref readonly var p in emitter.Particles)
            {
                var half = p.Size * 0.5f;
                var r = right * half;
                var u = up * half;
                if (stretch > 0f)
                {
                    // A streak: long along the particle's motion, its size wide across the view.
                    u = p.Velocity * (stretch * 0.5f);
                    // At right angles to both the motion and the line of sight, so the streak
                    // turns its broad side to the camera. Its length is speed times stretch: 10
                    // units a second at 0.1 gives one unit. A particle at rest or flying straight
                    // at the eye gives no such direction and keeps the camera's right.
                    var across = Vector3.Cross(u, p.Position - eye);
                    r = across.LengthSquared() > 1e-10f ? Vector3.Normalize(across) * half : r;
                }

                Immediate.Quad(particleTexture.Id, p.Position - r + u, p.Position - r - u, p.Position + r - u, p.Position + r + u, 0f, 0f, 1f, 1f, Immediate.ToDevice(p.Color));
                draws.Quads(1, particleTexture.Id);
            }
        }
    }

    private void DrawTrails(RenderRegistry registry, Vector3 eye)
    {
        foreach (var trail in registry.Trails)
        {
            var count = trail.PointCount;
            if (count == 0)
            {
                continue;
            }

            var now = World.Current.Clock.Time;
            var previous = trail.GetPoint(0);
            var previousAge = trail.GetAge01(0, now);

            // The newest segment runs from the last recorded point to where the object is now.
            for (var i = 1; i <= count; i++)
            {
                var point = i < count ? trail.GetPoint(i) : trail.Transform.Position;
                var age = i < count ? trail.GetAge01(i, now) : 0f;
                var along = point - previous;
                // Skips steps too short to have a direction. The previous point stays where it
                // was, so several tiny steps add up until they make a segment.
                if (along.LengthSquared() < 1e-10f)
                {
                    continue;
                }

                // Turns the ribbon's flat side to the camera; a segment seen end-on has no
                // sideways direction and falls back to y.
                var side = Vector3.Cross(along, eye - point);
                side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitY;
                // Width and colour are taken by age at both ends, so the quad tapers and fades
                // along its length.
                var s0 = side * (trail.WidthAt(previousAge) * 0.5f);
                var s1 = side * (trail.WidthAt(age) * 0.5f);
                var c0 = Immediate.ToDevice(trail.ColorAt(previousAge));
                var c1 = Immediate.ToDevice(trail.ColorAt(age));
                Immediate.Quad(previous - s0, previous + s0, point + s1, point - s1, c0, c0, c1, c1);
                draws.Quads(1);
                previous = point;
                previousAge = age;
            }
        }
    }

    private void DrawSprites(RenderRegistry registry, Vector3 cameraRight, Vector3 cameraUp)
    {
        foreach (var worldSprite in registry.Sprites)
        {
            var sprite = worldSprite.Sprite;
            var colour = Immediate.ToDevice(worldSprite.color);
            if (colour.A == 0)
            {
                continue;
            }

            // Without a sprite, raylib's plain white default texture gives a rectangle in the
            // sprite's colour.
            var texture = sprite != null ? SpriteTextures.Get(sprite).Id : Rlgl.GetTextureIdDefault();
            var scale = worldSprite.Transform.LossyScale;
            // Half the width along the chosen axis. Facing the camera replaces only the direction;
            // the object's scale still counts.
            var right = (worldSprite.facesCamera ? cameraRight : worldSprite.Transform.Right) * (worldSprite.size.X * scale.X * 0.5f);
            var up = (worldSprite.facesCamera ? cameraUp : worldSprite.Transform.Up) * (worldSprite.size.Y * scale.Y * 0.5f);
            var at = worldSprite.Transform.Position;
            Immediate.Quad(texture, at - right + up, at - right - up, at + right - up, at + right + up, 0f, 0f, 1f, 1f, colour);
            draws.Quads(1, texture);
        }
    }

    private void DrawTexts(RenderRegistry registry, Vector3 cameraRight, Vector3 cameraUp)
    {
        foreach (var worldText in registry.Texts)
        {
            var colour = Immediate.ToDevice(worldText.color);
            var t = worldText.Transform;
            var scale = t.LossyScale;
            // The scale is carried by the surface's axes, so the font size stays in the text's own
            // units and a larger object gets larger letters.
            var surface = new Surface(t.Position, (worldText.facesCamera ? cameraRight : t.Right) * scale.X, (worldText.facesCamera ? cameraUp : t.Up) * scale.Y);
            text.Draw(worldText.text, worldText.fontSize, surface, Vector2.Zero, 0f, 0f, worldText.alignment, false, colour);
        }
    }

    /// <summary>The lit shader and where its uniforms are.</summary>
    private readonly struct LitShader
    {
        public readonly Shader Shader;
        private readonly int sunDirection;
        private readonly int sunColour;
        private readonly int ambientSky;
        private readonly int ambientGround;
        private readonly int viewPosition;
        private readonly int fogColour;
        private readonly int fogParams;
        private readonly int shadowParams;
        private readonly int lightViewProjection;

        private LitShader(Shader shader)
        {
            Shader = shader;
            // The names must match the uniforms in the shader source, whose spelling differs from
            // the fields here. A name that is not found gives -1, and raylib then ignores the
            // value set for it without an error.
            sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
            sunColour = Raylib.GetShaderLocation(shader, "sunColor");
            ambientSky = Raylib.GetShaderLocation(shader, "ambientSky");
            ambientGround = Raylib.GetShaderLocation(shader, "ambientGround");
            viewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
            fogColour = Raylib.GetShaderLocation(shader, "fogColor");
            fogParams = Raylib.GetShaderLocation(shader, "fogParams");
            shadowParams = Raylib.GetShaderLocation(shader, "shadowParams");
            lightViewProjection = Raylib.GetShaderLocation(shader, "lightViewProj");
        }

        public static LitShader Load(bool instanced) => new(LoadShader(Shaders.LitVertex, Shaders.LitFragment, instanced));

        /// <summary>
        /// Uniforms keep their values in the shader program, so one call for each camera serves all
        /// its batches. The sun vector points the way the light travels, and the light colour
        /// already includes the intensity.
        /// </summary>
        public void Set(Vector3 eye, Vector3 sun, Vector3 light, RenderSettings settings, Vector4 fog, Vector4 shadow, Matrix4x4 lightMatrix)
        {
            Raylib.SetShaderValue(Shader, sunDirection, sun, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, sunColour, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, ambientSky, Rgb(settings.AmbientColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, ambientGround, Rgb(settings.AmbientGroundColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, viewPosition, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, fogColour, new Vector4(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B, 1f), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, fogParams, fog, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, shadowParams, shadow, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValueMatrix(Shader, lightViewProjection, Matrix4x4.Transpose(lightMatrix));
        }

        private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);
    }
}
