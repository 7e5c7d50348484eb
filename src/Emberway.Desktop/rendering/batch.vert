layout(location = 0) in vec4 position; // z: 1 covers what is behind, 0 adds to it; plus twice the texture's slot
layout(location = 1) in vec2 uv;
layout(location = 2) in vec4 tint;
layout(location = 3) in vec4 wash;

out vec2 texel;
out vec4 factor;
out vec3 glow;

#ifdef FOG
uniform vec2 fogRange; // start, 1 / length
#ifdef FOG_AT_CORNERS
uniform vec3 fogColor;
#else
out float fogAmount;
#endif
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
#ifdef FOG_AT_CORNERS
    // The pixel's colour mixed towards the fog's, as the fragment shader would, folded into the same multiply-add: the
    // plan picks this only where blending it across the triangle comes out as reckoning it at each pixel.
    float fog = clamp((position.w - fogRange.x) * fogRange.y, 0.0, 1.0);
    glow = glow * (1.0 - fog) + fogColor * (factor.a * fog);
    factor.rgb *= 1.0 - fog;
#else
    fogAmount = (position.w - fogRange.x) * fogRange.y;
#endif
#endif
#ifdef SHARED
    slot = floor(position.z * 0.5);
#endif
    gl_Position = vec4(position.xy, position.w - 2.0 * NEAR, position.w);
}
