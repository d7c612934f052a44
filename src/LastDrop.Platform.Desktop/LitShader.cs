using System.Numerics;
using LastDrop.Platform.Visuals;
using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// The scene's one shader: Lambert light from the sun, ambient light, a soft
/// sky/ground hemisphere fill and distance fog towards the horizon colour, on flat or
/// vertex colours. Uniform locations are looked up once.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Lit per vertex: the scene is low-poly with a normal per face, so light worked out at the
    // corners is the light of the whole face, and fog changes slowly enough across a triangle
    // to be blended from its corners. Per-pixel work is then one colour, which is what a
    // software renderer can afford.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDirection;   // towards the sun
        uniform vec3 sunColour;
        uniform vec3 ambientColour;
        uniform vec3 skyFill;
        uniform vec3 groundFill;
        uniform vec3 fogColour;
        uniform float fogDistance;
        uniform float unlit;
        out vec4 fragColor;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec4 base = vertexColor * colDiffuse;
            vec3 toEye = viewPos - position;
            float dist = length(toEye);
            vec3 n = vec3(matNormal * vec4(vertexNormal, 0.0));
            float len = length(n);
            n = len > 1e-5 ? n / len : vec3(0.0, 1.0, 0.0);
            // Light whichever side faces the camera: thin scenery is seen from both sides.
            if (dot(n, toEye) < 0.0) n = -n;
            float lambert = max(dot(n, sunDirection), 0.0);
            vec3 hemi = mix(groundFill, skyFill, n.y * 0.5 + 0.5);
            vec3 light = ambientColour + sunColour * lambert + hemi;
            // Keep the brightest faces from washing out to white.
            vec3 over = max(light - 0.85, 0.0);
            light = min(light, 0.85) + over / (1.0 + over * 2.5);
            vec3 colour = mix(base.rgb * light, base.rgb, unlit);
            float f = dist / fogDistance;
            float fog = clamp(1.0 - exp(-f * f), 0.0, 1.0);
            fragColor = vec4(mix(colour, fogColour, fog), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly int _viewPos;
    private readonly int _sunDirection;
    private readonly int _sunColour;
    private readonly int _ambient;
    private readonly int _skyFill;
    private readonly int _groundFill;
    private readonly int _fogColour;
    private readonly int _fogDistance;
    private readonly int _unlit;
    private float _lastUnlit = -1f;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
        _sunColour = Raylib.GetShaderLocation(Shader, "sunColour");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColour");
        _skyFill = Raylib.GetShaderLocation(Shader, "skyFill");
        _groundFill = Raylib.GetShaderLocation(Shader, "groundFill");
        _fogColour = Raylib.GetShaderLocation(Shader, "fogColour");
        _fogDistance = Raylib.GetShaderLocation(Shader, "fogDistance");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        Material = Raylib.LoadMaterialDefault();
        if (Valid)
        {
            Material.Shader = Shader;
        }
    }

    public Shader Shader { get; }

    /// <summary>False when the shader failed to compile; meshes then draw with Raylib's default shader.</summary>
    public bool Valid { get; }

    /// <summary>The material every mesh is drawn with; its diffuse colour is set per draw.</summary>
    public Material Material;

    /// <summary>Sets the per-frame uniforms: eye, sun, ambient, fill and fog (thick by <paramref name="reach"/> metres, where drawing stops).</summary>
    public void SetFrame(SceneView view, Light? sun, float reach)
    {
        if (!Valid)
        {
            return;
        }

        Vector3 towardsSun;
        Vector3 sunColour;
        Vector3 ambient;
        if (sun is not null)
        {
            towardsSun = -sun.Direction;
            sunColour = Rgb(sun.Colour) * MathF.Max(0f, sun.Intensity);
            ambient = Rgb(sun.Ambient);
        }
        else
        {
            towardsSun = Vector3.Normalize(new Vector3(0.3f, 1f, -0.4f));
            sunColour = new Vector3(0.9f);
            ambient = new Vector3(0.45f);
        }

        Vector3 sky = Rgb(view.SkyTop) * 0.18f;
        Vector3 ground = new Vector3(0.32f, 0.27f, 0.2f) * 0.12f;
        Set(_viewPos, view.Position);
        Set(_sunDirection, towardsSun);
        Set(_sunColour, sunColour);
        Set(_ambient, ambient);
        Set(_skyFill, sky);
        Set(_groundFill, ground);
        Set(_fogColour, Rgb(view.Horizon));
        float fogDistance = MathF.Max(10f, MathF.Min(view.Far, reach) * 0.55f);
        Raylib.SetShaderValue(Shader, _fogDistance, &fogDistance, ShaderUniformDataType.Float);
        _lastUnlit = -1f;
    }

    /// <summary>Sets the colour (and whether light applies) of the next mesh drawn.</summary>
    public void SetSurface(Color colour, bool unlit)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        float value = unlit ? 1f : 0f;
        if (Valid && value != _lastUnlit)
        {
            Raylib.SetShaderValue(Shader, _unlit, &value, ShaderUniformDataType.Float);
            _lastUnlit = value;
        }
    }

    public void Dispose()
    {
        // Unloading the material also unloads its shader when that is not Raylib's default.
        Raylib.UnloadMaterial(Material);
    }

    private void Set(int location, Vector3 value) => Raylib.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(Rgba c) => new(c.R, c.G, c.B);
}
