// The coastline: soft discs along the shore, each a square of four corners round its centre. Close in a disc is
// drawn as it is. Far out, where a disc would cover less than a few pixels, a square that small lights a pixel only
// where it happens to hold a pixel's centre, so a line of them breaks into dark dots. There each disc is drawn at
// the few pixels' width instead, fainter by as much as it grew, so the line keeps its weight and runs unbroken.
uniform mat4 _ViewProj;
uniform vec2 _TargetSize;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
// x: a disc's half size in world units; y: the step from one disc to the next along a side; z: the fewest pixels
// across a disc is drawn.
uniform vec4 _CoastDisc;
#ifdef VERTEX
in vec3 a_Position;
in vec2 a_UV;
in vec4 a_Color;
out vec2 v_UV;
out vec4 v_Color;
out float v_Wide;
void main() {
    vec2 pixelsPerUnit = abs(vec2(_ViewProj[0][0], _ViewProj[1][1])) * _TargetSize * 0.5;
    float across = 2.0 * _CoastDisc.x * min(pixelsPerUnit.x, pixelsPerUnit.y);
    vec3 position = a_Position;
    float alpha = 1.0;
    v_Wide = 0.0;
    if (_CoastDisc.x > 0.0 && across < _CoastDisc.z) {
        vec2 corner = a_UV * 2.0 - 1.0;
        vec2 centre = a_Position.xy - corner * _CoastDisc.x;
        position.xy = centre + corner * (_CoastDisc.x * _CoastDisc.z / max(across, 1e-4));
        // The ink of the thin line spread over the wider one (the fade toward a disc's rim takes some, hence the
        // 1.6): the discs overlap by the line's width over their step, so each gives the share that, laid over the
        // others, makes up that ink.
        float ink = 1.6 * across / _CoastDisc.z;
        float overlaps = max(1.0, _CoastDisc.z / max(_CoastDisc.y * min(pixelsPerUnit.x, pixelsPerUnit.y), 1e-4));
        alpha = 1.0 - pow(1.0 - clamp(ink, 0.0, 0.999), 1.0 / overlaps);
        v_Wide = 1.0;
    }
    gl_Position = _ViewProj * vec4(position, 1.0);
    v_UV = a_UV * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = a_Color * _Color * vec4(1.0, 1.0, 1.0, alpha);
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
in vec4 v_Color;
in float v_Wide;
out vec4 o_Color;
void main() {
    if (v_Wide < 0.5) {
        o_Color = texture(_MainTex, v_UV) * v_Color;
        return;
    }
    // A widened disc fades from its middle to its rim, so the wider line has soft sides and no stairs of its own.
    float r = length(v_UV * 2.0 - 1.0);
    o_Color = vec4(v_Color.rgb, v_Color.a * 2.0 * clamp(1.0 - r, 0.0, 1.0));
}
#endif
