#version 330
// Outlines: a Sobel filter on the picture's brightness; edges are drawn in _Outline (its alpha is the
// strength) over the picture, on the darker side of each edge. _ResX/_ResY set the sampling grid (the picture
// size for one-pixel edges).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _ResX;
uniform float _ResY;
uniform vec4 _Outline;
out vec4 finalColor;
float lum(vec2 uv) { return dot(texture(texture0, uv).rgb, vec3(0.299, 0.587, 0.114)); }
void main()
{
    vec2 d = vec2(1.0 / max(_ResX, 1.0), 1.0 / max(_ResY, 1.0));
    vec2 uv = fragTexCoord;
    float tl = lum(uv + d * vec2(-1, 1)), t = lum(uv + d * vec2(0, 1)), tr = lum(uv + d * vec2(1, 1));
    float l = lum(uv + d * vec2(-1, 0)), r = lum(uv + d * vec2(1, 0));
    float bl = lum(uv + d * vec2(-1, -1)), b = lum(uv + d * vec2(0, -1)), br = lum(uv + d * vec2(1, -1));
    float gx = (tr + 2.0 * r + br) - (tl + 2.0 * l + bl);
    float gy = (tl + 2.0 * t + tr) - (bl + 2.0 * b + br);
    float edge = clamp(sqrt(gx * gx + gy * gy) * 1.5, 0.0, 1.0);
    vec3 src = texture(texture0, uv).rgb;
    // The line goes on the darker side of an edge only: thin bright things (sparks, stars, bolts) keep
    // their light instead of being painted over by their own outline.
    float c = lum(uv);
    float m = max(max(max(tl, t), max(tr, l)), max(max(r, bl), max(b, br)));
    float darker = clamp((m - c) / max(m, 0.001) * 2.0, 0.0, 1.0);
    finalColor = vec4(mix(src, _Outline.rgb, edge * darker * _Outline.a), 1.0);
}
