// Region names over the world overview. A hard-gated tier shows names only over ground the nation has explored;
// a blend tier shows them there and, dimmed, over unexplored ground, both fading with the zoom, and ignores exploration while
// the whole world is in view. _ExploredTex holds the fog's states, one byte per tile (0 unseen). A two-tone picture
// keeps in red how far each pixel lies from _DarkColor towards _LightColor and in green its alpha.
uniform mat4 _ViewProj;
uniform sampler2D _MainTex;
uniform sampler2D _ExploredTex;
uniform float _HardGate;
uniform float _ZoomFadeAlpha;
uniform float _UnexploredOpacity;
uniform float _AtMaxZoomOut;
uniform float _TwoTone;
uniform vec4 _DarkColor;
uniform vec4 _LightColor;
#ifdef FRAGMENT
in vec2 v_UV;
in vec4 v_Color;
out vec4 o_Color;
void main() {
    vec4 names = texture(_MainTex, v_UV);
    if (_TwoTone > 0.5) names = vec4(mix(_DarkColor.rgb, _LightColor.rgb, names.r), names.g);
    if (names.a <= 0.003) discard;
    float explored = texture(_ExploredTex, v_UV).r > 0.002 ? 1.0 : 0.0;
    float strength;
    if (_HardGate > 0.5) {
        strength = explored * _ZoomFadeAlpha;
    } else if (_AtMaxZoomOut > 0.5) {
        strength = _ZoomFadeAlpha;
    } else {
        strength = mix(min(_UnexploredOpacity, _ZoomFadeAlpha), _ZoomFadeAlpha, explored);
    }
    if (strength <= 0.003) discard;
    o_Color = vec4(names.rgb, names.a * strength) * v_Color;
}
#endif
