/*
 * Holds the GLSL sources of the engine's basic shaders and registers them under fixed names, then
 * hands out shared materials and tiny textures built on first use. EnsureRegistered puts the
 * shaders into the Shader registry; the material properties look them up there by name, so
 * registration has to come before their first use. Materials and textures are kept in static
 * fields, so callers share one instance and a change made to it shows wherever it is used.
 */
namespace Velmora.Engine.Graphics;

/// <summary>The shaders every build has: sprites, flat colour, texture, and the stencil writer of masks.</summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// Both stages live in one string, and the VERTEX or FRAGMENT define selects which is compiled.
    /// _MainTex_ST scales by xy, then offsets by zw: with (2, 2, 0.5, 0), a u of 0.25 becomes 1.0.
    /// </summary>
    const string SpriteSource = """
        uniform mat4 _ViewProj;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        #ifdef VERTEX
        in vec3 a_Position;
        in vec2 a_UV;
        in vec4 a_Color;
        out vec2 v_UV;
        out vec4 v_Color;
        void main() {
            gl_Position = _ViewProj * vec4(a_Position, 1.0);
            v_UV = a_UV * _MainTex_ST.xy + _MainTex_ST.zw;
            v_Color = a_Color * _Color;
        }
        #endif
        #ifdef FRAGMENT
        in vec2 v_UV;
        in vec4 v_Color;
        out vec4 o_Color;
        void main() {
            o_Color = texture(_MainTex, v_UV) * v_Color;
        }
        #endif
        """;

    const string ColorSource = """
        uniform mat4 _ViewProj;
        uniform vec4 _Color;
        #ifdef VERTEX
        in vec3 a_Position;
        in vec4 a_Color;
        out vec4 v_Color;
        void main() {
            gl_Position = _ViewProj * vec4(a_Position, 1.0);
            v_Color = a_Color * _Color;
        }
        #endif
        #ifdef FRAGMENT
        in vec4 v_Color;
        out vec4 o_Color;
        void main() { o_Color = v_Color; }
        #endif
        """;

    // Writes stencil where the mask picture is opaque enough; colour writes are off while it draws.
    const string MaskSource = """
        uniform mat4 _ViewProj;
        uniform sampler2D _MainTex;
        uniform float _Cutoff;
        #ifdef VERTEX
        in vec3 a_Position;
        in vec2 a_UV;
        out vec2 v_UV;
        void main() {
            gl_Position = _ViewProj * vec4(a_Position, 1.0);
            v_UV = a_UV;
        }
        #endif
        #ifdef FRAGMENT
        in vec2 v_UV;
        out vec4 o_Color;
        void main() {
            if (texture(_MainTex, v_UV).a <= _Cutoff) discard;
            o_Color = vec4(1.0);
        }
        #endif
        """;

    static bool registered;
    static Material? spriteMaterial;
    static Material? maskMaterial;

    public const string Sprite = "Sprites/Default";
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string Mask = "Hidden/SpriteMask";

    public static void EnsureRegistered()
    {
        if (registered)
            return;
        // Set before registering, so a nested call returns at once; if a registration throws,
        // later calls do not retry.
        registered = true;
        Shader.Register(new Shader(Sprite, SpriteSource));
        // Shares SpriteSource with the sprite shader, so an edit to that source changes both.
        Shader.Register(new Shader(UnlitTexture, SpriteSource));
        Shader.Register(new Shader(UnlitColor, ColorSource));
        Shader.Register(new Shader(Mask, MaskSource));
    }

    /// <summary>The material every sprite, line and mesh uses when it is given none.</summary>
    public static Material DefaultSprite => spriteMaterial ??= new Material(Shader.Find(Sprite)!) { Name = "Default Sprite" };

    /// <summary>
    /// Built once from the shader registered as Mask; the ! means a failed lookup is not checked
    /// here.
    /// </summary>
    public static Material MaskWriter => maskMaterial ??= new Material(Shader.Find(Mask)!) { Name = "Sprite Mask" };
}

internal static class BuiltinTextures
{
    static Texture2D? white;
    static Texture2DArray? blackArray;

    public static Texture2D White
    {
        get
        {
            if (white == null)
            {
                white = new Texture2D(1, 1) { Name = "White" };
                // White is the neutral factor in the sprite shader's multiplication, leaving just
                // vertex colour times _Color.
                white.Fill(Color32.White);
            }
            return white;
        }
    }

    public static Texture2DArray BlackArray => blackArray ??= new Texture2DArray(1, 1, 1) { Name = "Black Array" };
}
