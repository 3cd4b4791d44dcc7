// A dark vignette round the picture's edges with a chromatic fringe that opens while _Hit is up (the camera
// shakes when the ship is hit): red and blue part outwards from the centre, strongest at the edges.
uniform float _Hit;
vec3 hit_vignette(vec2 uv, vec3 col)
{
    vec2 c = uv - vec2(0.5);
    // Distance from the centre on a 9:16 picture, so the vignette is round on screen.
    float aspect = _ResX / max(_ResY, 1.0);
    float d = length(vec2(c.x * aspect, c.y)) / length(vec2(0.5 * aspect, 0.5));
    float edge = smoothstep(0.45, 1.0, d);
    float hit = clamp(_Hit, 0.0, 1.0);
    vec2 shift = c * (0.004 + 0.028 * hit) * edge;
    // The fringe moves the drawn picture's red and blue; what came before at this pixel (glow, outline) stays.
    vec3 here = scene(uv);
    col.r = clamp(col.r + scene(uv + shift).r - here.r, 0.0, 1.0);
    col.b = clamp(col.b + scene(uv - shift).b - here.b, 0.0, 1.0);
    float dark = 1.0 - edge * (0.35 + 0.25 * hit);
    col *= dark;
    // A hit warms the rim a little.
    col += vec3(0.5, 0.05, 0.08) * edge * edge * hit * 0.5;
    return col;
}
