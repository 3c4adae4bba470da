// The fog over the world overview, from the fog's own states (one byte per tile: 0 unseen, 1 explored, 2 seen now).
uniform mat4 _ViewProj;
uniform sampler2D _MainTex;
uniform vec4 _UnseenColor;
uniform vec4 _ExploredColor;
#ifdef FRAGMENT
in vec2 v_UV;
in vec4 v_Color;
out vec4 o_Color;
void main() {
    float state = texture(_MainTex, v_UV).r * 255.0;
    vec4 colour = state < 0.5 ? _UnseenColor : (state < 1.5 ? _ExploredColor : vec4(0.0));
    if (colour.a <= 0.0) discard;
    o_Color = colour * v_Color;
}
#endif
