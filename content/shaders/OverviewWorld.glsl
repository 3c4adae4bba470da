// The overview's painted world, kept as one byte a pixel (the number of its colour) and a row of its colours. The
// four texels round a sample are looked up and blended as a filtered full-colour picture's are, edges clamped.
uniform mat4 _ViewProj;
uniform sampler2D _MainTex;
uniform sampler2D _Palette;
#ifdef FRAGMENT
in vec2 v_UV;
in vec4 v_Color;
out vec4 o_Color;
vec4 colourAt(ivec2 texel, ivec2 last) {
    int number = int(texelFetch(_MainTex, clamp(texel, ivec2(0), last), 0).r * 255.0 + 0.5);
    return texelFetch(_Palette, ivec2(number, 0), 0);
}
void main() {
    ivec2 size = textureSize(_MainTex, 0);
    ivec2 last = size - 1;
    vec2 at = v_UV * vec2(size) - 0.5;
    vec2 base = floor(at);
    vec2 f = at - base;
    ivec2 t = ivec2(base);
    vec4 below = mix(colourAt(t, last), colourAt(t + ivec2(1, 0), last), f.x);
    vec4 above = mix(colourAt(t + ivec2(0, 1), last), colourAt(t + ivec2(1, 1), last), f.x);
    o_Color = mix(below, above, f.y) * v_Color;
}
#endif
