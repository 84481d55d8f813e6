/*
 * Carries out the render pipeline's drawing through rlgl. For each camera, BeginCamera binds the
 * target, clears it and stores the matrices, Draw issues one item at a time with those matrices,
 * and EndCamera puts back the state that 2D drawing expects. Meshes, render targets and programs
 * are made when first needed and kept until Dispose, while textures go into a list handed in from
 * outside. A material's program is remembered against the material's version, so an unchanged
 * material skips the keyword lookup.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Runtime;
using Raylib_cs;
using Material = Corvane.Engine.Assets.Material;
using Shader = Corvane.Engine.Render.Shader;

namespace Corvane.Engine.Backends;

/// <summary>
/// Draws the cameras' scenes in the window: meshes uploaded on first draw, drawn with our shaders and
/// the material, global and per-renderer values, into the screen or a render texture's framebuffer.
/// Our front faces wind clockwise on screen, GL's counter-clockwise, so "cull back" culls GL's front.
/// </summary>
internal sealed unsafe class RaylibSceneRenderer : ISceneDrawer, IDisposable
{
    /// <summary>
    /// These are the values rlgl's SetCullFace takes, not GL's own constants.
    /// </summary>
    const int GlCullFront = 0, GlCullBack = 1;

    /// <summary>
    /// The list is the constructor's argument and is only added to here; Dispose leaves its
    /// textures alone.
    /// </summary>
    readonly List<RaylibTexture> _textures;
    readonly List<RaylibSceneMesh> _meshes = new();
    readonly List<RaylibRenderTarget> _targets = new();
    /// <summary>
    /// A null value records a failed compile, so the same variant is not compiled again on each
    /// draw.
    /// </summary>
    readonly Dictionary<(string shader, string keywords), RaylibProgram?> _programs = new();
    /// <summary>
    /// Problems already logged, by kind and name; without it a broken material would log on every
    /// draw.
    /// </summary>
    readonly HashSet<(string kind, string name)> _reported = new();
    // Per material: the program its shader and keywords chose, looked up again only when the material changed.
    readonly ConditionalWeakTable<Material, ChosenProgram> _chosen = new();
    readonly Dictionary<RaylibProgram, Slots> _slots = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Written by BeginCamera and read by the draws that follow it, so they hold for one camera at
    /// a time.
    /// </summary>
    Matrix4x4 _worldToCamera, _projection, _worldToClip;
    Vector4 _viewportParams;
    bool _inCamera;

    public RaylibSceneRenderer(List<RaylibTexture> textures)
    {
        _textures = textures;
        RenderPipeline.Drawer = this; // cameras drawn on request between frames draw here too
    }

    /// <summary>Draws every camera of the frame, leaving the screen framebuffer and 2D state as they were.</summary>
    public void RenderCameras()
    {
        if (Camera.AllCameras.Count == 0) return;
        // Sends out what raylib has batched so far, before the cameras change the framebuffer and
        // state it was meant for.
        Rlgl.DrawRenderBatchActive();
        RenderPipeline.RenderFrame(this);
    }

    /// <summary>The GPU texture of a render texture, made on first use, for the UI to sample.</summary>
    public uint TextureIdOf(RenderTexture texture) => RaylibRenderTarget.For(texture, _targets).Native.Texture.Id;

    public void BeginCamera(Camera camera, RenderTexture? target, Ui.Rect pixelRect, CameraClear clear)
    {
        Rlgl.DrawRenderBatchActive();
        if (target != null) Rlgl.EnableFramebuffer(RaylibRenderTarget.For(target, _targets).Native.Id);
        else Rlgl.DisableFramebuffer();

        int x = (int)MathF.Round(pixelRect.X), y = (int)MathF.Round(pixelRect.Y);
        // A rectangle that rounds to nothing still gets one pixel, which also keeps 1 / w and 1 /
        // h below finite: a width of 0.3 rounds to 0 and becomes 1.
        int w = Math.Max(1, (int)MathF.Round(pixelRect.Width)), h = Math.Max(1, (int)MathF.Round(pixelRect.Height));
        Rlgl.Viewport(x, y, w, h);
        _viewportParams = new Vector4(x, y, 1f / w, 1f / h);

        if (clear.Color || clear.Depth)
        {
            // Clearing touches the whole framebuffer unless the scissor keeps it to the viewport.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            // rlgl's clear takes colour and depth together, so clearing depth alone needs the
            // direct GL call.
            if (clear.Color)
            {
                var (r, g, b, a) = clear.Value.ToBytes();
                Rlgl.ClearColor(r, g, b, a);
                Rlgl.ClearScreenBuffers();
            }
            else Gl.ClearDepth();
            if (clear.Depth) GlStencil.Clear();
            Rlgl.DisableScissorTest();
        }

        _worldToCamera = camera.WorldToCameraMatrix;
        _projection = camera.ProjectionMatrix;
        // With row vectors the leftmost matrix applies first: world to camera, then projection.
        _worldToClip = _worldToCamera * _projection;
        Rlgl.EnableDepthTest();
        _inCamera = true;
    }

    public void Draw(in DrawItem item, Camera camera)
    {
        // Items that arrive outside a BeginCamera and EndCamera pair have no valid matrices and
        // are dropped.
        if (!_inCamera) return;
        var material = item.Material;
        var shader = material.Shader;
        if (shader == null)
        {
            if (_reported.Add(("shader", material.ShaderName))) EngineLog.Error($"Material '{material.Name}' uses the unknown shader '{material.ShaderName}'; it is not drawn.");
            return;
        }
        var slots = SlotsFor(shader, material);
        // The compile failure was logged when the program was first asked for.
        if (slots == null) return;
        var program = slots.Program;

        RaylibSceneMesh gpu;
        // For throws when the mesh has too many vertices; only this item is skipped, and the
        // message is logged once per mesh name.
        try { gpu = RaylibSceneMesh.For(item.Mesh, _meshes); }
        catch (InvalidOperationException e) { if (_reported.Add(("mesh", item.Mesh.Name))) EngineLog.Error(e.Message); return; }
        // A sub-mesh index past the end draws the last part: index 3 of a mesh with 2 parts draws
        // part 1.
        int part = Math.Min(item.SubMesh, gpu.PartCount - 1);
        if (gpu.IndexCount(part) == 0) return;

        ApplyState(shader);
        // Uniform calls act on the program in use, so it must be enabled before the matrices and
        // values are set.
        Rlgl.EnableShader(program.Id);
        SetMatrices(slots, item.ObjectToWorld);
        SetValues(slots, material, item.Renderer.PropertyValues);
        Rlgl.EnableVertexArray(gpu.VertexArray(part));
        Rlgl.DrawVertexArrayElements(0, gpu.IndexCount(part), null);
        Rlgl.DisableVertexArray();
        // Counting down leaves unit 0 as the active one, as EndCamera and 2D drawing expect.
        for (int i = program.Samplers.Length - 1; i >= 0; i--) { Rlgl.ActiveTextureSlot(i); Rlgl.DisableTexture(); }
        Rlgl.DisableShader();
    }

    public void EndCamera(Camera camera, RenderTexture? target)
    {
        _inCamera = false;
        // Anything batched during the camera must go out while its framebuffer is still bound.
        Rlgl.DrawRenderBatchActive();
        GlStencil.Off();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DisableDepthTest();
        // A shader without ZWrite leaves the mask off, and GL ignores depth clears while it is
        // off, so the next camera's clear depends on this.
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.SetCullFace(GlCullBack);
        Rlgl.DisableBackfaceCulling();
        Rlgl.ActiveTextureSlot(0);
    }

    static void ApplyState(Shader shader)
    {
        if (shader.Cull == CullMode.Off) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            // Inverting swaps the two sides. Cull Back gives true != false, so GL's front is
            // culled; with InvertCulling it gives true != true, so GL's back is culled.
            bool cullOurBack = (shader.Cull == CullMode.Back) != RenderPipeline.InvertCulling;
            Rlgl.SetCullFace(cullOurBack ? GlCullFront : GlCullBack);
        }
        if (shader.Blend == Render.BlendMode.Alpha) { Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); }
        else Rlgl.DisableColorBlend();
        if (shader.ZWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        // The first fragment on a pixel finds something other than 1, passes and writes 1; later
        // fragments there find 1 and fail. BeginCamera resets the marks when it clears depth.
        if (shader.DrawsEachPixelOnce) GlStencil.Set(Ui.CompareFunction.NotEqual, 1, 0xFF, 0xFF, Ui.StencilOp.Replace);
        else GlStencil.Off();
    }

    void SetMatrices(Slots s, in Matrix4x4 objectToWorld)
    {
        // GL takes column vectors: our row-vector matrices go over transposed.
        if (s.ObjectToClip >= 0) Rlgl.SetUniformMatrix(s.ObjectToClip, Matrix4x4.Transpose(objectToWorld * _worldToClip));
        if (s.ObjectToWorld >= 0) Rlgl.SetUniformMatrix(s.ObjectToWorld, Matrix4x4.Transpose(objectToWorld));
        if (s.WorldToClip >= 0) Rlgl.SetUniformMatrix(s.WorldToClip, Matrix4x4.Transpose(_worldToClip));
        // Normals need the inverse transpose, and the transpose for GL undoes that one, so the
        // plain inverse goes over. A matrix without an inverse, such as one with a zero scale,
        // falls back to identity.
        if (s.NormalMatrix >= 0)
            Rlgl.SetUniformMatrix(s.NormalMatrix, Matrix4x4.Invert(objectToWorld, out var inv) ? inv : Matrix4x4.Identity);
    }

    /// <summary>
    /// GL keeps uniform values in the program between draws, and materials can share a program. The
    /// defaults are therefore written on every draw, so that a value set by the last material does
    /// not carry over to one that leaves it out.
    /// </summary>
    void SetValues(Slots s, Material material, ShaderProperties block)
    {
        var p = s.Program;
        // Defaults, then globals, then the material, then the renderer's own values: later wins.
        SetVector(s.Color, Vector4.One);
        SetFloat(s.IndirectIntensity, 1f);
        SetFloat(s.ReflectionStrength, 0.6f);
        SetVector(s.ShadowFadeParams, new Vector4(0, 1.5f, 0.7f, 0));
        SetFloat(s.ShadowFalloff, 1.35f);
        SetVector(s.ShadowPlane, new Vector4(0, 1, 0, 0.1f));
        SetVector(s.ShadowProjDir, new Vector4(0, -1, 0, 0));
        SetVector(s.ViewportParams, _viewportParams);
        SetVector(s.AmbientColor, ToVector(SceneLighting.AmbientColor));
        SetVector(s.SkyColor, ToVector(SceneLighting.SkyColor));
        var light = Light.Main;
        // Without a main light the direction points straight down and the colour is black, so the
        // light adds nothing.
        SetVector(s.MainLightDir, light != null ? new Vector4(light.Transform.Forward, 0) : new Vector4(0, -1, 0, 0));
        SetVector(s.MainLightColor, light != null ? ToVector(light.Color) * light.Intensity : Vector4.Zero);

        SetAll(p, Shader.GlobalProperties);
        // The concrete dictionaries enumerate without boxing their enumerators.
        if (material.Floats is Dictionary<string, float> floats) foreach (var (k, v) in floats) SetFloat(p, k, v);
        else foreach (var (k, v) in material.Floats) SetFloat(p, k, v);
        if (material.Vectors is Dictionary<string, Vector4> vectors) foreach (var (k, v) in vectors) SetVector(p, k, v);
        else foreach (var (k, v) in material.Vectors) SetVector(p, k, v);
        if (material.Colors is Dictionary<string, Core.Color> colors) foreach (var (k, v) in colors) SetVector(p, k, ToVector(v));
        else foreach (var (k, v) in material.Colors) SetVector(p, k, ToVector(v));
        SetAll(p, block);

        var samplers = p.Samplers;
        // The sampler's index is its texture unit, and Slots.Samplers follows the same order.
        for (int i = 0; i < samplers.Length; i++)
        {
            var name = samplers[i];
            // Here the first hit wins, so the order runs from the renderer's values down to the
            // globals. A null in the material falls through to the next source, while a null in
            // the renderer's block ends the search and gives the default texture.
            object? texture = block.Textures.TryGetValue(name, out var bt) ? bt
                : material.RenderTextures.TryGetValue(name, out var mrt) && mrt != null ? mrt
                : material.Textures.TryGetValue(name, out var mt) && mt != null ? mt
                : Shader.GlobalProperties.Textures.TryGetValue(name, out var gt) ? gt : null;
            // Destroyed textures and missing ones both end at rlgl's default texture, so the
            // sampler does not read whatever was bound earlier.
            uint id = texture switch
            {
                Assets.Texture2D { IsDestroyed: false } t2 => RaylibTexture.For(t2, _textures).Native.Id,
                RenderTexture { IsDestroyed: false } rt => RaylibRenderTarget.For(rt, _targets).Native.Texture.Id,
                _ => Rlgl.GetTextureIdDefault(),
            };
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(id);
            int unit = i;
            Rlgl.SetUniform(s.Samplers[i], &unit, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>
    /// These names are not known beforehand, so each goes through the program's location cache;
    /// names the shader lacks are skipped by the setters.
    /// </summary>
    static void SetAll(RaylibProgram p, ShaderProperties values)
    {
        foreach (var (k, v) in values.Floats) SetFloat(p, k, v);
        foreach (var (k, v) in values.Vectors) SetVector(p, k, v);
        foreach (var (k, v) in values.Colors) SetVector(p, k, ToVector(v));
    }

    static Vector4 ToVector(Core.Color c) => new(c.R, c.G, c.B, c.A);

    static void SetFloat(RaylibProgram p, string name, float value) => SetFloat(p.Location(name), value);
    static void SetVector(RaylibProgram p, string name, Vector4 value) => SetVector(p.Location(name), value);

    static void SetFloat(int loc, float value)
    {
        // A negative location means the program has no such uniform, often because the compiler
        // dropped an unused one.
        if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
    }

    static void SetVector(int loc, Vector4 value)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>
    /// Finds the program for a material by way of three caches: the material's last choice, the
    /// slots per program and the compiled variants. Returns null when the shader did not compile,
    /// and that answer is remembered too.
    /// </summary>
    Slots? SlotsFor(Shader shader, Material material)
    {
        var chosen = _chosen.GetOrCreateValue(material);
        // Resolved tells a remembered null from a material not looked up yet. A new version or
        // another shader object makes the choice stale.
        if (chosen.Resolved && chosen.Version == material.Version && ReferenceEquals(chosen.Shader, shader)) return chosen.Slots;
        var program = ProgramFor(shader, material);
        Slots? slots = null;
        // Materials that chose the same program share one Slots object.
        if (program != null && !_slots.TryGetValue(program, out slots)) _slots[program] = slots = new Slots(program);
        (chosen.Resolved, chosen.Version, chosen.Shader, chosen.Slots) = (true, material.Version, shader, slots);
        return slots;
    }

    RaylibProgram? ProgramFor(Shader shader, Material material)
    {
        var keywords = material.ShaderKeywords;
        // Keywords are joined in the order given: A and B make the key "A B", while B and A make
        // "B A" and a separate program.
        var key = (shader.Name, keywords.Length == 0 ? "" : string.Join(' ', keywords));
        if (_programs.TryGetValue(key, out var program)) return program;
        program = RaylibProgram.Compile(shader, keywords);
        if (program == null && _reported.Add(("compile", shader.Name))) EngineLog.Error($"The shader '{shader.Name}' did not compile; its materials are not drawn.");
        _programs[key] = program;
        return program;
    }

    public void Dispose()
    {
        // Another drawer may have registered since, and that one must stay.
        if (ReferenceEquals(RenderPipeline.Drawer, this)) RenderPipeline.Drawer = NullSceneDrawer.Instance;
        foreach (var m in _meshes) m.Dispose();
        _meshes.Clear();
        foreach (var t in _targets) t.Dispose();
        _targets.Clear();
        // Variants that failed to compile are stored as null.
        foreach (var p in _programs.Values) p?.Dispose();
        _programs.Clear();
        _slots.Clear();
        _chosen.Clear();
    }

    /// <summary>
    /// Held weakly per material, so an entry does not keep its material alive. The table creates it
    /// empty, with Resolved false.
    /// </summary>
    sealed class ChosenProgram
    {
        public bool Resolved;
        public int Version;
        public Shader? Shader;
        public Slots? Slots;
    }

    /// <summary>A program's uniform locations that every draw sets, looked up once.</summary>
    sealed class Slots(RaylibProgram program)
    {
        public readonly RaylibProgram Program = program;
        /// <summary>
        /// Uniforms the program does not have get -1 here, which the setters and SetMatrices test
        /// for.
        /// </summary>
        public readonly int ObjectToClip = program.Location("_ObjectToClip"), ObjectToWorld = program.Location("_ObjectToWorld"),
            WorldToClip = program.Location("_WorldToClip"), NormalMatrix = program.Location("_NormalMatrix"),
            Color = program.Location("_Color"), IndirectIntensity = program.Location("_IndirectIntensity"),
            ReflectionStrength = program.Location("_ReflectionStrength"), ShadowFadeParams = program.Location("_ShadowFadeParams"),
            ShadowFalloff = program.Location("_ShadowFalloff"), ShadowPlane = program.Location("_ShadowPlane"),
            ShadowProjDir = program.Location("_ShadowProjDir"), ViewportParams = program.Location("_ViewportParams"),
            AmbientColor = program.Location("_AmbientColor"), SkyColor = program.Location("_SkyColor"),
            MainLightDir = program.Location("_MainLightDir"), MainLightColor = program.Location("_MainLightColor");
        public readonly int[] Samplers = Array.ConvertAll(program.Samplers, program.Location);
    }

    /// <summary>The few GL calls rlgl does not offer.</summary>
    static class Gl
    {
        const uint DepthBufferBit = 0x00000100;
        /// <summary>
        /// Looked up once, when Gl is first used; stays null where no GL library was found, and
        /// ClearDepth then does nothing.
        /// </summary>
        static readonly delegate* unmanaged<uint, void> ClearFn = Load("glClear");

        public static void ClearDepth()
        {
            if (ClearFn != null) ClearFn(DepthBufferBit);
        }

        static delegate* unmanaged<uint, void> Load(string name)
        {
            // The names cover Linux, Windows and macOS; the first library that both loads and
            // exports the function is used.
            foreach (var lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, name, out var fn))
                    return (delegate* unmanaged<uint, void>)fn;
            return null;
        }
    }
}
