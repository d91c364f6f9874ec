using Tarvelo.Engine.Assets;

namespace Tarvelo.Platform.Ar.World;

/// <summary>
/// The street world's shaders, made once per run. The world draws before any content: the sky
/// (<see cref="SkyQueue"/>) over the whole view, then ground and buildings with depth (<see cref="WorldQueue"/>),
/// then <see cref="DepthClearQueue"/> sets the depth to far everywhere, so content (queue 2000 on, portal masks
/// at 1990) is drawn over the world and never hidden by a building, as it would be over a real camera image.
/// </summary>
public static class StreetWorldShaders
{
    public const string SkyName = "Street/Sky";
    public const string SurfaceName = "Street/Surface";
    public const string FacadeName = "Street/Facade";
    public const string DepthClearName = "Street/DepthClear";

    public const int SkyQueue = 1000;
    public const int WorldQueue = 1001;
    public const int DepthClearQueue = 1500;

    private const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 fragNdc;
        void main()
        {
            fragNdc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // The view ray through each pixel: forward + x·right + y·up, the two scaled by the half field of view.
    private const string SkyFragment = """
        #version 330
        #pragma tarvelo ztest 8
        #pragma tarvelo zwrite 0
        #pragma tarvelo cull 0
        in vec2 fragNdc;
        uniform vec4 _SkyForward;
        uniform vec4 _SkyRight;
        uniform vec4 _SkyUp;
        uniform vec4 _Zenith;
        uniform vec4 _Horizon;
        uniform vec4 _Haze;
        out vec4 finalColor;
        void main()
        {
            vec3 ray = normalize(_SkyForward.xyz + fragNdc.x * _SkyRight.xyz + fragNdc.y * _SkyUp.xyz);
            float up = ray.y;
            finalColor = up >= 0.0 ? mix(_Horizon, _Zenith, pow(up, 0.6)) : mix(_Horizon, _Haze, clamp(-up * 8.0, 0.0, 1.0));
        }
        """;

    private const string DepthClearFragment = """
        #version 330
        #pragma tarvelo ztest 8
        #pragma tarvelo zwrite 1
        #pragma tarvelo color_mask 0
        #pragma tarvelo cull 0
        in vec2 fragNdc;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(0.0);
            gl_FragDepth = 1.0;
        }
        """;

    private const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorld;
        out vec3 fragNormal;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A fixed sun from the upper left front, so the world looks the same whatever lights the content brings.
    private const string Shade = """
        float shade(vec3 n) { return 0.72 + 0.28 * max(dot(normalize(n), normalize(vec3(-0.4, 0.8, -0.45))), 0.0); }
        """;

    private const string SurfaceFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        uniform vec4 _Color;
        out vec4 finalColor;
        """ + Shade + """
        void main() { finalColor = vec4(_Color.rgb * shade(fragNormal), 1.0); }
        """;

    // Windows in rows of 3 m floors and 2.5 m bays on the walls (none on roofs or the ground floor's lowest metre).
    private const string FacadeFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        uniform vec4 _Color;
        uniform vec4 _Window;
        out vec4 finalColor;
        """ + Shade + """
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 wall = _Color.rgb;
            if (abs(n.y) < 0.5)
            {
                vec3 along = normalize(cross(vec3(0.0, 1.0, 0.0), n));
                float u = fract(dot(fragWorld, along) / 2.5);
                float v = fract(fragWorld.y / 3.0);
                if (fragWorld.y > 1.0 && u > 0.25 && u < 0.75 && v > 0.3 && v < 0.8) wall = _Window.rgb;
            }
            finalColor = vec4(wall * shade(n), 1.0);
        }
        """;

    /// <summary>The four shaders of the current run, made on first use.</summary>
    public static (Shader sky, Shader surface, Shader facade, Shader depthClear) Get() =>
        (Find(SkyName, ScreenVertex, SkyFragment, SkyQueue),
         Find(SurfaceName, WorldVertex, SurfaceFragment, WorldQueue),
         Find(FacadeName, WorldVertex, FacadeFragment, WorldQueue),
         Find(DepthClearName, ScreenVertex, DepthClearFragment, DepthClearQueue));

    private static Shader Find(string name, string vertex, string fragment, int queue) =>
        Shader.Find(name) ?? new Shader(name, vertex, fragment, queue);
}
