using Tarvelo.Engine.Assets;

namespace Tarvelo.Engine.Rendering;

/// <summary>
/// The shaders every engine has: unlit colour and texture, a simple lit one (one directional light plus ambient),
/// sprites, lines, UI and text, and the portal door that only writes stencil. They read the uniforms the window
/// host sets for every draw (mvp, matModel, matNormal, _LightDir, _LightColor, _AmbientLight) and declare their
/// stencil state from the "_Stencil", "_StencilComp" and "_StencilOp" material properties, so any of them can be
/// an inner world behind a door.
/// </summary>
public static class BuiltinShaders
{
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string Lit = "Standard";
    public const string Sprite = "Sprites/Default";
    public const string Line = "Lines/Default";
    public const string Ui = "UI/Default";
    public const string Text = "UI/Text";
    public const string PortalMask = "Portal/Mask";

    /// <summary>What a material whose shader is not found draws with.</summary>
    public const string Fallback = UnlitColor;

    internal const string StencilDeclarations = """
        #pragma tarvelo stencil_ref _Stencil
        #pragma tarvelo stencil_comp _StencilComp
        #pragma tarvelo stencil_pass _StencilOp
        #pragma tarvelo cull _Cull
        """;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec3 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientLight;
        out vec4 finalColor;
        """;

    private static readonly (string name, string body, int queue)[] sTable =
    {
        (UnlitColor, StencilDeclarations + "\nvoid main() { finalColor = _Color; }", 2000),
        (UnlitTexture, StencilDeclarations + "\nvoid main() { finalColor = texture(_MainTex, fragTexCoord) * _Color; }", 2000),
        (Lit, StencilDeclarations + """

            void main()
            {
                vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
                float diffuse = max(dot(normalize(fragNormal), -normalize(_LightDir)), 0.0);
                vec3 light = _AmbientLight.rgb + _LightColor.rgb * diffuse;
                finalColor = vec4(albedo.rgb * light, albedo.a);
            }
            """, 2000),
        (Sprite, StencilDeclarations + "\n#pragma tarvelo cull 0\nvoid main() { finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor; }", 3000),
        (Line, "#pragma tarvelo cull 0\nvoid main() { finalColor = _Color * fragColor; }", 3000),
        (Ui, StencilDeclarations + "\n#pragma tarvelo cull 0\n#pragma tarvelo ztest 8\nvoid main() { finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor; }", 3000),
        (Text, StencilDeclarations + "\n#pragma tarvelo cull 0\n#pragma tarvelo ztest 8\nvoid main() { finalColor = vec4(fragColor.rgb * _Color.rgb, fragColor.a * _Color.a * texture(_MainTex, fragTexCoord).a); }", 3000),
        (PortalMask, """
            #pragma tarvelo stencil_ref _Stencil
            #pragma tarvelo stencil_comp 8
            #pragma tarvelo stencil_pass 2
            #pragma tarvelo color_mask 0
            #pragma tarvelo zwrite 0
            #pragma tarvelo cull 0
            void main() { finalColor = vec4(0.0); }
            """, 1990),
    };

    public static IEnumerable<string> names => sTable.Select(t => t.name);

    /// <summary>Makes the built-in shader assets (they are found by name from then on).</summary>
    internal static List<Shader> Create()
    {
        var list = new List<Shader>();
        foreach (var (name, body, queue) in sTable)
            list.Add(new Shader(name, Vertex, FragmentHead + "\n" + body, queue));
        return list;
    }
}
