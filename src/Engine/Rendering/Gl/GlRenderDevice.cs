// The GL executor: runs command buffers on the window's OpenGL context. Render textures become
// GL textures with framebuffers (and a depth-stencil buffer when they ask for depth bits) in any
// format the device offers, HDR included; blits without a material are framebuffer blits, blits
// with one draw a full-target quad with the pass's program; filtered renderer draws replay the
// selected draw items through raylib's batch with the material's program and the state block's
// depth and stencil. raylib's own state (alpha blending, back-face culling, no depth, no stencil)
// is put back after every draw that changed it, so raylib drawing around the pipeline is unaffected.
using System.Numerics;
using Engine.Platform;
using Engine.Rendering.Commands;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Raylib_cs;
using Material = Engine.Rendering.Materials.Material;
using Rect = Engine.Core.Rect;
using Shader = Engine.Rendering.Materials.Shader;

namespace Engine.Rendering.Gl;

/// <summary>Runs command buffers with OpenGL; make it on the thread that owns the window's context.</summary>
public sealed unsafe class GlRenderDevice : RenderDevice
{
    /// <summary>
    /// Property ids are looked up once here, so the per-draw comparisons in Value and SetUniforms
    /// are between integers.
    /// </summary>
    private static readonly int TargetSizeId = ShaderProperty.ToId("_TargetSize");
    private static readonly int TexelSizeId = ShaderProperty.ToId("_MainTex_TexelSize");

    private readonly GlPrograms programs = new();
    /// <summary>
    /// Keyed by reference, so two images with equal content get a GL texture each. The stored
    /// version tells PixelTextureId when the pixels must be uploaded again.
    /// </summary>
    private readonly Dictionary<PixelTexture, (uint Id, int Version)> pixelTextures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Materials whose failure has been logged. DrawStatic and Begin share it, so a broken material
    /// is reported once and not on every draw.
    /// </summary>
    private readonly HashSet<Material> failedMaterials = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The render texture raylib draws into now, or null for the window's back buffer. Code that
    /// binds another framebuffer by raw GL calls puts this one back afterwards, because Bind trusts
    /// this field and skips the work when it already names the target.
    /// </summary>
    private RenderTexture? bound;
    /// <summary>
    /// Set between Begin and End while a material's program is in use; SetTexel needs it to find
    /// the program to write to.
    /// </summary>
    private GlProgram? current;
    /// <summary>
    /// Location of the texel size uniform in the current program, or -1 when there is none to
    /// refresh per item.
    /// </summary>
    private int texelUniform = -1;
    /// <summary>
    /// The size last uploaded to texelUniform. The default (0, 0) stands for nothing uploaded yet,
    /// which makes the next SetTexel send its value.
    /// </summary>
    private (int W, int H) texelSize;

    public GlRenderDevice()
    {
        // The GL calls made below, by Measure among others, need a current context, so
        // construction stops here without a window.
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the GL executor needs an open window (its GL context)");
        // Installed for the whole process until Dispose takes it out again.
        Shader.Compiler = programs;
        GraphicsCapabilities.Current = Measure();
    }

    // ---- targets ----

    protected override void BindTarget(RenderTexture target, in RenderCommand command)
    {
        // Binding comes first because ClearTarget works on the bound target. Load actions other
        // than Clear leave the contents as they are.
        Bind(target);
        bool color = command.ColorLoad == RenderBufferLoadAction.Clear, depth = command.DepthLoad == RenderBufferLoadAction.Clear;
        // The default area is empty, which ClearTarget reads as the whole target.
        if (color || depth) ClearTarget(depth, color, Core.Color.Clear, default);
    }

    private void Bind(RenderTexture target)
    {
        // Runs before the early return and before AsRaylib, which copies the GL ids out of the
        // texture; they would still be 0 on first use.
        EnsureGpu(target);
        if (ReferenceEquals(bound, target)) return;
        // Quads raylib still holds were meant for the previous target, so they are drawn before
        // the switch.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(AsRaylib(target));
        bound = target;
        ActiveTarget = target;
    }

    protected override void ClearTarget(bool depth, bool color, Core.Color value, Rect area)
    {
        // With no render texture bound there is nothing to clear: the window's back buffer is not
        // cleared through here.
        if (bound == null) return;
        var whole = new PixelRect(0, 0, bound.Width, bound.Height);
        // An area without width or height means the whole target; any other area is cut to the
        // target's bounds.
        var part = area.Width > 0 && area.Height > 0 ? PixelRect.Covering(area, 0, bound.Width, bound.Height) : whole;
        if (part.IsEmpty) return;
        // Every camera clears depth and stencil, but most draws never write them: only the part
        // written since the last clear needs clearing again, and a colour cleared to the same value
        // with nothing drawn since needs no clearing at all. Each skipped pixel is work a software
        // rasteriser does not do.
        if (depth && bound.Descriptor.DepthBufferBits > 0)
        {
            // Clears just the overlap of the requested part and the written part. If rows 0 to 40
            // were written and rows 20 to 100 are to be cleared, rows 20 to 40 are touched.
            var dirty = Intersect(bound.GlDepthStencilDirty, part);
            if (!dirty.IsEmpty)
            {
                Rlgl.DrawRenderBatchActive();
                // glClear obeys the depth and stencil write masks, so both are opened first; a
                // mask left closed by a draw would make the clear do nothing.
                GL.DepthMask(true);
                GL.StencilMask(0xFF);
                GL.ClearDepth(1);
                GL.ClearStencil(0);
                ClearInside(dirty, GL.DEPTH_BUFFER_BIT | GL.STENCIL_BUFFER_BIT);
            }
            // The dirty area is one rectangle, so it is forgotten only when the cleared part
            // covers it all. After a partial clear it stays at its full size, which costs a
            // repeated clear later but loses no written pixel.
            if (Contains(part, bound.GlDepthStencilDirty)) bound.GlDepthStencilDirty = default;
        }
        // GlClearedColor is null when the contents are unknown, and null equals no colour, so the
        // clear then runs. When it holds this very value, a partial clear can be skipped too, as
        // the whole target already has it.
        if (color && !(bound.GlClearedColor == value))
        {
            Rlgl.DrawRenderBatchActive();
            GL.ColorMask(true, true, true, true);
            GL.ClearColor(value.R, value.G, value.B, value.A);
            ClearInside(part, GL.COLOR_BUFFER_BIT);
            // Only a clear of the whole target makes its content one known colour. After a partial
            // clear the rest may differ, so the record is dropped.
            bound.GlClearedColor = part == whole ? value : null;
        }
    }

    /// <summary>
    /// glClear ignores the viewport but obeys the scissor, so a part is cleared by switching the
    /// scissor on around the call. A rectangle covering the whole target skips that.
    /// </summary>
    private void ClearInside(PixelRect r, uint mask)
    {
        bool scissor = r.X > 0 || r.Y > 0 || r.XMax < bound!.Width || r.YMax < bound.Height;
        if (scissor) Scissor(bound!, r);
        GL.Clear(mask);
        if (scissor) GL.Disable(GL.SCISSOR_TEST);
    }

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        // Rectangles that merely touch do not overlap: columns 0 to 10 and 10 to 20 give x0 = 10
        // and x1 = 10, so the result is the empty default.
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y), x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return x1 <= x0 || y1 <= y0 ? default : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static PixelRect Union(PixelRect a, PixelRect b)
    {
        // An empty rectangle must not take part in the minimum: joined with the default, a 10x10
        // area at (50, 50) would otherwise grow to 60x60 from the corner.
        if (a.IsEmpty) return b;
        if (b.IsEmpty) return a;
        // The result is the box around both, so it may include pixels neither had. For the dirty
        // area that is harmless, since it may be too large but must not be too small.
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y), x1 = Math.Max(a.XMax, b.XMax), y1 = Math.Max(a.YMax, b.YMax);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// An empty inner rectangle counts as contained wherever it lies, so a target with nothing
    /// dirty passes.
    /// </summary>
    private static bool Contains(PixelRect outer, PixelRect inner) =>
        inner.IsEmpty || (inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax);

    /// <summary>
    /// A stencil test with write mask 0 reads the buffer without changing it, so it leaves nothing
    /// to clear.
    /// </summary>
    private static bool WritesDepthOrStencil(in RenderState state) => state.Depth.WriteEnabled || (state.Stencil.Enabled && state.Stencil.WriteMask != 0);

    // What a draw into the bound target, inside `drawn` (its pixels), leaves unknown.
    private void Drawn(in RenderState state, PixelRect drawn)
    {
        // Every draw into the bound target has to be reported here. A draw left out would let
        // ClearTarget skip a clear that is needed, and old pixels or depth would show through.
        if (bound == null) return;
        if (state.ColorWrite) bound.GlClearedColor = null;
        if (WritesDepthOrStencil(state)) bound.GlDepthStencilDirty = Union(bound.GlDepthStencilDirty, drawn);
    }

    // ---- blits ----

    protected override void Blit(ResolvedTexture source, RenderTexture destination, Material? material, int pass, PixelRect area)
    {
        // Pixels outside the area are never made: on a software rasteriser the cost of a blit is its pixels.
        bool part = area.X > 0 || area.Y > 0 || area.XMax < destination.Width || area.YMax < destination.Height;
        // The framebuffer copy is for plain blits between render textures of equal size. A change
        // of size, a decoded image or a material goes on to the quad below, where the source is
        // sampled with its own filter.
        if (material == null && source.Render is { } src && src.Width == destination.Width && src.Height == destination.Height)
        {
            EnsureGpu(src);
            EnsureGpu(destination);
            Rlgl.DrawRenderBatchActive();
            GL.BindFramebuffer(GL.READ_FRAMEBUFFER, src.GlFramebuffer);
            GL.BindFramebuffer(GL.DRAW_FRAMEBUFFER, destination.GlFramebuffer);
            bool same = src.Width == destination.Width && src.Height == destination.Height;
            // A framebuffer blit obeys the scissor of the draw framebuffer, so the full rectangles
            // can be passed and still only the area is written.
            if (part) Scissor(destination, area);
            GL.BlitFramebuffer(0, 0, src.Width, src.Height, 0, 0, destination.Width, destination.Height, GL.COLOR_BUFFER_BIT, same ? GL.NEAREST : GL.LINEAR);
            if (part) GL.Disable(GL.SCISSOR_TEST);
            destination.GlClearedColor = null;
            // The two binds above went past raylib, so the framebuffer that `bound` names is put
            // back first. If that is already the destination, Bind returns early and this line
            // alone makes it current.
            GL.BindFramebuffer(GL.FRAMEBUFFER, bound?.GlFramebuffer ?? 0);
            Bind(destination);
            return;
        }
        Bind(destination);
        // A plain blit replaces the destination's pixels, hence the opaque state; a material
        // brings the state of its pass.
        var state = material != null ? material.Shader.Passes[pass].State : RenderState.Opaque;
        if (part) Scissor(destination, area);
        // Render textures hold their top row at v = 1; decoded images at v = 0.
        DrawStatic(material, pass, state, source, source.Render != null, new Rect(0, 0, destination.Width, destination.Height));
        if (part) GL.Disable(GL.SCISSOR_TEST);
    }

    // Turns the scissor on for an area of a target (GL counts rows from the bottom).
    private static void Scissor(RenderTexture target, PixelRect area)
    {
        GL.Enable(GL.SCISSOR_TEST);
        // In a target 100 rows high, an area of rows 10 to 30 from the top starts at 100 - 30 = 70
        // from the bottom and keeps its height of 20.
        GL.Scissor(area.X, target.Height - area.YMax, area.Width, area.Height);
    }

    protected override void CopyRegion(RenderTexture source, PixelRect region, RenderTexture destination, int x, int y)
    {
        EnsureGpu(source);
        EnsureGpu(destination);
        Rlgl.DrawRenderBatchActive();
        GL.BindFramebuffer(GL.READ_FRAMEBUFFER, source.GlFramebuffer);
        GL.BindFramebuffer(GL.DRAW_FRAMEBUFFER, destination.GlFramebuffer);
        uint mask = GL.COLOR_BUFFER_BIT;
        // Depth and stencil are copied along only when both textures have them. EnsureGpu gives
        // every such buffer the same format, which GL requires for a depth-stencil blit.
        if (source.GlDepthStencil != 0 && destination.GlDepthStencil != 0) mask |= GL.DEPTH_BUFFER_BIT | GL.STENCIL_BUFFER_BIT;
        // GL counts rows from the bottom of each texture.
        int sy0 = source.Height - region.YMax, dy0 = destination.Height - (y + region.Height);
        // With both textures 100 high, rows 10 to 30 copied to y = 0 are read from 70 to 90 and
        // written to 80 to 100. Source and destination have equal sizes, and GL accepts no filter
        // but NEAREST once depth or stencil is in the mask.
        GL.BlitFramebuffer(region.X, sy0, region.XMax, sy0 + region.Height, x, dy0, x + region.Width, dy0 + region.Height, mask, GL.NEAREST);
        destination.GlClearedColor = null;
        // The copied depth counts as written, or the next clear would leave it standing. The dirty
        // area is kept with y down, so the unconverted y is used.
        if ((mask & GL.DEPTH_BUFFER_BIT) != 0) destination.GlDepthStencilDirty = Union(destination.GlDepthStencilDirty, new PixelRect(x, y, region.Width, region.Height));
        // Later draws expect the framebuffer that `bound` names, and Bind would not restore it by
        // itself.
        GL.BindFramebuffer(GL.FRAMEBUFFER, bound?.GlFramebuffer ?? 0);
    }

    protected override void DrawQuad(Rect rect, Material material, int pass)
    {
        // A pass index outside the material draws nothing. No source is given, so texture0 gets
        // raylib's default white texture.
        if (pass < 0 || pass >= material.PassCount) return;
        DrawStatic(material, pass, material.Shader.Passes[pass].State, default, false, rect);
    }

    // Full-target passes draw one quad from a static buffer with the program directly: raylib's
    // batch buffer, refilled on every flush, would make the software rasteriser wait for the
    // previous pass at each target switch.
    private void DrawStatic(Material? material, int pass, RenderState state, ResolvedTexture source, bool flip, Rect rect)
    {
        if (bound == null) return;
        // Draws what raylib has queued first, which keeps the order of drawing and keeps the state
        // set below from reaching those quads.
        Rlgl.DrawRenderBatchActive();
        GlProgram? program;
        if (material != null)
        {
            // Get remembers failures too, so a broken variant is not compiled again on each draw.
            program = programs.Get(material.Shader.Passes[pass], material.VariantMask, out _);
            if (program == null)
            {
                if (failedMaterials.Add(material)) EngineLog.Error($"material '{material.Name}' draws nothing: its shader does not compile");
                return;
            }
        }
        else program = CopyProgram;
        uint tex = source.IsNone ? Rlgl.GetTextureIdDefault() : TextureId(source);
        ApplyState(state);
        // Records the whole rectangle even when the caller has a scissor on, so the dirty area may
        // be larger than what is really written.
        Drawn(state, PixelRect.Covering(rect, 0, bound.Width, bound.Height));
        // glUniform calls write to the program in use, so this must come before SetUniforms and
        // the built-in uniforms below.
        GL.UseProgram(program.Id);
        // At least 1, since the size is divided by in Value and a width of 0 tells SetUniforms
        // that the size follows per item.
        if (material != null) SetUniforms(program, material, Math.Max(1, source.Width), Math.Max(1, source.Height));
        var locs = program.Raylib.Locs;
        float w = bound.Width, h = bound.Height;
        // Takes the unit square to the rectangle in clip space, with y turned up. For a 200x100
        // target and a rectangle at (50, 0) of 100x50, the scale is (1, -1) and the shift (-0.5,
        // 1), so the corners land on (-0.5, 1) and (0.5, 0).
        var mvp = System.Numerics.Matrix4x4.CreateScale(rect.Width * 2 / w, -rect.Height * 2 / h, 1)
            * System.Numerics.Matrix4x4.CreateTranslation(rect.X * 2 / w - 1, 1 - rect.Y * 2 / h, 0);
        // A location is -1 when the program does not use that uniform. raylib's batch would fill
        // these three in itself, but this draw goes around it.
        if (locs[6] >= 0) GL.UniformMatrix(locs[6], mvp);
        if (locs[12] >= 0) GL.Uniform4f(locs[12], 1, 1, 1, 1);
        if (locs[15] >= 0) GL.Uniform1i(locs[15], 0);
        GL.ActiveTexture(GL.TEXTURE0);
        GL.BindTexture(GL.TEXTURE_2D, tex);
        quads ??= GL.StaticQuads(QuadVertices);
        // The number is the first vertex: 0 starts the flipped square in QuadVertices, 4 the
        // straight one.
        GL.DrawQuad(quads.Value.Vao, flip ? 0 : 4);
        // Unit 0 and the program are released so that later raylib drawing starts without this
        // pass's bindings.
        GL.BindTexture(GL.TEXTURE_2D, 0);
        GL.UseProgram(0);
        RestoreState();
    }

    // A unit square (y down) as a fan, twice: texture rows flipped (render textures), then straight.
    private static readonly float[] QuadVertices =
    [
        0, 0, 0, 1,  0, 1, 0, 0,  1, 1, 1, 0,  1, 0, 1, 1,
        0, 0, 0, 0,  0, 1, 0, 1,  1, 1, 1, 1,  1, 0, 1, 0,
    ];

    /// <summary>
    /// Made by the first DrawStatic and shared by all later ones; Dispose deletes it.
    /// </summary>
    private (uint Vao, uint Vbo)? quads;
    private GlProgram? copyProgram;

    // Copies a texture as it is, for plain blits of sources that have no framebuffer.
    private GlProgram CopyProgram => copyProgram ??= new GlProgram(GL.BuildProgram(
        "#version 330\nin vec3 vertexPosition; in vec2 vertexTexCoord; uniform mat4 mvp; out vec2 uv;\nvoid main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }\n",
        "#version 330\nin vec2 uv; uniform sampler2D texture0; out vec4 color;\nvoid main() { color = texture(texture0, uv); }\n",
        out var error) ?? throw new InvalidOperationException("the copy program does not compile: " + error));

    // ---- filtered renderers ----

    protected override void DrawRenderers(in RenderCommand command, List<SelectedRenderer> renderers)
    {
        // Draws in the order of the list it is given. It needs a bound target and a draw list, as
        // the selected renderers hold indices into that list's items.
        if (renderers.Count == 0 || bound == null || command.Renderers?.DrawList is not { } list) return;
        var items = list.Items;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        // Items keep their screen coordinates and this matrix places them on the target: scaled
        // first, then moved. With scale 0.5 and offset 100, x = 400 lands on 100. Scale below must
        // do the same sum.
        Rlgl.Translatef(-TargetOffset.X, -TargetOffset.Y, 0);
        Rlgl.Scalef(TargetScale.X, TargetScale.Y, 1);
        int i = 0;
        while (i < renderers.Count)
        {
            var first = renderers[i];
            // The command's state block has the last word over the state of the pass; items
            // without a material start from the transparent state.
            var state = command.StateBlock.Apply(first.Material != null ? first.Material.Shader.Passes[first.Pass].State : RenderState.Transparent);
            // Neighbours with the same material and pass form one run with a single Begin and End.
            // Items are not reordered, so materials A, A, B, A make three runs and overlaps stay
            // right.
            int end = i + 1;
            while (end < renderers.Count && ReferenceEquals(renderers[end].Material, first.Material) && renderers[end].Pass == first.Pass) end++;
            // The size 0 says that the main texture changes from item to item, so SetUniforms
            // leaves the texel size to SetTexel.
            if (Begin(first.Material, first.Pass, state, 0, 0))
            {
                // Item bounds are worked out just for states that write depth or stencil.
                // Otherwise Drawn looks at the colour flag alone and the empty rectangle goes
                // unread.
                if (WritesDepthOrStencil(state))
                    for (int k = i; k < end; k++) Drawn(state, ItemPixels(list, items[renderers[k].Renderer.Item]));
                else Drawn(state, default);
                Rect clip = default;
                bool clipping = false;
                for (int k = i; k < end; k++)
                {
                    // A reference into the list's storage, to avoid copying the large struct.
                    // Nothing may add to or remove from the items while it is in use.
                    ref readonly var it = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items)[renderers[k].Renderer.Item];
                    var c = Scale(it.Clip);
                    // The flag makes the first item of a run set its clip even if it equals the
                    // default rectangle; after that the scissor changes only with the clip.
                    if (!clipping || c != clip)
                    {
                        RaylibReplay.BeginClip(c);
                        clip = c;
                        clipping = true;
                    }
                    // Must come before the item is queued, because SetTexel flushes the items of
                    // the previous size.
                    if (texelUniform >= 0) SetTexel(it);
                    RaylibReplay.DrawItem(list, it);
                }
                if (clipping) Raylib.EndScissorMode();
                End(first.Material);
            }
            // Also reached when Begin failed, so a run whose program does not compile is passed
            // over as a whole.
            i = end;
        }
        Rlgl.PopMatrix();
    }

    // The pixels of the bound target an item covers.
    private PixelRect ItemPixels(DrawList list, in DrawItem it) =>
        PixelRect.Covering(Scale(CullingResults.ItemBounds(list, it)), 1, bound!.Width, bound.Height);

    /// <summary>
    /// The matrix pushed in DrawRenderers does not act on scissor rectangles or on the dirty area,
    /// so those are converted here by the same scale and offset.
    /// </summary>
    private Rect Scale(Rect r) => new(r.X * TargetScale.X - TargetOffset.X, r.Y * TargetScale.Y - TargetOffset.Y, r.Width * TargetScale.X, r.Height * TargetScale.Y);

    // The size of the texture an item samples, for programs that step by texels (outlines, blurs).
    private void SetTexel(in DrawItem it)
    {
        (int W, int H) size = it.Atlas != null ? (it.Atlas.GetGpuTexture().Width, it.Atlas.GetGpuTexture().Height)
            : it.Texture is { IsUnloaded: false } t ? (t.Width, t.Height) : (1, 1);
        // Items in a row with textures of one size share a batch; a new size costs a flush.
        if (size == texelSize) return;
        // Queued quads read the uniform when they are drawn, not when they are added, so they must
        // go out before it changes.
        Rlgl.DrawRenderBatchActive();
        texelSize = size;
        // The flush may leave another program in use, so this one is selected again. A 64x32
        // texture then gives (1/64, 1/32, 64, 32).
        GL.UseProgram(current!.Id);
        GL.Uniform4f(texelUniform, 1f / size.W, 1f / size.H, size.W, size.H);
    }

    // ---- materials and state ----

    // Flushes what raylib holds, applies the state and makes the pass's program current with the
    // material's values. False when the program does not compile (the draw is skipped).
    private bool Begin(Material? material, int pass, RenderState state, int mainWidth, int mainHeight)
    {
        // Queued quads take the GL state of the moment they are flushed, so they go out before
        // ApplyState.
        Rlgl.DrawRenderBatchActive();
        current = null;
        texelUniform = -1;
        if (material != null)
        {
            var program = programs.Get(material.Shader.Passes[pass], material.VariantMask, out _);
            if (program == null)
            {
                if (failedMaterials.Add(material)) EngineLog.Error($"material '{material.Name}' draws nothing: its shader does not compile");
                return false;
            }
            ApplyState(state);
            // raylib needs the program for its batch, while the uniforms below are written
            // directly and need it in use right away; hence both calls.
            Raylib.BeginShaderMode(program.Raylib);
            GL.UseProgram(program.Id);
            current = program;
            SetUniforms(program, material, mainWidth, mainHeight);
        }
        else ApplyState(state);
        return true;
    }

    private void End(Material? material)
    {
        // Leaving the shader mode flushes the batch; without a material the flush is explicit.
        // Either way the run is drawn before RestoreState changes the state it relies on.
        if (material != null) Raylib.EndShaderMode();
        else Rlgl.DrawRenderBatchActive();
        current = null;
        texelUniform = -1;
        texelSize = default;
        RestoreState();
    }

    private void SetUniforms(GlProgram program, Material material, int mainWidth, int mainHeight)
    {
        // Unit 0 belongs to texture0, the main texture, so the material's own samplers count up
        // from 1.
        uint unit = 1;
        foreach (var u in program.Uniforms)
        {
            if (u.Location < 0) continue;
            // Uniforms of types not listed keep the value they have in the program.
            switch (u.Type)
            {
                case GL.SAMPLER_2D:
                    // The material's own texture comes first, then whatever is bound to a property
                    // of the same name.
                    var tex = material.TryGetTexture(u.PropertyId, out var id) ? Resolve(id) : Resolve(RenderTargetIdentifier.Property(u.PropertyId));
                    GL.ActiveTexture(GL.TEXTURE0 + unit);
                    // TextureId may create or upload a texture, which ends by unbinding this unit.
                    // It runs as an argument, before the bind, so the bind holds.
                    GL.BindTexture(GL.TEXTURE_2D, tex.IsNone ? Rlgl.GetTextureIdDefault() : TextureId(tex));
                    GL.Uniform1i(u.Location, (int)unit);
                    unit++;
                    break;
                case GL.FLOAT_VEC4:
                case GL.FLOAT_VEC3:
                case GL.FLOAT_VEC2:
                case GL.FLOAT:
                    var v = Value(material, u.PropertyId, mainWidth, mainHeight);
                    // A width of 0 means a run of items: the location is kept and the remembered
                    // size reset, so the first item uploads its own.
                    if (u.PropertyId == TexelSizeId && mainWidth == 0) { texelUniform = u.Location; texelSize = default; }
                    if (u.Type == GL.FLOAT_VEC4) GL.Uniform4f(u.Location, v.X, v.Y, v.Z, v.W);
                    else if (u.Type == GL.FLOAT_VEC3) GL.Uniform3f(u.Location, v.X, v.Y, v.Z);
                    else if (u.Type == GL.FLOAT_VEC2) GL.Uniform2f(u.Location, v.X, v.Y);
                    else GL.Uniform1f(u.Location, v.X);
                    break;
            }
        }
        // Texture binds elsewhere in the class count on unit 0 being the active one.
        GL.ActiveTexture(GL.TEXTURE0);
    }

    private Vector4 Value(Material material, int id, int mainWidth, int mainHeight)
    {
        // The first match wins: material float, material vector, global vector, built-in size,
        // then zero. A float fills x alone, so a shader that declares it as a vec4 sees (f, 0, 0,
        // 0).
        if (material.TryGetFloat(id, out float f)) return new Vector4(f, 0, 0, 0);
        if (material.TryGetVector(id, out var v)) return v;
        if (Globals.TryGetVector(id, out v)) return v;
        // Width and height with their inverses behind them; the texel size below has the inverses
        // in front.
        if (id == TargetSizeId && bound != null) return new Vector4(bound.Width, bound.Height, 1f / bound.Width, 1f / bound.Height);
        if (id == TexelSizeId && mainWidth > 0) return new Vector4(1f / mainWidth, 1f / mainHeight, mainWidth, mainHeight);
        return Vector4.Zero;
    }

    private static void ApplyState(in RenderState s)
    {
        if (s.Blend.Enabled)
        {
            GL.Enable(GL.BLEND);
            GL.BlendFuncSeparate(Factor(s.Blend.Src), Factor(s.Blend.Dst), Factor(s.Blend.SrcAlpha), Factor(s.Blend.DstAlpha));
            GL.BlendEquation(GL.FUNC_ADD);
        }
        else GL.Disable(GL.BLEND);
        // GL writes depth only while the depth test is on. A pass that writes without comparing
        // therefore turns the test on, with a function that lets every fragment pass.
        if (s.Depth.WriteEnabled || s.Depth.Compare is not (CompareFunction.Always or CompareFunction.Disabled))
        {
            GL.Enable(GL.DEPTH_TEST);
            GL.DepthFunc(Compare(s.Depth.Compare));
            GL.DepthMask(s.Depth.WriteEnabled);
        }
        else GL.Disable(GL.DEPTH_TEST);
        if (s.Cull == CullMode.Off) GL.Disable(GL.CULL_FACE);
        else
        {
            GL.Enable(GL.CULL_FACE);
            GL.CullFace(s.Cull == CullMode.Front ? GL.FRONT : GL.BACK);
        }
        if (s.Stencil.Enabled)
        {
            GL.Enable(GL.STENCIL_TEST);
            GL.StencilFunc(Compare(s.Stencil.Compare), s.StencilReference, s.Stencil.ReadMask);
            GL.StencilOp(Op(s.Stencil.Fail), Op(s.Stencil.ZFail), Op(s.Stencil.Pass));
            // The write mask limits stencil clears as well, which is why ClearTarget opens it
            // again before it clears.
            GL.StencilMask(s.Stencil.WriteMask);
        }
        else GL.Disable(GL.STENCIL_TEST);
        GL.ColorMask(s.ColorWrite, s.ColorWrite, s.ColorWrite, s.ColorWrite);
    }

    // raylib's 2D defaults: alpha blending, back faces culled, no depth test, no stencil.
    private static void RestoreState()
    {
        GL.Enable(GL.BLEND);
        // The same values that Factor gives for SrcAlpha and OneMinusSrcAlpha, for colour and
        // alpha alike.
        GL.BlendFuncSeparate(0x0302, 0x0303, 0x0302, 0x0303);
        GL.BlendEquation(GL.FUNC_ADD);
        GL.Disable(GL.DEPTH_TEST);
        // Depth, stencil and colour masks are opened again even with the tests off, since glClear
        // obeys the masks.
        GL.DepthMask(true);
        GL.Disable(GL.STENCIL_TEST);
        GL.StencilMask(0xFF);
        GL.ColorMask(true, true, true, true);
        GL.Enable(GL.CULL_FACE);
        GL.CullFace(GL.BACK);
    }

    private static uint Factor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        _ => 0x0307,
    };

    /// <summary>
    /// Always and Disabled both take the last case, GL's function that passes everything;
    /// ApplyState relies on that for depth writes without a comparison.
    /// </summary>
    private static uint Compare(CompareFunction c) => c switch
    {
        CompareFunction.Never => 0x0200,
        CompareFunction.Less => 0x0201,
        CompareFunction.Equal => 0x0202,
        CompareFunction.LessEqual => 0x0203,
        CompareFunction.Greater => 0x0204,
        CompareFunction.NotEqual => 0x0205,
        CompareFunction.GreaterEqual => 0x0206,
        _ => 0x0207,
    };

    private static uint Op(StencilOp o) => o switch
    {
        StencilOp.Zero => 0,
        StencilOp.Replace => 0x1E01,
        StencilOp.IncrementSaturate => 0x1E02,
        StencilOp.DecrementSaturate => 0x1E03,
        StencilOp.Invert => 0x150A,
        StencilOp.IncrementWrap => 0x8507,
        StencilOp.DecrementWrap => 0x8508,
        _ => 0x1E00,
    };

    // ---- GPU objects ----

    private uint TextureId(ResolvedTexture t)
    {
        // Creates the GL side of a render texture on first use, so a texture that no pass has
        // drawn into yet can still be sampled.
        if (t.Render != null) { EnsureGpu(t.Render); return t.Render.GlTexture; }
        if (t.Asset != null) return t.Asset.GetGpuTexture().Id;
        if (t.Pixels != null) return PixelTextureId(t.Pixels);
        return Rlgl.GetTextureIdDefault();
    }

    private uint PixelTextureId(PixelTexture p)
    {
        if (pixelTextures.TryGetValue(p, out var known) && known.Version == p.Version) return known.Id;
        // The lookup leaves an id of 0 when the image is new. When merely the version differs, the
        // old GL texture is filled again and keeps its id.
        uint id = known.Id != 0 ? known.Id : GL.GenTexture();
        GL.BindTexture(GL.TEXTURE_2D, id);
        GL.PixelStorei(GL.UNPACK_ALIGNMENT, 1);
        // The pixels are pinned for this call alone, which is enough because GL has copied them
        // when it returns.
        fixed (byte* data = p.Pixels) GL.TexImage2D(GL.TEXTURE_2D, 0, (int)GL.RGBA8, p.Width, p.Height, GL.RGBA, GL.UNSIGNED_BYTE, data);
        int filter = p.Bilinear ? GL.LINEAR : GL.NEAREST, wrap = p.Clamp ? GL.CLAMP_TO_EDGE : GL.REPEAT;
        GL.TexParameteri(GL.TEXTURE_2D, GL.TEXTURE_MIN_FILTER, filter);
        GL.TexParameteri(GL.TEXTURE_2D, GL.TEXTURE_MAG_FILTER, filter);
        GL.TexParameteri(GL.TEXTURE_2D, GL.TEXTURE_WRAP_S, wrap);
        GL.TexParameteri(GL.TEXTURE_2D, GL.TEXTURE_WRAP_T, wrap);
        GL.BindTexture(GL.TEXTURE_2D, 0);
        pixelTextures[p] = (id, p.Version);
        return id;
    }

    /// <summary>
    /// The last two values describe data passed in by the caller. EnsureGpu passes none, but GL
    /// still checks that they go with the internal format.
    /// </summary>
    private static (int Internal, uint Format, uint Type) Formats(GraphicsFormat f) => f switch
    {
        GraphicsFormat.R8G8B8A8_SRGB => ((int)GL.SRGB8_ALPHA8, GL.RGBA, GL.UNSIGNED_BYTE),
        GraphicsFormat.B10G11R11_UFloatPack32 => ((int)GL.R11F_G11F_B10F, GL.RGB, GL.FLOAT),
        GraphicsFormat.R16G16B16A16_SFloat => ((int)GL.RGBA16F, GL.RGBA, GL.FLOAT),
        _ => ((int)GL.RGBA8, GL.RGBA, GL.UNSIGNED_BYTE),
    };

    private void EnsureGpu(RenderTexture rt)
    {
        // A framebuffer id other than 0 means that everything below has been done; the ids are
        // stored together at the end.
        if (rt.GlFramebuffer != 0) return;
        // A released texture fails here instead of quietly getting new GL objects that nobody
        // would free.
        if (rt.IsReleased) throw new InvalidOperationException($"render texture '{rt.Name}' was released");
        // The framebuffer binding changes below, and quads still queued belong to the target bound
        // now.
        Rlgl.DrawRenderBatchActive();
        var (internalFormat, format, type) = Formats(rt.Format);
        uint tex = GL.GenTexture();
        GL.BindTexture(GL.TEXTURE_2D, tex);
        // Storage is reserved without data, so the contents are undefined until something clears
        // or draws the texture.
        GL.TexImage2D(GL.TEXTURE_2D, 0, internalFormat, rt.Width, rt.Height, format, type, null);
        int filter = rt.Filter == FilterMode.Point ? GL.NEAREST : GL.LINEAR, wrap = rt.Wrap == TextureWrapMode.Clamp ? GL.CLAMP_TO_EDGE : GL.REPEAT;
        GL.TexParameteri(GL.TEXTURE_2D, GL.TEXTURE_MIN_FILTER, filter);
        GL.TexParameteri(GL.TEXTURE_2D, GL.TEXTURE_MAG_FILTER, filter);
        GL.TexParameteri(GL.TEXTURE_2D, GL.TEXTURE_WRAP_S, wrap);
        GL.TexParameteri(GL.TEXTURE_2D, GL.TEXTURE_WRAP_T, wrap);
        GL.BindTexture(GL.TEXTURE_2D, 0);
        uint fbo = GL.GenFramebuffer();
        GL.BindFramebuffer(GL.FRAMEBUFFER, fbo);
        GL.FramebufferTexture2D(GL.FRAMEBUFFER, GL.COLOR_ATTACHMENT0, GL.TEXTURE_2D, tex, 0);
        uint rb = 0;
        // Any request for depth bits gets the same 24-bit depth and 8-bit stencil buffer, whatever
        // the number asked for.
        if (rt.Descriptor.DepthBufferBits > 0)
        {
            rb = GL.GenRenderbuffer();
            GL.BindRenderbuffer(GL.RENDERBUFFER, rb);
            GL.RenderbufferStorage(GL.RENDERBUFFER, GL.DEPTH24_STENCIL8, rt.Width, rt.Height);
            GL.BindRenderbuffer(GL.RENDERBUFFER, 0);
            GL.FramebufferRenderbuffer(GL.FRAMEBUFFER, GL.DEPTH_STENCIL_ATTACHMENT, GL.RENDERBUFFER, rb);
        }
        uint status = GL.CheckFramebufferStatus(GL.FRAMEBUFFER);
        // Restored before the status is looked at, so the caller's target is bound again on the
        // failing path too.
        GL.BindFramebuffer(GL.FRAMEBUFFER, bound?.GlFramebuffer ?? 0);
        // The ids have not been stored yet, so the objects are deleted here and the texture stays
        // without any. Renderable uses this exception to learn that a format is not supported.
        if (status != GL.FRAMEBUFFER_COMPLETE)
        {
            GL.DeleteFramebuffer(fbo);
            GL.DeleteTexture(tex);
            if (rb != 0) GL.DeleteRenderbuffer(rb);
            throw new InvalidOperationException($"render texture '{rt}' cannot be rendered into on this device (status 0x{status:X})");
        }
        rt.GlTexture = tex;
        rt.GlFramebuffer = fbo;
        rt.GlDepthStencil = rb;
        // Gives the texture the way to free its GL objects, as the ids mean something to this
        // device only.
        rt.DeleteGpu = Delete;
    }

    private void Delete(RenderTexture rt)
    {
        // A texture deleted while bound is first drawn out and unbound; `bound` would otherwise
        // name a framebuffer that no longer exists.
        if (ReferenceEquals(bound, rt))
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            bound = null;
        }
        if (ReferenceEquals(ActiveTarget, rt)) ActiveTarget = null;
        if (rt.GlFramebuffer != 0) GL.DeleteFramebuffer(rt.GlFramebuffer);
        if (rt.GlTexture != 0) GL.DeleteTexture(rt.GlTexture);
        if (rt.GlDepthStencil != 0) GL.DeleteRenderbuffer(rt.GlDepthStencil);
        // With the ids at 0, a second call deletes nothing and EnsureGpu no longer takes the
        // texture for a live one.
        rt.GlFramebuffer = rt.GlTexture = rt.GlDepthStencil = 0;
    }

    /// <summary>
    /// A record for BeginTextureMode, which uses the framebuffer id and the size. The pixel format
    /// in it is the same for HDR targets; the real storage is chosen in EnsureGpu.
    /// </summary>
    private static RenderTexture2D AsRaylib(RenderTexture rt) => new()
    {
        Id = rt.GlFramebuffer,
        Texture = new Texture2D { Id = rt.GlTexture, Width = rt.Width, Height = rt.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        Depth = new Texture2D { Id = rt.GlDepthStencil, Width = rt.Width, Height = rt.Height },
    };

    // ---- frame ----

    /// <summary>Stretches the frame target over the window's back buffer and leaves the back buffer bound.</summary>
    public override void Present(RenderTexture frame, int windowWidth, int windowHeight)
    {
        EnsureGpu(frame);
        // Before the size check, so the back buffer is bound even when the window is minimised and
        // nothing is copied.
        Unbind();
        if (windowWidth < 1 || windowHeight < 1) return;
        GL.BindFramebuffer(GL.READ_FRAMEBUFFER, frame.GlFramebuffer);
        GL.BindFramebuffer(GL.DRAW_FRAMEBUFFER, 0);
        bool same = frame.Width == windowWidth && frame.Height == windowHeight;
        // Both framebuffers count rows from the bottom, so no flip is needed. Equal sizes copy
        // pixel for pixel; a stretch is smoothed.
        GL.BlitFramebuffer(0, 0, frame.Width, frame.Height, 0, 0, windowWidth, windowHeight, GL.COLOR_BUFFER_BIT, same ? GL.NEAREST : GL.LINEAR);
        GL.BindFramebuffer(GL.FRAMEBUFFER, 0);
        if (Timings != null)
        {
            Finish();
            Timings.Book("(window)", "present");
        }
    }

    protected override void Executed(in RenderCommand command)
    {
        if (Timings == null) return;
        // GL runs commands later than they are issued, so without waiting here the time would be
        // booked to a later command. The wait happens only while timings are taken.
        Finish();
        Timings.Book(CameraName, Timings.PerCommand ? $"{Section}: {command} (into {ActiveTarget?.Name} {ActiveTarget?.Width}x{ActiveTarget?.Height})" : Section);
    }

    public override void RestartTimings()
    {
        if (Timings == null) return;
        // Work already issued is finished first, so that it does not count in the new timings.
        Finish();
        Timings.Restart();
    }

    /// <summary>Flushes and waits until every command so far has been drawn (benchmarks time the whole frame).</summary>
    public void Finish()
    {
        // GL knows nothing of the quads raylib still holds, so they are handed over before the
        // wait.
        Rlgl.DrawRenderBatchActive();
        GL.Finish();
    }

    /// <summary>Goes back to the window's back buffer.</summary>
    public void Unbind()
    {
        Rlgl.DrawRenderBatchActive();
        if (bound != null) Raylib.EndTextureMode();
        // The next Bind then goes through in full, even for the texture that was bound last.
        bound = null;
    }

    public override void EndFrame()
    {
        base.EndFrame();
        Unbind();
    }

    /// <summary>Reads a render texture as 8-bit RGBA, top row first.</summary>
    public byte[] ReadRgba8(RenderTexture rt)
    {
        EnsureGpu(rt);
        // Four bytes a pixel: a 64x32 texture gives 8192.
        var data = new byte[rt.Width * rt.Height * 4];
        Read(rt, GL.UNSIGNED_BYTE, data.AsSpan(), 4);
        return data;
    }

    /// <summary>Reads a render texture as float RGBA, top row first (HDR values kept).</summary>
    public float[] ReadRgbaFloat(RenderTexture rt)
    {
        EnsureGpu(rt);
        var data = new float[rt.Width * rt.Height * 4];
        Read(rt, GL.FLOAT, System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.AsSpan()), 16);
        return data;
    }

    /// <summary>
    /// pixelBytes must match the type, 4 for bytes and 16 for floats, and `into` must hold exactly
    /// width x height pixels, because its length sizes the buffer GL writes to.
    /// </summary>
    private void Read(RenderTexture rt, uint type, Span<byte> into, int pixelBytes)
    {
        Rlgl.DrawRenderBatchActive();
        GL.BindFramebuffer(GL.READ_FRAMEBUFFER, rt.GlFramebuffer);
        GL.PixelStorei(GL.PACK_ALIGNMENT, 1);
        var raw = new byte[into.Length];
        fixed (byte* p = raw) GL.ReadPixels(0, 0, rt.Width, rt.Height, GL.RGBA, type, p);
        GL.BindFramebuffer(GL.FRAMEBUFFER, bound?.GlFramebuffer ?? 0);
        // GL rows run bottom-up; hand them out top row first.
        int row = rt.Width * pixelBytes;
        // For a height of 3, output row 0 comes from raw row 2, row 1 from row 1 and row 2 from
        // row 0.
        for (int y = 0; y < rt.Height; y++) raw.AsSpan((rt.Height - 1 - y) * row, row).CopyTo(into.Slice(y * row, row));
    }

    // ---- capabilities ----

    private GraphicsCapabilities Measure()
    {
        var version = GL.GetString(GL.VERSION);
        // A version string beginning "3.3.0" gives major 3 and minor 3, hence shader level 33. One
        // that does not start with a dotted number leaves both at 0, which reports no depth
        // textures and no compute shaders.
        int major = 0, minor = 0;
        var parts = version.Split(' ')[0].Split('.');
        if (parts.Length >= 2) { int.TryParse(parts[0], out major); int.TryParse(parts[1], out minor); }
        return new GraphicsCapabilities
        {
            BlendableB10G11R11 = Renderable(GraphicsFormat.B10G11R11_UFloatPack32),
            HalfFloatTargets = Renderable(GraphicsFormat.R16G16B16A16_SFloat),
            DepthTextures = major >= 3,
            ShaderLevel = major * 10 + minor,
            ComputeShaders = major > 4 || (major == 4 && minor >= 3),
        };
    }

    private bool Renderable(GraphicsFormat format)
    {
        // Support is found by trying: a 4x4 texture is made and its framebuffer checked. The probe
        // is released whether or not that worked.
        var probe = new RenderTexture("_FormatProbe", new RenderTextureDescriptor(4, 4, format));
        try
        {
            EnsureGpu(probe);
            return true;
        }
        catch (InvalidOperationException) { return false; }
        finally { probe.Release(); }
    }

    public override void Dispose()
    {
        base.Dispose();
        // Flushes and leaves the render target while the programs and textures that queued quads
        // may use still exist.
        Unbind();
        programs.DeleteAll();
        copyProgram?.Delete();
        copyProgram = null;
        if (quads is { } q) GL.DeleteQuads(q);
        quads = null;
        foreach (var (id, _) in pixelTextures.Values) GL.DeleteTexture(id);
        pixelTextures.Clear();
        // Taken out only if it is still this device's compiler, so a device made later keeps its
        // own.
        if (ReferenceEquals(Shader.Compiler, programs)) Shader.Compiler = null!;
    }
}
