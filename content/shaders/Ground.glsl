// The ground's pictures: the plain sprite, but its vertex colour carries the land's colour at each corner at half
// strength (GroundTones), so the tint can brighten a picture toward its neighbours' colour as well as darken it.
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
    v_Color = a_Color * _Color * vec4(2.0, 2.0, 2.0, 1.0);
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
