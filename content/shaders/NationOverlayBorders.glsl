// The nations' land on the world overview: one texel per tile, each in its nation's colour, with an outline a few
// screen pixels wide where a nation's area meets other ground. The player's own area is outlined in its own colour.
// A tile's texel names its colour by its place in _Palette (red the low byte, green the high; 0 is no land).
uniform mat4 _ViewProj;
uniform sampler2D _MainTex;
uniform sampler2D _Palette;
uniform float _BorderPixels;
uniform vec4 _PlayerBorderColor;
uniform vec4 _OtherBorderColor;
uniform vec4 _PlayerColor;
#ifdef FRAGMENT
in vec2 v_UV;
in vec4 v_Color;
out vec4 o_Color;
vec4 colourAt(vec2 uv) {
    vec2 place = floor(texture(_MainTex, uv).rg * 255.0 + 0.5);
    if (place.x + place.y < 0.5) return vec4(0.0);
    return texelFetch(_Palette, ivec2(place), 0);
}
vec4 tileAt(vec2 uv) {
    if (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) return vec4(0.0);
    return colourAt(uv);
}
bool differs(vec4 a, vec4 b) {
    return b.a < 0.5 || distance(a.rgb, b.rgb) > 0.01;
}
void main() {
    vec4 here = colourAt(v_UV);
    if (here.a < 0.5) discard;
    // Screen pixels to picture coordinates, so the outline keeps its width at every zoom.
    vec2 px = vec2(length(dFdx(v_UV)), length(dFdy(v_UV))) * max(_BorderPixels, 0.0);
    bool edge = differs(here, tileAt(v_UV + vec2(px.x, 0.0))) || differs(here, tileAt(v_UV - vec2(px.x, 0.0)))
        || differs(here, tileAt(v_UV + vec2(0.0, px.y))) || differs(here, tileAt(v_UV - vec2(0.0, px.y)));
    vec4 colour = vec4(here.rgb, 0.62);
    if (edge) {
        bool own = _PlayerColor.a > 0.0 && distance(here.rgb, _PlayerColor.rgb) < 0.01;
        colour = own ? _PlayerBorderColor : _OtherBorderColor;
    }
    o_Color = colour * v_Color;
}
#endif
