#version 330
// A crawling lightning strip over a mesh (an electric field's bolt): bright jagged dashes run along the world's
// x axis and flicker; _StartSeed (set per material) gives each strip its own pattern, _Time moves it. The mesh's
// colour tints it; what is not lightning is not drawn.
in vec3 fragPosition;
in vec3 fragNormal;
uniform vec4 colDiffuse;
uniform float _StartSeed;
uniform float _Time;
out vec4 finalColor;
float hash(float n) { return fract(sin(n) * 43758.5453); }
void main()
{
    float x = fragPosition.x * 2.5;
    float t = _Time * 9.0 + _StartSeed;
    float cell = floor(x + t);
    float on = step(0.45, hash(cell + floor(_Time * 14.0) * 3.7 + _StartSeed));
    // A zigzag across the strip's width: the bolt's line wanders from side to side within each cell.
    float f = fract(x + t);
    float zig = abs(fract(fragPosition.z * 3.0 + hash(cell) * 2.0 + f) - 0.5) * 2.0;
    float core = smoothstep(0.35, 0.0, abs(zig - 0.5));
    float a = on * core;
    if (a < 0.05) discard;
    vec3 c = mix(colDiffuse.rgb, vec3(1.0), core * 0.6);
    finalColor = vec4(c, a * colDiffuse.a);
}
