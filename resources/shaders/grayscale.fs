#version 330

// Blends the camera's picture towards grey: the brightness of each pixel picks a colour across the ramp texture,
// and _EffectAmount (0 to 1) mixes from the original colour to that one. Alpha is kept.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform sampler2D _RampTex;
uniform float _EffectAmount;

out vec4 finalColor;

void main()
{
    vec4 original = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float brightness = clamp(dot(original.rgb, vec3(0.299, 0.587, 0.114)), 0.0, 1.0);
    // Sample texel centres so that black and white land on the ramp's first and last texel.
    vec3 ramp = texture(_RampTex, vec2(brightness * (255.0 / 256.0) + (0.5 / 256.0), 0.5)).rgb;
    finalColor = vec4(mix(original.rgb, ramp, clamp(_EffectAmount, 0.0, 1.0)), original.a);
}
