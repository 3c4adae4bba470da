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
uniform mat4 _ViewProj;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform sampler2D _GroundTones;
uniform vec2 _TargetSize;
uniform float _TexelsPerUnit;
#ifdef VERTEX
in vec3 a_Position;
in vec2 a_UV;
in vec4 a_Color;
out vec2 v_UV;
out vec4 v_Color;
out vec4 v_Bare;
void main() {
    gl_Position = _ViewProj * vec4(a_Position, 1.0);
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
out vec4 o_Color;
void main() {
    vec4 picture = texture(_MainTex, v_UV);
    o_Color = vec4(mix(picture.rgb, v_Bare.rgb, v_Bare.a) * v_Color.rgb, picture.a * v_Color.a);
}
#endif
