layout(location = 0) in vec4 position; // z: 1 covers what is behind, 0 adds to it; plus twice the texture's slot
layout(location = 1) in vec2 uv;
layout(location = 2) in vec4 tint;
layout(location = 3) in vec4 wash;

out vec2 texel;
out vec4 factor;
out vec3 glow;

#ifdef FOG
uniform vec2 fogRange; // start, 1 / length
out float fogAmount;
#endif

#ifdef SHARED
flat out float slot;
#endif

const float NEAR = 0.01;

void main()
{
    // Tint, wash and blend mode fold into one multiply-add a pixel.
    texel = uv;
    factor = vec4(tint.rgb * (1.0 - wash.a), mod(position.z, 2.0)) * tint.a;
    glow = wash.rgb * wash.a * tint.a;
#ifdef FOG
    fogAmount = (position.w - fogRange.x) * fogRange.y;
#endif
#ifdef SHARED
    slot = floor(position.z * 0.5);
#endif
    gl_Position = vec4(position.xy, position.w - 2.0 * NEAR, position.w);
}
