in vec2 texel;
in vec4 factor;
in vec3 glow;

uniform sampler2D picture;

out vec4 pixel; // alpha premultiplied

#if defined(FOG) && !defined(FOG_AT_CORNERS)
uniform vec3 fogColor;
in float fogAmount;
#endif

#ifdef SHARED
uniform sampler2D slot1, slot2, slot3;
flat in float slot;
#endif

#ifdef DISSOLVE
uniform float amount;

const float GRAIN = 22.0; // texels
const float EDGE = 0.09;
const vec3 EMBER = vec3(1.0, 0.62, 0.18);

float hash(vec2 cell)
{
    vec3 p = fract(cell.xyx * 0.1031);
    p += dot(p, p.yzx + 33.33);
    return fract((p.x + p.y) * p.z);
}

float noise(vec2 point)
{
    vec2 cell = floor(point);
    vec2 t = smoothstep(0.0, 1.0, fract(point));
    return mix(mix(hash(cell), hash(cell + vec2(1, 0)), t.x), mix(hash(cell + vec2(0, 1)), hash(cell + 1.0), t.x), t.y);
}
#endif

void main()
{
#if defined(GLOW)
    // Full at the middle, half at 0.45 of the way out, clear at the rim: the steeper of the two falls holds inside the knee.
    float reach = length(texel * 2.0 - 1.0);
    vec4 source = vec4(clamp(max(1.0 - reach / 0.9, (1.0 - reach) / 1.1), 0.0, 1.0));
#elif defined(WHITE)
    // A software renderer spends most of a pixel on reading its texture; a plain shape's is one white texel.
    vec4 source = vec4(1.0);
#else
    vec4 source = texture(picture, texel);
#endif
#ifdef SHARED
    source = mix(source, texture(slot1, texel), step(1.0, slot));
    source = mix(source, texture(slot2, texel), step(2.0, slot));
    source = mix(source, texture(slot3, texel), step(3.0, slot));
#endif
    pixel = source * factor + vec4(glow * source.a, 0.0);
#ifdef GREY
    pixel.rgb = dot(pixel.rgb, vec3(0.299, 0.587, 0.114)) * GREY;
#endif
#if defined(FOG) && !defined(FOG_AT_CORNERS)
    pixel.rgb = mix(pixel.rgb, fogColor * pixel.a, clamp(fogAmount, 0.0, 1.0));
#endif
#ifdef DISSOLVE
    vec2 point = texel * vec2(textureSize(picture, 0)) / GRAIN;
    float left = 0.7 * noise(point) + 0.3 * noise(point * 2.7) - mix(-EDGE, 1.0, amount);
    pixel.rgb = mix(EMBER * pixel.a, pixel.rgb, smoothstep(0.0, EDGE, left));
    pixel *= smoothstep(0.0, 0.015, left);
#endif
}
