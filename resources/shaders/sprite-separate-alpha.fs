#version 330

// The hard mode's look of a skin picture on a share card: the picture's brightness picks a colour between a deep
// red and a hot orange, and its own alpha (kept apart from the colour) cuts the shape. _Strength (0 to 1) mixes
// from the picture's own colours to that look.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Strength;

out vec4 finalColor;

void main()
{
    vec4 picture = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float brightness = clamp(dot(picture.rgb, vec3(0.299, 0.587, 0.114)), 0.0, 1.0);
    vec3 hot = mix(vec3(0.36, 0.03, 0.06), vec3(1.0, 0.62, 0.28), brightness);
    finalColor = vec4(mix(picture.rgb, hot, clamp(_Strength, 0.0, 1.0)), picture.a);
}
