using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.UI;
using LastDrop.Platform.Visuals;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Draws the 3D scene as it stands, reading it and never changing it: the sky, every visible
/// shape and mesh at its drawn (interpolated) pose through the main camera, and particles.
/// Labels in the world are collected for the UI pass; canvases are skipped.
/// </summary>
internal sealed unsafe class SceneRenderer
{
    /// <summary>Horizontal bands the sky gradient is drawn in.</summary>
    private const int SkyBands = 24;

    /// <summary>Elevation above the horizon at which the sky reaches its top colour, in degrees.</summary>
    private const float SkyTopElevation = 55f;

    /// <summary>Distance, in multiples of its size, beyond which a round shape is drawn coarse.</summary>
    private const float CoarseDistance = 25f;

    /// <summary>Share of a small part's own reach (<see cref="ShapeVisual.Detail"/>) it is drawn over at the fast preset.</summary>
    private const float FastDetailShare = 0.6f;

    private readonly MeshCache _meshes;
    private readonly LitShader _shader;
    private readonly ShapeBatch _batch;
    private readonly ShapeBatch _unlitBatch;
    private readonly SceneView _view;

    // Sized for busy scenes up front, so they do not grow (and allocate) in the middle of a race.
    private readonly List<Transparent> _transparent = new(256);
    private readonly List<ParticleBurst> _bursts = new(32);
    private readonly List<WorldLabelItem> _labels = new(64);
    private float _interpolation;
    private float _reach;
    private bool _coarseOnly;

    public SceneRenderer(MeshCache meshes, LitShader shader, ShapeBatch batch, ShapeBatch unlitBatch, SceneView view)
    {
        _meshes = meshes;
        _shader = shader;
        _batch = batch;
        _unlitBatch = unlitBatch;
        _view = view;
    }

    /// <summary>Meshes drawn by the last <see cref="Draw"/> (each one draw call).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles in the meshes drawn by the last <see cref="Draw"/>.</summary>
    public int Triangles { get; private set; }

    /// <summary>Labels in the world found by the last <see cref="Draw"/>.</summary>
    public List<WorldLabelItem> WorldLabels => _labels;

    /// <summary>
    /// Draws the scene for a window of <paramref name="width"/> x <paramref name="height"/>
    /// (the view and labels work in window pixels) into a picture <paramref name="scale"/> of
    /// that size (the sky is laid out in the picture's pixels). Things wholly outside the view,
    /// or farther than <paramref name="reachShare"/> of the camera's far distance, are skipped;
    /// <paramref name="coarse"/> draws every round shape at its far level of detail.
    /// </summary>
    public void Draw(Engine engine, int width, int height, float scale, float reachShare, bool coarse)
    {
        _coarseOnly = coarse;
        _interpolation = engine.Time.Interpolation;
        DrawCalls = 0;
        Triangles = 0;
        var camera = Camera.Viewing(engine);
        var cameraWorld = Matrix4x4.Identity;
        if (camera is not null && camera.Object.Parent is not null)
        {
            // A camera riding on something is carried by its parent's drawn pose.
            cameraWorld = Poses.WorldOf(camera.Object, _interpolation);
        }
        else if (camera is not null)
        {
            camera.DrawnPose(_interpolation, out var position, out var rotation);
            cameraWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        }

        _view.Set(camera, cameraWorld, width, height);
        _reach = _view.Far * Math.Clamp(reachShare, 0.05f, 1f);

        Raylib.ClearBackground(_view.Horizon.ToColor());
        DrawSky(Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
        _transparent.Clear();
        _bursts.Clear();
        _labels.Clear();

        Begin3D();
        _shader.SetFrame(_view, Sun(engine), _reach);
        var roots = engine.Roots;

        // Solid things overwrite what is behind them: blending would only make a software
        // renderer read every pixel back for nothing.
        Rlgl.DisableColorBlend();
        for (int i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], Matrix4x4.Identity, false);
        }

        Flush(_batch);
        Flush(_unlitBatch);
        Rlgl.EnableColorBlend();
        DrawTransparent();
        DrawParticles();
        End3D();
    }

    private static Light? Sun(Engine engine)
    {
        var lights = engine.Each<Light>();
        for (int i = 0; i < lights.Count; i++)
        {
            if (!lights[i].IsDestroyed && lights[i].Object.ActiveInScene)
            {
                return lights[i];
            }
        }

        return null;
    }

    /// <summary>
    /// The sky as horizontal bands coloured by each row's elevation above the horizon, so the
    /// gradient stays put on the horizon as the camera pitches.
    /// </summary>
    private void DrawSky(int width, int height)
    {
        // Below the horizon the sky is the horizon's colour, which the picture was cleared to:
        // those bands (about half the picture, under the ground) cost a software renderer a
        // fill of every pixel for nothing.
        var cleared = _view.Horizon.ToColor();
        float tanHalf = MathF.Tan(_view.FieldOfView * MathF.PI / 360f);
        var previous = SkyColour(0f, height, tanHalf);
        for (int band = 0; band < SkyBands; band++)
        {
            float y1 = (band + 1) * height / (float)SkyBands;
            var next = SkyColour(y1, height, tanHalf);
            if (!(Same(previous, cleared) && Same(next, cleared)))
            {
                Shapes2D.GradientQuad(new Vector2(0f, band * height / (float)SkyBands), new Vector2(width, y1), previous, next);
            }

            previous = next;
        }
    }

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private Color SkyColour(float row, int height, float tanHalf)
    {
        float ndcY = 1f - 2f * row / height;
        var ray = _view.Forward + _view.Up * (ndcY * tanHalf);
        float elevation = MathF.Asin(Math.Clamp(ray.Y / MathF.Max(ray.Length(), 1e-6f), -1f, 1f)) * (180f / MathF.PI);
        float t = MathF.Pow(Math.Clamp(elevation / SkyTopElevation, 0f, 1f), 0.8f);
        return _view.Horizon.Mix(_view.SkyTop, t).WithAlpha(1f).ToColor();
    }

    private void Begin3D()
    {
        Rlgl.DrawRenderBatchActive();
        var projection = _view.Projection;
        var view = _view.View;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();

        // The mirrored projection reverses winding (see SceneView); draw both sides.
        Rlgl.DisableBackfaceCulling();
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void Visit(SceneObject obj, in Matrix4x4 parentWorld, bool hasParent)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas)
            {
                return;
            }
        }

        var world = Poses.World(obj, parentWorld, hasParent, _interpolation);
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case ShapeVisual shape when shape.Visible && !shape.IsDestroyed:
                    DrawShape(shape, world);
                    break;
                case MeshVisual mesh when mesh.Visible && mesh.Mesh is not null && !mesh.IsDestroyed:
                    DrawMesh(mesh, world);
                    break;
                case ParticleBurst burst when !burst.IsDestroyed:
                    _bursts.Add(burst);
                    break;
                case TextLabel label when label.Visible && !label.IsDestroyed:
                    _labels.Add(new WorldLabelItem { Label = label, Position = world.Translation });
                    break;
            }
        }

        var children = obj.Children;
        for (int c = 0; c < children.Count; c++)
        {
            Visit(children[c], world, true);
        }
    }

    private void DrawShape(ShapeVisual shape, in Matrix4x4 world)
    {
        var size = shape.Size;
        Vector3 scale = shape.Shape switch
        {
            Primitive.Sphere => new Vector3(size.X),
            Primitive.Cylinder or Primitive.Cone => new Vector3(size.X, size.Y, size.X),
            Primitive.Plane => new Vector3(size.X, 1f, size.Z),
            _ => size,
        };

        var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(shape.Offset) * world;
        if (MeshCache.StandsOnBase(shape.Shape))
        {
            model = Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * model;
        }

        // Every unit mesh fits in a sphere of radius sqrt(3)/2 about its centre.
        float extent = LargestScale(model);
        if (!_view.MaySee(model.Translation, 0.8661f * extent, _reach))
        {
            return;
        }

        float distance = Vector3.Distance(model.Translation, _view.Position);
        if (shape.Detail > 0f && distance > shape.Detail * (_coarseOnly ? FastDetailShare : 1f))
        {
            return;
        }

        bool coarse = _coarseOnly || distance > CoarseDistance * extent;
        var colour = shape.Colour.ToColor();
        if (colour.A < 255)
        {
            _transparent.Add(new Transparent(shape.Shape, coarse, model, colour, shape.Unlit, distance));
            return;
        }

        ref readonly var mesh = ref _meshes.UnitMesh(shape.Shape, coarse);
        var batch = shape.Unlit ? _unlitBatch : _batch;
        if (!batch.Fits(ShapeBatch.VerticesOf(mesh)))
        {
            Flush(batch);
        }

        batch.Add(mesh, model, colour);
    }

    private void DrawMesh(MeshVisual visual, in Matrix4x4 world)
    {
        // Uploaded whether seen or not, so a mesh coming into view never stalls a frame.
        var chunks = _meshes.Chunks(visual);
        var data = visual.Mesh!;
        if (chunks.Length == 0 || !_view.MaySee(Vector3.Transform(data.BoundsCentre, world), data.BoundsRadius * LargestScale(world), _reach))
        {
            return;
        }

        _shader.SetSurface(Color.White, visual.Unlit);
        var raylibModel = Matrix4x4.Transpose(world);
        for (int i = 0; i < chunks.Length; i++)
        {
            DrawOne(chunks[i], raylibModel);
        }
    }

    /// <summary>Draws the shapes a batch has gathered so far in one call.</summary>
    private void Flush(ShapeBatch batch)
    {
        if (batch.Count == 0)
        {
            return;
        }

        _shader.SetSurface(Color.White, ReferenceEquals(batch, _unlitBatch));
        DrawOne(batch.Take(), Matrix4x4.Identity);
    }

    /// <summary>The most a matrix stretches any direction (the longest of its axes).</summary>
    private static float LargestScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private void DrawOne(in Mesh mesh, Matrix4x4 raylibModel)
    {
        Raylib.DrawMesh(mesh, _shader.Material, raylibModel);
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    /// <summary>See-through shapes after the solid scene, farthest first.</summary>
    private void DrawTransparent()
    {
        if (_transparent.Count == 0)
        {
            return;
        }

        // One batch in back-to-front order blends just as the shapes drawn one by one would.
        FarthestFirst.Sort(_transparent);
        for (int i = 0; i < _transparent.Count; i++)
        {
            var t = _transparent[i];
            ref readonly var mesh = ref _meshes.UnitMesh(t.Shape, t.Coarse);
            // Lit and unlit take turns in one order, so a change of kind starts a new draw.
            var batch = t.Unlit ? _unlitBatch : _batch;
            var other = t.Unlit ? _batch : _unlitBatch;
            Flush(other);
            if (!batch.Fits(ShapeBatch.VerticesOf(mesh)))
            {
                Flush(batch);
            }

            batch.Add(mesh, t.Model, t.Colour);
        }

        Flush(_batch);
        Flush(_unlitBatch);
    }

    /// <summary>Particles as double-sided coloured quads of their size, turned by their rotation.</summary>
    private void DrawParticles()
    {
        for (int b = 0; b < _bursts.Count; b++)
        {
            var particles = _bursts[b].Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (!p.Alive)
                {
                    continue;
                }

                var colour = p.Colour.ToColor();
                if (colour.A == 0)
                {
                    continue;
                }

                var right = Vector3.Transform(new Vector3(p.Size.X * 0.5f, 0f, 0f), p.Rotation);
                var up = Vector3.Transform(new Vector3(0f, p.Size.Y * 0.5f, 0f), p.Rotation);
                var a = p.Position - right - up;
                var bb = p.Position + right - up;
                var c = p.Position + right + up;
                var d = p.Position - right + up;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.Vertex3f(bb.X, bb.Y, bb.Z);
                Rlgl.Vertex3f(c.X, c.Y, c.Z);
                Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Rlgl.End();
            }
        }
    }

    private readonly record struct Transparent(Primitive Shape, bool Coarse, Matrix4x4 Model, Color Colour, bool Unlit, float Distance) : IHasDistance;
}
