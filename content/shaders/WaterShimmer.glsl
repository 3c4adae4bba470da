// The open sea: the tile's own picture with slow light moving over it. Two layers of the shared noise drift
// against each other; where both are bright a soft glint shows, only where the map mask says open water.
uniform mat4 _ViewProj;
uniform vec4 _Time;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform sampler2D _OzwWaterNoise;
uniform sampler2D _OzwWaterMask;
uniform vec4 _OzwWaterMap;
#ifdef VERTEX
in vec3 a_Position;
in vec2 a_UV;
in vec4 a_Color;
out vec2 v_UV;
out vec4 v_Color;
out vec2 v_World;
void main() {
    gl_Position = _ViewProj * vec4(a_Position, 1.0);
    v_UV = a_UV * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = a_Color * _Color;
    v_World = a_Position.xy;
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
in vec4 v_Color;
in vec2 v_World;
out vec4 o_Color;
void main() {
    vec4 base = texture(_MainTex, v_UV) * v_Color;
    vec2 tile = v_World * _OzwWaterMap.x;
    // Tile x spans x - 0.5 .. x + 0.5 and tile y spans y .. y + 1.
    float sea = texture(_OzwWaterMask, vec2((tile.x + 0.5) * _OzwWaterMap.y, tile.y * _OzwWaterMap.z)).a;
    // Sea laid over the corner of a land tile (its corners' alpha 254) is open water over the shelf, whatever the
    // mask says there: the shore line and surf of its picture lie along its edge.
    if (v_Color.a < 0.999)
        sea = max(sea, 0.9);
    float t = _Time.y;
    // Broad swells of lighter and deeper water, many tiles across, so the repeated sea picture does not show.
    vec4 broad = texture(_OzwWaterNoise, tile * 0.013 + vec2(t * 0.002, t * 0.001));
    float depth = (broad.r - 0.5) * 0.16 + (broad.g - 0.5) * 0.08;
    vec4 a = texture(_OzwWaterNoise, tile * 0.19 + vec2(t * 0.021, t * 0.012));
    vec4 b = texture(_OzwWaterNoise, tile * 0.27 - vec2(t * 0.017, -t * 0.024));
    float swell = (a.r + b.g) * 0.5;
    // Small glints where two drifting ripples crest together.
    float glint = smoothstep(0.70, 0.86, a.b * 0.5 + b.a * 0.5 + (swell - 0.5) * 0.3);
    vec3 light = vec3(0.84, 0.92, 1.00);
    vec3 colour = base.rgb * (1.0 + depth + 0.08 * (swell - 0.5)) + light * glint * 0.16;
    // Shallows: four taps of the mask a tile and a half away, filtered between tile centres, say how much land lies
    // near; the water lightens toward a sandy green over the shelf and a pale rim of surf lies along the shore, so
    // the coast reads as a shore with shallows at every zoom instead of a staircase of deep blue squares.
    vec2 m = vec2((tile.x + 0.5) * _OzwWaterMap.y, tile.y * _OzwWaterMap.z);
    vec2 d = vec2(1.4 * _OzwWaterMap.y, 1.4 * _OzwWaterMap.z);
    float open = (texture(_OzwWaterMask, m + d).a + texture(_OzwWaterMask, m - d).a
        + texture(_OzwWaterMask, m + vec2(d.x, -d.y)).a + texture(_OzwWaterMask, m + vec2(-d.x, d.y)).a + 2.0 * sea) / 6.0;
    float shelf = smoothstep(0.98, 0.45, open + (a.r - 0.5) * 0.12);
    colour = mix(colour, vec3(0.33, 0.56, 0.60) * (0.96 + 0.08 * swell), shelf * 0.7);
    float surf = smoothstep(0.80, 0.56, sea + (b.g - 0.5) * 0.10) * (0.75 + 0.25 * swell);
    colour = mix(colour, vec3(0.80, 0.86, 0.84), surf * 0.55);
    o_Color = vec4(mix(base.rgb, colour, min(1.0, sea * 2.0)), base.a);
}
#endif
