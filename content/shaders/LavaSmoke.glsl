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
    vec2 tile = v_World * _OzwLavaMap.x;
    float lava = texture(_OzwLavaMask, vec2((tile.x + 0.5) * _OzwLavaMap.y, tile.y * _OzwLavaMap.z)).a;
    float moment = _Time.y * 4.0;
    float k = floor(moment);
    float f = moment - k;
    vec2 uv = tile * 0.09 + vec2(_Time.y * 0.004, _Time.y * 0.012);
    vec2 p0 = texture(_OzwLavaPuffs, vec3(uv, mod(k, 24.0))).rg;
    vec2 p1 = texture(_OzwLavaPuffs, vec3(uv, mod(k + 1.0, 24.0))).rg;
    vec2 p = mix(p0, p1, f);
    vec3 glow = vec3(1.00, 0.55, 0.18) * p.g * 0.35;
    vec3 smoke = vec3(0.30, 0.27, 0.26);
    vec3 colour = mix(base.rgb + glow, smoke, p.r * 0.55);
    // Toward the shore the mask, filtered between tile centres, falls from 1 to 0.5 at the tile's edge: there the
    // molten sea cools into the dark crust of the land around it, along a line the smoke makes ragged, so a pool
    // reads as a rounded pool and not as a block of glowing squares. The crust is the lava land's own tone, a touch
    // darker or lighter under the smoke, so at the tile's edge it meets the land without a rim.
    float shore = smoothstep(0.93, 0.58, lava + (p.r - 0.5) * 0.22);
    vec3 crust = vec3(0.259, 0.176, 0.141) * (0.95 + 0.1 * p.r) + glow * 0.25 * (1.0 - shore);
    colour = mix(colour, crust, shore);
    o_Color = vec4(mix(base.rgb, colour, min(1.0, lava * 2.0)), base.a);
}
#endif
