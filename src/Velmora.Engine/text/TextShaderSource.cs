namespace Velmora.Engine.Text;

/// <summary>
/// The distance-field text shader. The atlas holds 0.5 on each outline, rising inward; a pixel's coverage is the
/// mean of four samples across it, each against the edge widened by a share of a screen pixel (fwidth), so text
/// stays sharp at any scale and strokes thinner than a pixel do not come and go with where they fall. Per vertex, UV2.x adds dilation to single glyphs and UV2.y = 1 marks the shadow copy of a glyph
/// (map labels; widget quads carry neither, so widget labels take shadows from an effect component).
/// </summary>
public static class TextShaderSource
{
    public const string Name = "Text/Distance Field";

    public const string OutlineColor = "_OutlineColor";
    /// <summary>0 to 1: how far the outline reaches out from the face, as a share of the field's reach.</summary>
    public const string OutlineWidth = "_OutlineWidth";
    /// <summary>-1 to 1: moves the face's edge out (bolder) or in (thinner).</summary>
    public const string FaceDilate = "_FaceDilate";
    /// <summary>0 to 1: blurs the face's edge.</summary>
    public const string Softness = "_Softness";
    public const string ShadowColor = "_ShadowColor";
    public const string ShadowDilate = "_ShadowDilate";
    public const string ShadowSoftness = "_ShadowSoftness";

    public const string Source = """
        uniform mat4 _ViewProj;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _OutlineColor;
        uniform float _OutlineWidth;
        uniform float _FaceDilate;
        uniform float _Softness;
        uniform vec4 _ShadowColor;
        uniform float _ShadowDilate;
        uniform float _ShadowSoftness;
        #ifdef VERTEX
        in vec3 a_Position;
        in vec2 a_UV;
        in vec4 a_Color;
        in vec2 a_UV2;
        out vec2 v_UV;
        out vec4 v_Color;
        out vec2 v_Style;
        void main() {
            gl_Position = _ViewProj * vec4(a_Position, 1.0);
            v_UV = a_UV;
            v_Color = a_Color * _Color;
            v_Style = a_UV2;
        }
        #endif
        #ifdef FRAGMENT
        in vec2 v_UV;
        in vec4 v_Color;
        in vec2 v_Style;
        out vec4 o_Color;
        // Four samples a quarter pixel apart: a stroke thinner than a pixel still covers what it covers, wherever
        // it falls between pixels, instead of flickering with its position.
        vec4 taps;
        float aa;
        float cover(float edge, float soft) {
            return dot(smoothstep(vec4(edge - aa - soft), vec4(edge + aa), taps), vec4(0.25));
        }
        void main() {
            vec2 du = dFdx(v_UV) * 0.25;
            vec2 dv = dFdy(v_UV) * 0.25;
            taps = vec4(texture(_MainTex, v_UV - du - dv).r, texture(_MainTex, v_UV + du - dv).r,
                        texture(_MainTex, v_UV - du + dv).r, texture(_MainTex, v_UV + du + dv).r);
            aa = max(fwidth(dot(taps, vec4(0.25))) * 0.375, 0.0001);
            float faceEdge = 0.5 - clamp(_FaceDilate + v_Style.x, -1.0, 1.0) * 0.5;
            float outerEdge = faceEdge - clamp(_OutlineWidth, 0.0, 1.0) * 0.5;
            if (v_Style.y > 0.5) {
                float edge = outerEdge - _ShadowDilate * 0.5;
                float soft = _ShadowSoftness * 0.5;
                float a = dot(smoothstep(vec4(edge - aa - soft), vec4(edge + aa + soft), taps), vec4(0.25));
                o_Color = vec4(_ShadowColor.rgb, _ShadowColor.a * v_Color.a * a);
                return;
            }
            float soft = _Softness * 0.5;
            float faceA = cover(faceEdge, soft);
            if (_OutlineWidth <= 0.0) {
                o_Color = vec4(v_Color.rgb, v_Color.a * faceA);
                return;
            }
            float outerA = cover(outerEdge, soft);
            vec3 rgb = mix(_OutlineColor.rgb, v_Color.rgb, faceA);
            float alpha = mix(_OutlineColor.a, 1.0, faceA) * v_Color.a * outerA;
            o_Color = vec4(rgb, alpha);
        }
        #endif
        """;
}
