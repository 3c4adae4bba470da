namespace Velmora.Engine.Text;

/// <summary>
/// The distance-field text shader. The atlas holds 0.5 on each outline, rising inward; a pixel's coverage comes
/// from where its sample sits against the edge, widened by one screen pixel (fwidth) so text stays sharp at
/// any scale. Per vertex, UV2.x adds dilation to single glyphs and UV2.y = 1 marks the shadow copy of a glyph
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
        void main() {
            float d = texture(_MainTex, v_UV).r;
            float aa = max(fwidth(d) * 0.75, 0.0001);
            float faceEdge = 0.5 - clamp(_FaceDilate + v_Style.x, -1.0, 1.0) * 0.5;
            float outerEdge = faceEdge - clamp(_OutlineWidth, 0.0, 1.0) * 0.5;
            if (v_Style.y > 0.5) {
                float edge = outerEdge - _ShadowDilate * 0.5;
                float soft = _ShadowSoftness * 0.5;
                float a = smoothstep(edge - aa - soft, edge + aa + soft, d);
                o_Color = vec4(_ShadowColor.rgb, _ShadowColor.a * v_Color.a * a);
                return;
            }
            float soft = _Softness * 0.5;
            float faceA = smoothstep(faceEdge - aa - soft, faceEdge + aa, d);
            if (_OutlineWidth <= 0.0) {
                o_Color = vec4(v_Color.rgb, v_Color.a * faceA);
                return;
            }
            float outerA = smoothstep(outerEdge - aa - soft, outerEdge + aa, d);
            vec3 rgb = mix(_OutlineColor.rgb, v_Color.rgb, faceA);
            float alpha = mix(_OutlineColor.a, 1.0, faceA) * v_Color.a * outerA;
            o_Color = vec4(rgb, alpha);
        }
        #endif
        """;
}
