// Outlines: a Sobel filter on the picture's brightness; edges are drawn in _Outline (its alpha is the strength)
// over the picture, on the darker side of each edge. _ResX/_ResY set the sampling grid (the picture size for
// one-pixel edges). The edges are found in the picture as drawn; its glow (soft, without edges of its own) counts
// only as light over both sides.
uniform vec4 _Outline;
float outline_lum(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
float outline_lum(vec2 uv) { return outline_lum(scene(uv)); }
vec3 outline(vec2 uv, vec3 col)
{
    vec2 d = vec2(1.0 / max(_ResX, 1.0), 1.0 / max(_ResY, 1.0));
    float tl = outline_lum(uv + d * vec2(-1, 1)), t = outline_lum(uv + d * vec2(0, 1)), tr = outline_lum(uv + d * vec2(1, 1));
    float l = outline_lum(uv + d * vec2(-1, 0)), r = outline_lum(uv + d * vec2(1, 0));
    float bl = outline_lum(uv + d * vec2(-1, -1)), b = outline_lum(uv + d * vec2(0, -1)), br = outline_lum(uv + d * vec2(1, -1));
    float gx = (tr + 2.0 * r + br) - (tl + 2.0 * l + bl);
    float gy = (tl + 2.0 * t + tr) - (bl + 2.0 * b + br);
    float edge = clamp(sqrt(gx * gx + gy * gy) * 1.5, 0.0, 1.0);
    // The line goes on the darker side of an edge only: thin bright things (sparks, stars, bolts) keep
    // their light instead of being painted over by their own outline.
    float c = outline_lum(uv);
    float glow = max(outline_lum(col) - c, 0.0);
    float m = max(max(max(tl, t), max(tr, l)), max(max(r, bl), max(b, br)));
    float darker = clamp((m - c) / max(m + glow, 0.001) * 2.0, 0.0, 1.0);
    return mix(col, _Outline.rgb, edge * darker * _Outline.a);
}
