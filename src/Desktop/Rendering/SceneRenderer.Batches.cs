using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Desktop.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    private Vector4[] _row0 = new Vector4[64], _row1 = new Vector4[64], _row2 = new Vector4[64];
    private GpuMesh?[] _meshOf = new GpuMesh?[64], _casterMeshOf = new GpuMesh?[64];
    private DrawItem[] _opaque = new DrawItem[64], _outlines = new DrawItem[64], _casters = new DrawItem[64], _translucent = new DrawItem[64];
    private int _opaqueCount, _outlineCount, _casterCount, _translucentCount;
    private InstanceData[] _instances = new InstanceData[256];
    private int _instanceCount;
    private Batch[] _batches = new Batch[64];
    private int _batchCount;
    private (int Start, int Count) _opaqueBatches, _outlineBatches, _casterBatches, _translucentBatches;
    // The casters' bounds in the shadow pass's clip space (x, y in -1..1), gathered with them.
    private Vector2 _casterClipMin, _casterClipMax;
    // Texels of the shadow map that hold depth (x0, y0, x1, y1, x1 and y1 exclusive), and the build of the depth
    // texture they belong to: everything else holds the cleared far depth already.
    private int _shadowX0, _shadowY0, _shadowX1, _shadowY1;
    private int _shadowRectBuild;
    // Drawing a pass again ahead of a quality step: one instance per batch is enough.
    private bool _rehearsing;

    /// <summary>
    /// Also used alone when the scene has no camera, so that nothing from the previous frame is
    /// uploaded or counted.
    /// </summary>
    private void ClearQueues()
    {
        _opaqueCount = _outlineCount = _casterCount = _translucentCount = 0;
        _instanceCount = 0;
        _batchCount = 0;
        _opaqueBatches = _outlineBatches = _casterBatches = _translucentBatches = default;
        VisibleRenderers = 0;
    }

    /// <summary>Queues every visible renderer's sub-meshes for the passes that draw them.</summary>
    /// <param name="lightSweep">Light direction times the reach of shadows: a caster counts when the shadow it throws along it can fall into view.</param>
    /// <param name="lightViewProjection">The shadow pass's orthographic projection: the casters' bounds are gathered in its clip space.</param>
    private void Gather(Scene scene, in Frustum view, in Frustum light, bool shadowsOn, Vector3 cameraPos, Vector3 lightSweep, in Matrix4x4 lightViewProjection)
    {
        ClearQueues();
        _casterClipMin = new Vector2(float.MaxValue);
        _casterClipMax = new Vector2(float.MinValue);
        // Clip units per world unit across the light's view (the projection is orthographic and square).
        var lightScale = MathF.Sqrt(lightViewProjection.M11 * lightViewProjection.M11 + lightViewProjection.M21 * lightViewProjection.M21 + lightViewProjection.M31 * lightViewProjection.M31);
        _renderers.Clear();
        scene.FindComponents(_renderers);
        var n = _renderers.Count;
        if (_row0.Length < n)
        {
            var size = Math.Max(n, _row0.Length * 2);
            Array.Resize(ref _row0, size);
            Array.Resize(ref _row1, size);
            Array.Resize(ref _row2, size);
            Array.Resize(ref _meshOf, size);
            Array.Resize(ref _casterMeshOf, size);
        }
        var visible = 0;
        for (var i = 0; i < n; i++)
        {
            var r = _renderers[i];
            _meshOf[i] = _casterMeshOf[i] = null;
            var mesh = r.Mesh;
            if (mesh is null || mesh.VertexCount == 0 || r.SharedMaterials.Length == 0)
                continue;
            var full = MeshOf(mesh);
            var m = r.Node.LocalToWorld;
            _row0[i] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            _row1[i] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            _row2[i] = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var center = Vector3.Transform(full.BoundsCenter, m);
            var scale = MathF.Sqrt(MathF.Max(MathF.Max(
                m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
                m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
                m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
            var radius = full.BoundsRadius * scale;
            var inView = _naive || view.Intersects(center, radius + 0.1f);
            var casts = shadowsOn && r.CastShadows && (_naive || (light.Intersects(center, radius) && view.IntersectsSwept(center, radius + 0.1f, lightSweep)));
            if (!inView && !casts)
                continue;
            full.LastUsedFrame = _frame;
            var gpu = full;
            var caster = full;
            if (_lodOn && mesh.Lods.Count > 0)
            {
                if (inView)
                {
                    // World units per pixel at the renderer's nearest depth.
                    var depth = MathF.Max(_lodNearClip, Vector3.Dot(center - cameraPos, _lodForward) - radius);
                    r.LodLevel = mesh.LodFor(scale, LodPixelError * depth * _lodUnitsPerPixelAtUnitDepth, r.LodLevel);
                    gpu = MeshOf(mesh.LodMesh(r.LodLevel));
                }
                // Shadow-map texels have one size everywhere: the caster's level depends on its scale only.
                if (casts)
                    caster = MeshOf(mesh.LodMesh(mesh.LodFor(scale, LodShadowTexelError * _lodShadowTexelWorld)));
            }
            _meshOf[i] = gpu;
            _casterMeshOf[i] = caster;
            if (casts)
            {
                var casterCenter = caster == full ? center : Vector3.Transform(caster.BoundsCenter, m);
                var clip = Vector3.Transform(casterCenter, lightViewProjection);
                var reach = MathF.Max(radius, caster.BoundsRadius * scale) * lightScale;
                _casterClipMin = Vector2.Min(_casterClipMin, new Vector2(clip.X - reach, clip.Y - reach));
                _casterClipMax = Vector2.Max(_casterClipMax, new Vector2(clip.X + reach, clip.Y + reach));
            }
            gpu.LastUsedFrame = _frame;
            caster.LastUsedFrame = _frame;
            if (inView)
                visible++;
            var distance = Vector3.DistanceSquared(center, cameraPos);
            // Shadows and outlines need no texture, and usually not the sub-mesh split either: a renderer whose
            // sub-meshes all cast, or all outline alike, goes out as one draw of the whole mesh.
            var wholeCaster = !_naive && casts && AllCast(r, caster);
            var wholeOutline = !_naive && inView && AllOutlineAlike(r, gpu);
            var meshKey = ((long)gpu.Serial << 24) | (255L << 16);
            if (wholeCaster)
                Push(ref _casters, ref _casterCount, new DrawItem { Key = ((long)caster.Serial << 24) | (255L << 16), Renderer = i, SubMesh = WholeMesh, Distance = distance });
            if (wholeOutline)
                Push(ref _outlines, ref _outlineCount, new DrawItem { Key = meshKey, Renderer = i, SubMesh = WholeMesh, Distance = distance });
            for (var s = 0; s < gpu.SubMeshCount.Length; s++)
            {
                var material = r.MaterialFor(s)!;
                if (casts && !wholeCaster && material.CastShadows && caster.SubMeshCount[s] > 0)
                    Push(ref _casters, ref _casterCount, new DrawItem { Key = ((long)caster.Serial << 24) | ((long)Math.Min(s, 254) << 16), Renderer = i, SubMesh = s, Distance = distance });
                if (gpu.SubMeshCount[s] == 0)
                    continue;
                var texture = material.Texture is { } t ? TextureOf(t).Serial : 0;
                var key = ((long)gpu.Serial << 24) | ((long)Math.Min(s, 254) << 16) | (uint)texture;
                var item = new DrawItem { Key = key, Renderer = i, SubMesh = s, Distance = distance };
                if (inView)
                {
                    if (material.Translucent)
                    {
                        Push(ref _translucent, ref _translucentCount, item);
                    }
                    else
                    {
                        Push(ref _opaque, ref _opaqueCount, item);
                        if (!wholeOutline && material.Outline && material.OutlineWidth > 0f)
                            Push(ref _outlines, ref _outlineCount, item with { Key = key & ~0xFFFFL });
                    }
                }
            }
        }
        VisibleRenderers = visible;
        _opaque.AsSpan(0, _opaqueCount).Sort(DrawOrder.ByKey);
        _outlines.AsSpan(0, _outlineCount).Sort(DrawOrder.ByKey);
        _casters.AsSpan(0, _casterCount).Sort(DrawOrder.ByKey);
        _translucent.AsSpan(0, _translucentCount).Sort(DrawOrder.FarToNear);
        _opaqueBatches = Build(_opaque, _opaqueCount, _meshOf);
        // Near batches first: the depth test then skips the shading of most hidden fragments.
        _batches.AsSpan(_opaqueBatches.Start, _opaqueBatches.Count).Sort(DrawOrder.NearestFirst);
        _outlineBatches = Build(_outlines, _outlineCount, _meshOf);
        _casterBatches = Build(_casters, _casterCount, _casterMeshOf);
        _translucentBatches = Build(_translucent, _translucentCount, _meshOf);
    }

    /// <summary>Sub-mesh index of a draw that covers every sub-mesh.</summary>
    private const int WholeMesh = -1;

    private static bool AllCast(MeshRenderer r, GpuMesh gpu)
    {
        for (var s = 0; s < gpu.SubMeshCount.Length; s++)
        {
            if (gpu.SubMeshCount[s] > 0 && !r.MaterialFor(s)!.CastShadows)
                return false;
        }
        return true;
    }

    private static bool AllOutlineAlike(MeshRenderer r, GpuMesh gpu)
    {
        Material? first = null;
        for (var s = 0; s < gpu.SubMeshCount.Length; s++)
        {
            if (gpu.SubMeshCount[s] == 0)
                continue;
            var m = r.MaterialFor(s)!;
            if (m.Translucent || !m.Outline || m.OutlineWidth <= 0f)
                return false;
            if (first is null)
                first = m;
            else if (m.OutlineWidth != first.OutlineWidth || m.OutlineColor != first.OutlineColor)
                return false;
        }
        return first is not null;
    }

    private GpuMesh MeshOf(Mesh mesh)
    {
        if (mesh.BackendData is not GpuMesh gpu)
        {
            gpu = new GpuMesh(mesh);
            mesh.BackendData = gpu;
            _meshes.Add(gpu);
        }
        gpu.Sync();
        return gpu;
    }

    /// <summary>
    /// Takes the array by reference because growing replaces it.
    /// </summary>
    private static void Push(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    /// <summary>Writes the instances of sorted items and groups runs of equal keys into batches.</summary>
    private (int Start, int Count) Build(DrawItem[] items, int count, GpuMesh?[] meshOf)
    {
        var start = _batchCount;
        for (var i = 0; i < count; i++)
        {
            ref readonly var item = ref items[i];
            var r = _renderers[item.Renderer];
            var material = r.MaterialFor(Math.Max(0, item.SubMesh))!;
            if (_instanceCount == _instances.Length)
                Array.Resize(ref _instances, _instances.Length * 2);
            ref var inst = ref _instances[_instanceCount];
            inst.Row0 = _row0[item.Renderer];
            inst.Row1 = _row1[item.Renderer];
            inst.Row2 = _row2[item.Renderer];
            inst.Color = material.Color.ToVector4();
            if (!material.Translucent)
                inst.Color.W = 1f;
            inst.Params = new Vector4(material.Glossiness, material.Emission, r.ReceiveShadows ? 1f : 0f, material.Outline ? material.OutlineWidth : 0f);
            inst.Outline = material.OutlineColor.ToVector4();
            var continues = !_naive && _batchCount > start && i > 0 && items[i - 1].Key == item.Key;
            if (continues)
            {
                ref var last = ref _batches[_batchCount - 1];
                last.Count++;
                last.Nearest = MathF.Min(last.Nearest, item.Distance);
            }
            else
            {
                if (_batchCount == _batches.Length)
                    Array.Resize(ref _batches, _batches.Length * 2);
                _batches[_batchCount++] = new Batch
                {
                    Mesh = meshOf[item.Renderer]!,
                    SubMesh = item.SubMesh,
                    Texture = material.Texture?.BackendData is GpuTexture gt ? gt.Id : 0,
                    First = _instanceCount,
                    Count = 1,
                    Nearest = item.Distance,
                };
            }
            _instanceCount++;
        }
        return (start, _batchCount - start);
    }

    /// <summary>
    /// Sends the instances of all passes in one upload.
    /// </summary>
    private void UploadInstances()
    {
        if (_instanceCount == 0)
            return;
        Gl.BindBuffer(Gl.ArrayBuffer, _instanceVbo);
        fixed (InstanceData* data = _instances)
        {
            var bytes = (nint)_instanceCount * InstanceData.Size;
            if (_instanceCount > _instanceCapacity)
            {
                // Capacity counts instances, not bytes, and at least doubles: 120 instances in a
                // buffer for 100 make it 200.
                _instanceCapacity = Math.Max(_instanceCount, _instanceCapacity * 2);
                Gl.BufferData(Gl.ArrayBuffer, (nint)_instanceCapacity * InstanceData.Size, null, Gl.StreamDraw);
            }
            else
            {
                // Orphan last frame's data so the driver need not wait for it.
                Gl.BufferData(Gl.ArrayBuffer, (nint)_instanceCapacity * InstanceData.Size, null, Gl.StreamDraw);
            }
            Gl.BufferSubData(Gl.ArrayBuffer, 0, bytes, data);
        }
        Gl.BindBuffer(Gl.ArrayBuffer, 0);
    }

    private void DrawBatches((int Start, int Count) range, bool textured)
    {
        for (var b = range.Start; b < range.Start + range.Count; b++)
        {
            ref readonly var batch = ref _batches[b];
            var mesh = batch.Mesh;
            Gl.BindVertexArray(mesh.Vao);
            Gl.BindBuffer(Gl.ArrayBuffer, _instanceVbo);
            var offset = (nint)batch.First * InstanceData.Size;
            for (uint a = 0; a < 6; a++)
                Gl.VertexAttribPointer(GpuMesh.InstanceLocation + a, 4, Gl.Float, 0, InstanceData.Size, offset + (nint)(a * 16));
            if (textured)
            {
                Gl.Uniform1f(_lit.UseTexture, batch.Texture != 0 ? 1f : 0f);
                Gl.BindTexture(Gl.Texture2D, batch.Texture);
            }
            var whole = batch.SubMesh == WholeMesh;
            Gl.DrawElementsInstanced(Gl.Triangles, whole ? mesh.IndexCount : mesh.SubMeshCount[batch.SubMesh], Gl.UnsignedInt,
                whole ? 0 : (nint)mesh.SubMeshStart[batch.SubMesh] * sizeof(uint), _rehearsing ? 1 : batch.Count);
            DrawCalls++;
        }
        Gl.BindVertexArray(0);
    }

    private void DrawShadowPass(in Matrix4x4 lightViewProjection)
    {
        var res = ShadowMap.Resolution;
        Gl.BindFramebuffer(Gl.Framebuffer, ShadowMap.Framebuffer);
        Gl.Viewport(0, 0, res, res);
        Gl.DepthMask(1);
        // The casters cover a strip of the map (the road is a tenth of its width): clearing and drawing only
        // their bounds, plus what the last frame drew there, leaves every other texel at the far depth
        // without touching it. The naive drawing clears the whole map, as it always did.
        int x0, y0, x1, y1;
        if (_casterClipMin.X > _casterClipMax.X)
        {
            x0 = y0 = x1 = y1 = 0;
        }
        else
        {
            // Two texels more each way: the receivers' filtered taps reach a texel past an edge.
            x0 = Math.Clamp((int)MathF.Floor((_casterClipMin.X * 0.5f + 0.5f) * res) - 2, 0, res);
            y0 = Math.Clamp((int)MathF.Floor((_casterClipMin.Y * 0.5f + 0.5f) * res) - 2, 0, res);
            x1 = Math.Clamp((int)MathF.Ceiling((_casterClipMax.X * 0.5f + 0.5f) * res) + 2, x0, res);
            y1 = Math.Clamp((int)MathF.Ceiling((_casterClipMax.Y * 0.5f + 0.5f) * res) + 2, y0, res);
        }
        if (_shadowFullClear || _shadowRectBuild != ShadowMap.Builds)
        {
            // A new map, the naive drawing or a comparison: clear all of it.
            Gl.Clear(Gl.DepthBufferBit);
            _shadowRectBuild = ShadowMap.Builds;
        }
        else
        {
            var cx0 = Math.Min(x0, _shadowX0);
            var cy0 = Math.Min(y0, _shadowY0);
            var cx1 = Math.Max(x1, _shadowX1);
            var cy1 = Math.Max(y1, _shadowY1);
            if (x1 <= x0 || y1 <= y0)
                (cx0, cy0, cx1, cy1) = (_shadowX0, _shadowY0, _shadowX1, _shadowY1);
            else if (_shadowX1 <= _shadowX0 || _shadowY1 <= _shadowY0)
                (cx0, cy0, cx1, cy1) = (x0, y0, x1, y1);
            if (cx1 > cx0 && cy1 > cy0)
            {
                Gl.Enable(Gl.ScissorTest);
                Gl.Scissor(cx0, cy0, cx1 - cx0, cy1 - cy0);
                Gl.Clear(Gl.DepthBufferBit);
                Gl.Disable(Gl.ScissorTest);
            }
        }
        (_shadowX0, _shadowY0, _shadowX1, _shadowY1) = (x0, y0, x1, y1);
        Gl.Enable(Gl.DepthTest);
        Gl.DepthFunc(Gl.Less);
        // Back faces (as seen from the light) cast: lit surfaces then never shadow themselves, and the
        // offset and the receivers' normal offset keep the unlit sides clean. The mirrored light view
        // turns outward faces clockwise, as in the main passes.
        Gl.Enable(Gl.CullFace);
        Gl.FrontFace(Gl.Cw);
        Gl.CullFaceMode(Gl.Front);
        Gl.Enable(Gl.PolygonOffsetFill);
        Gl.PolygonOffset(1.5f, 2f);
        Gl.UseProgram(_shadow.Id);
        Gl.SetMatrix(_shadow.ViewProjection, lightViewProjection);
        DrawBatches(_casterBatches, false);
        Gl.Disable(Gl.PolygonOffsetFill);
        Gl.CullFaceMode(Gl.Back);
    }

    private void DrawOpaque()
    {
        Gl.Enable(Gl.DepthTest);
        Gl.DepthFunc(Gl.Less);
        Gl.DepthMask(1);
        Gl.Disable(Gl.Blend);
        Gl.Enable(Gl.CullFace);
        // The mirrored view turns outward faces clockwise on screen.
        Gl.FrontFace(Gl.Cw);
        Gl.CullFaceMode(Gl.Back);
        Gl.UseProgram(_lit.Id);
        Gl.Uniform1f(_lit.OpaquePass, 1f);
        DrawBatches(_opaqueBatches, true);
    }

    private void DrawOutlines(RenderSettings settings, Vector3 cameraPos, in Matrix4x4 viewProjection)
    {
        if (_outlineBatches.Count == 0)
            return;
        Gl.UseProgram(_outline.Id);
        Gl.SetMatrix(_outline.ViewProjection, viewProjection);
        Gl.Uniform3f(_outline.CameraPos, cameraPos.X, cameraPos.Y, cameraPos.Z);
        SetColor3(_outline.FogColor, settings.EffectiveFogColor);
        Gl.Uniform2f(_outline.FogRange, settings.FogStart, settings.FogEnd);
        // Inverted hull: the grown mesh's back faces show only around the silhouette.
        Gl.CullFaceMode(Gl.Front);
        DrawBatches(_outlineBatches, false);
        Gl.CullFaceMode(Gl.Back);
    }

    private void DrawTranslucent()
    {
        if (_translucentBatches.Count == 0)
            return;
        Gl.UseProgram(_lit.Id);
        Gl.Uniform1f(_lit.OpaquePass, 0f);
        Gl.Enable(Gl.Blend);
        Gl.BlendOver();
        Gl.DepthMask(0);
        DrawBatches(_translucentBatches, true);
        Gl.DepthMask(1);
    }
}
