#version 330
// A dark vignette round the picture's edges with a chromatic fringe that opens while _Hit is up (the camera
// shakes when the ship is hit): red and blue part outwards from the centre, strongest at the edges. _ResX/_ResY
// are the picture's size in pixels.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Hit;
uniform float _ResX;
uniform float _ResY;
out vec4 finalColor;
void main()
{
    vec2 uv = fragTexCoord;
    vec2 c = uv - vec2(0.5);
    // Distance from the centre on a 9:16 picture, so the vignette is round on screen.
    float aspect = _ResX / max(_ResY, 1.0);
    float d = length(vec2(c.x * aspect, c.y)) / length(vec2(0.5 * aspect, 0.5));
    float edge = smoothstep(0.45, 1.0, d);
    float hit = clamp(_Hit, 0.0, 1.0);
    vec2 shift = c * (0.004 + 0.028 * hit) * edge;
    vec3 col;
    col.r = texture(texture0, uv + shift).r;
    col.g = texture(texture0, uv).g;
    col.b = texture(texture0, uv - shift).b;
    float dark = 1.0 - edge * (0.35 + 0.25 * hit);
    col *= dark;
    // A hit warms the rim a little.
    col += vec3(0.5, 0.05, 0.08) * edge * edge * hit * 0.5;
    finalColor = vec4(col, 1.0);
}
