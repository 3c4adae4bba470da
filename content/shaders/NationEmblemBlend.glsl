// A nation's emblem over its land: the picture's light parts take the emblem colour, its dark lines a deep
// shade of the nation colour, and nothing shows over tiles the nation does not hold (the ownership mask).
uniform mat4 _ViewProj;
uniform sampler2D _MainTex;
uniform sampler2D _OwnershipMask;
uniform vec4 _NationColor;
uniform vec4 _EmblemColor;
uniform float _Alpha;
uniform float _MaskOriginTileX;
uniform float _MaskOriginTileY;
uniform float _MaskDim;
uniform float _TileSize;
#ifdef VERTEX
in vec3 a_Position;
in vec2 a_UV;
in vec4 a_Color;
out vec2 v_UV;
out vec2 v_World;
out vec4 v_Color;
void main() {
    gl_Position = _ViewProj * vec4(a_Position, 1.0);
    v_UV = a_UV;
    v_World = a_Position.xy;
    v_Color = a_Color;
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
in vec2 v_World;
in vec4 v_Color;
out vec4 o_Color;
void main() {
    float ts = max(_TileSize, 0.0001);
    // Tile (x, y) is centred at (x * ts, y * ts + ts / 2): columns round, rows floor.
    vec2 tile = vec2(floor(v_World.x / ts + 0.5), floor(v_World.y / ts));
    vec2 cell = tile - vec2(_MaskOriginTileX, _MaskOriginTileY);
    if (cell.x < 0.0 || cell.y < 0.0 || cell.x >= _MaskDim || cell.y >= _MaskDim) discard;
    float held = texture(_OwnershipMask, (cell + 0.5) / _MaskDim).r;
    if (held < 0.5) discard;
    vec4 picture = texture(_MainTex, v_UV);
    float light = picture.r;
    vec3 rgb = mix(_NationColor.rgb * 0.3, _EmblemColor.rgb, light);
    // A white emblem is laid on faintly so that it does not glare on bright land, but so faint it vanishes on dark
    // land (a hidden nation's grey): the darker the land, the more of it shows, up to two and a half times on black.
    float land = dot(_NationColor.rgb, vec3(0.299, 0.587, 0.114));
    float white = step(0.95, min(_EmblemColor.r, min(_EmblemColor.g, _EmblemColor.b)));
    float alpha = min(1.0, _Alpha * (1.0 + 1.5 * white * (1.0 - land)));
    o_Color = vec4(rgb, picture.a * alpha * v_Color.a);
}
#endif
