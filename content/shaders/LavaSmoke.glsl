// The lava sea: its own picture, glowing as it pulses, with smoke puffs drifting over it. The puffs are 24
// moments of a loop in a texture array (red: smoke, green: glow), blended from one moment to the next.
uniform mat4 _ViewProj;
uniform vec4 _Time;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform sampler2DArray _OzwLavaPuffs;
uniform sampler2D _OzwLavaMask;
uniform vec4 _OzwLavaMap;
uniform vec2 _TargetSize;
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
    // How far out, by the land's own measure: its picture's texels a world unit over the pixels a unit covers. As
    // the land's picture gives way to its flat tone, so does the lava's: a tile a few pixels wide shows only its
    // picture's mean and its edges, a faint grid of tiles, and the glow and smoke move over the flat tone instead.
    vec2 pixelsPerUnit = abs(vec2(_ViewProj[0][0], _ViewProj[1][1])) * _TargetSize * 0.5;
    float closeIn = 1.0 - smoothstep(2.2, 5.0, 64.0 * _OzwLavaMap.x / min(pixelsPerUnit.x, pixelsPerUnit.y));
    base.rgb = mix(vec3(0.604, 0.227, 0.106) * v_Color.rgb, base.rgb, closeIn);
    vec2 tile = v_World * _OzwLavaMap.x;
    float lava = texture(_OzwLavaMask, vec2((tile.x + 0.5) * _OzwLavaMap.y, tile.y * _OzwLavaMap.z)).a;
    float moment = _Time.y * 4.0;
    float k = floor(moment);
    float f = moment - k;
    // The puffs' noise is laid on a slant, so its cells never line up with the tiles: far out, where a tile is a few
    // pixels, glow laid square to the grid read as glowing blocks.
    vec2 uv = mat2(0.82, 0.57, -0.57, 0.82) * tile * 0.09 + vec2(_Time.y * 0.004, _Time.y * 0.012);
    vec2 p0 = texture(_OzwLavaPuffs, vec3(uv, mod(k, 24.0))).rg;
    vec2 p1 = texture(_OzwLavaPuffs, vec3(uv, mod(k + 1.0, 24.0))).rg;
    vec2 p = mix(p0, p1, f);
    vec3 glow = vec3(1.00, 0.55, 0.18) * p.g * 0.35;
    vec3 smoke = vec3(0.30, 0.27, 0.26);
    vec3 colour = mix(base.rgb + glow, smoke, p.r * 0.55);
    // Toward the shore the mask, filtered between tile centres, falls from 1 to 0.5 at the tile's edge: there the
    // molten sea cools into the dark crust of the land around it, so a pool reads as a rounded pool and not as a
    // block of glowing squares. The rim follows the mask taken over a little more than a tile (four samples a third
    // of a tile off), where it is about 0.75 under half smoke: that line passes near the corners where land steps
    // in and cuts across the lava's corners between them, so a shore of tile steps reads as one slanting shore. The
    // smoke and the lava's own floes make it ragged. The crust is the lava land's own tone, a touch darker or
    // lighter under the smoke, so at the tile's edge it meets the land without a rim.
    vec2 at = vec2((tile.x + 0.5) * _OzwLavaMap.y, tile.y * _OzwLavaMap.z), across = 0.35 * _OzwLavaMap.yz;
    float around = 0.25 * (texture(_OzwLavaMask, at - across).a + texture(_OzwLavaMask, at + across).a
        + texture(_OzwLavaMask, at + vec2(across.x, -across.y)).a + texture(_OzwLavaMask, at + vec2(-across.x, across.y)).a);
    // Close in, where the land beside it shows its picture, the crust cools over a wider band, as soft as the rim
    // was before; far out, where a tile is a few pixels, the rim is a clean line a pixel or two wide.
    float soft = 0.06 + 0.1 * closeIn;
    float floes = dot(base.rgb, vec3(0.3, 0.59, 0.11)) - 0.33;
    float shore = smoothstep(0.8 + soft, 0.8 - soft, around - p.r * 0.16 + floes * 0.3);
    vec3 crust = vec3(0.204, 0.157, 0.141) * (0.95 + 0.1 * p.r) + glow * 0.25 * (1.0 - shore);
    colour = mix(colour, crust, shore);
    o_Color = vec4(mix(base.rgb, colour, min(1.0, lava * 2.0)), base.a);
}
#endif
