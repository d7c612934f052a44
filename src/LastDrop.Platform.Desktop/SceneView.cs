using System.Numerics;
using LastDrop.Platform.Visuals;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// How this frame looks at the world: the camera's pose and lens, the view and projection
/// matrices (System.Numerics row-vector convention) and the projection of world points to
/// window pixels. One instance is reused for every frame.
/// </summary>
/// <remarks>
/// The world's +X is drawn on the right of a camera that looks along +Z with +Y up, so an
/// object's Right side is on the player's right. In a right-handed world that is a mirror of
/// the textbook view; the projection flips X to get it, which also flips triangle winding, so
/// the scene is drawn without back-face culling and the shader lights whichever side faces
/// the camera.
/// </remarks>
internal sealed class SceneView
{
    /// <summary>Used when the scene has no main camera.</summary>
    private static readonly Camera FallbackLens = new();

    public Vector3 Position { get; private set; }

    public Vector3 Forward { get; private set; } = Vector3.UnitZ;

    public Vector3 Up { get; private set; } = Vector3.UnitY;

    public float FieldOfView { get; private set; } = 60f;

    public float Near { get; private set; } = 0.1f;

    public float Far { get; private set; } = 1000f;

    public Rgba SkyTop { get; private set; }

    public Rgba Horizon { get; private set; }

    public int Width { get; private set; } = 1;

    public int Height { get; private set; } = 1;

    public bool HasCamera { get; private set; }

    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>
    /// Whether a sphere may show: not wholly outside the view's sides, nor nearer than the
    /// near plane or beyond <paramref name="reach"/> metres (its centre's distance less its
    /// radius).
    /// </summary>
    public bool MaySee(Vector3 centre, float radius, float reach)
    {
        if (Vector3.DistanceSquared(centre, Position) > (reach + radius) * (reach + radius))
        {
            return false;
        }

        var p = new Vector4(centre, 1f);
        for (int i = 0; i < _planes.Length; i++)
        {
            if (Vector4.Dot(_planes[i], p) < -radius)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Sets up the view from a camera's world pose (or a default view when there is no camera).</summary>
    public void Set(Camera? camera, in Matrix4x4 cameraWorld, int width, int height)
    {
        var lens = camera ?? FallbackLens;
        HasCamera = camera is not null;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        if (camera is not null)
        {
            Position = cameraWorld.Translation;
            Forward = SafeNormal(Vector3.TransformNormal(Vector3.UnitZ, cameraWorld), Vector3.UnitZ);
            Up = SafeNormal(Vector3.TransformNormal(Vector3.UnitY, cameraWorld), Vector3.UnitY);
        }
        else
        {
            Position = new Vector3(0f, 2f, -10f);
            Forward = Vector3.UnitZ;
            Up = Vector3.UnitY;
        }

        FieldOfView = Math.Clamp(lens.FieldOfView, 1f, 170f);
        Near = lens.Near > 0f ? lens.Near : 0.1f;
        Far = lens.Far > Near ? lens.Far : Near + 1000f;
        SkyTop = lens.SkyTop;
        Horizon = lens.Background;

        View = Matrix4x4.CreateLookAt(Position, Position + Forward, Up);
        Projection = MirroredPerspective(FieldOfView, Width / (float)Height, Near, Far);
        ViewProjection = View * Projection;
        SetPlanes(ViewProjection);
    }

    /// <summary>
    /// The six planes bounding what the view shows, facing inwards and of unit normal, read
    /// from the columns of the row-vector view-projection (clip = point * matrix).
    /// </summary>
    private void SetPlanes(in Matrix4x4 m)
    {
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Unit(w + x);
        _planes[1] = Unit(w - x);
        _planes[2] = Unit(w + y);
        _planes[3] = Unit(w - y);
        _planes[4] = Unit(w + z);
        _planes[5] = Unit(w - z);
    }

    private static Vector4 Unit(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 1e-9f ? plane / length : plane;
    }

    /// <summary>
    /// Projects a world point to window pixels (origin top left). False when the point is
    /// behind the camera.
    /// </summary>
    public bool Project(Vector3 world, out Vector2 pixel)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        if (clip.W <= Near * 0.5f)
        {
            pixel = default;
            return false;
        }

        float x = clip.X / clip.W;
        float y = clip.Y / clip.W;
        pixel = new Vector2((x * 0.5f + 0.5f) * Width, (0.5f - y * 0.5f) * Height);
        return true;
    }

    /// <summary>
    /// OpenGL-style perspective (clip depth -w..w) in row-vector form, with X mirrored so that
    /// world +X appears on the right (see the class remarks).
    /// </summary>
    private static Matrix4x4 MirroredPerspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            -f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float length = v.Length();
        return length > 1e-6f ? v / length : fallback;
    }
}
