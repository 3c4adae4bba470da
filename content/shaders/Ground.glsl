// The ground's pictures: the plain sprite, but its vertex colour carries the land's colour at each corner at half
// strength (GroundTones), so the tint can brighten a picture toward its neighbours' colour as well as darken it.
// The vertex alpha names what the picture shows: 250 down to 227 a ground's tone in _GroundTones, 254 down to 251
// a mountain's rock (plain, desert, snow, fire), whose corners also carry the light of its range's slopes. Far out,
// where each texel is a fraction of a pixel, the picture gives way to that flat colour: the corner colours, which
// run on from tile to tile, then draw the land, so grounds meet in soft blends rather than one-tile steps, and a
// range shows as massifs and ridges in the light of its slopes instead of a grain of summits, one to a tile.
// How far out is the same for every ground picture of a frame (they share one texel size, _TexelsPerUnit), so it is
// worked out once a corner from the projection and the target's size, with the flat tone it gives way to, and a
// pixel only mixes the two.
// The lava land's crust (the tone that _CrustCode names) takes its glowing seams here rather than from its picture:
// they run across the world as one network of floes, so no tile's seams repeat at the next, and they thin out far
// out with the picture.
uniform mat4 _ViewProj;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform sampler2D _GroundTones;
uniform vec2 _TargetSize;
uniform float _TexelsPerUnit;
uniform float _CrustCode;
#ifdef VERTEX
in vec3 a_Position;
in vec2 a_UV;
in vec4 a_Color;
out vec2 v_UV;
out vec4 v_Color;
out vec4 v_Bare;
out vec3 v_Crust;
void main() {
    gl_Position = _ViewProj * vec4(a_Position, 1.0);
    // Where on the map the crust's seams are drawn, and how much of them shows (none off the crust).
    v_Crust = vec3(a_Position.xy, 0.0);
    v_UV = a_UV * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = a_Color * _Color * vec4(2.0, 2.0, 2.0, 1.0);
    // The flat tone and how much of it the picture takes (none but for a ground's or a rock's picture far out).
    v_Bare = vec4(0.0);
    float code = floor(v_Color.a * 255.0 + 0.5);
    if (code < 226.5 || code > 254.5)
        return;
    // A ground picture keeps its own alpha: the vertex alpha only names its tone.
    v_Color.a = 1.0;
    // Texels of the picture under one pixel, along the axis on which a pixel spans the most of them.
    vec2 pixelsPerUnit = abs(vec2(_ViewProj[0][0], _ViewProj[1][1])) * _TargetSize * 0.5;
    float far = smoothstep(2.2, 5.0, _TexelsPerUnit / min(pixelsPerUnit.x, pixelsPerUnit.y));
    if (abs(code - _CrustCode) < 0.5)
        v_Crust.z = 1.0 - far;
    if (far > 0.0) {
        // Grounds' tones at texels 0 to 23, then the rocks' at 24 to 27.
        bool rock = code > 250.5;
        vec3 bare = texelFetch(_GroundTones, ivec2(rock ? int(278.5 - code) : int(250.5 - code), 0), 0).rgb;
        float keep = rock ? 0.3 : 0.45;
        v_Bare = vec4(bare, (1.0 - keep) * far);
    }
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
in vec4 v_Color;
in vec4 v_Bare;
in vec3 v_Crust;
out vec4 o_Color;
vec2 cellPoint(vec2 cell) {
    vec3 p = fract(vec3(cell.xyx) * vec3(0.1031, 0.1030, 0.0973));
    p += dot(p, p.yzx + 33.33);
    return 0.1 + 0.8 * fract((p.xx + p.yz) * p.zy);
}
// Distance from p to the nearest border between the floes, in floe widths: the floes are the cells of points
// scattered one to a square of the plane.
float seamDistance(vec2 p) {
    vec2 cell = floor(p), f = fract(p);
    vec2 nearest = vec2(0.0), nearestCell = vec2(0.0);
    float best = 8.0;
    for (int j = -1; j <= 1; j++)
        for (int i = -1; i <= 1; i++) {
            vec2 c = vec2(float(i), float(j));
            vec2 r = c + cellPoint(cell + c) - f;
            float d = dot(r, r);
            if (d < best) {
                best = d;
                nearest = r;
                nearestCell = c;
            }
        }
    float edge = 8.0;
    for (int j = -2; j <= 2; j++)
        for (int i = -2; i <= 2; i++) {
            vec2 c = nearestCell + vec2(float(i), float(j));
            vec2 r = c + cellPoint(cell + c) - f;
            vec2 between = r - nearest;
            if (dot(between, between) > 0.00001)
                edge = min(edge, dot(0.5 * (nearest + r), normalize(between)));
        }
    return edge;
}
void main() {
    vec4 picture = texture(_MainTex, v_UV);
    vec3 rgb = mix(picture.rgb, v_Bare.rgb, v_Bare.a) * v_Color.rgb;
    if (v_Crust.z > 0.0) {
        // Floes about a tile across, their borders bent by a slow wave so that none runs ruler straight; the seams
        // glow hot at their cores with a dull rim round them, and some stretches have cooled nearly dark.
        vec2 w = v_Crust.xy * 0.95;
        w += 0.2 * vec2(sin(w.y * 1.7 + sin(w.x * 0.9)), sin(w.x * 1.9 + sin(w.y * 0.7)));
        float d = seamDistance(w);
        float aa = fwidth(d) + 0.004;
        // Seams narrow and widen along their length.
        float width = 0.018 + 0.022 * (0.5 + 0.5 * sin(w.x * 2.3 + w.y * 3.1));
        float core = 1.0 - smoothstep(width - aa, width + aa, d);
        float halo = 1.0 - smoothstep(0.0, width * 3.5 + aa, d);
        float heat = 0.25 + 0.75 * smoothstep(-0.4, 0.7, sin(w.x * 0.61 + 1.3 * sin(w.y * 0.43)) * sin(w.y * 0.57 + 0.8 * sin(w.x * 0.37)));
        vec3 hot = mix(vec3(0.80, 0.33, 0.12), vec3(0.96, 0.58, 0.24), core * heat);
        rgb = mix(rgb, rgb * 0.75 + vec3(0.16, 0.04, 0.0), halo * 0.5 * heat * v_Crust.z);
        rgb = mix(rgb, hot, core * (0.25 + 0.6 * heat) * v_Crust.z);
    }
    o_Color = vec4(rgb, picture.a * v_Color.a);
}
#endif
