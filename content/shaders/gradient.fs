#version 330

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _ColorTop;
uniform vec4 _ColorMid;
uniform vec4 _ColorBot;

out vec4 finalColor;

// v = 0 is the bottom colour, 0.5 the middle one, 1 the top one. Without a branch: below the middle the
// second step's weight is 0, above it the first step has reached the middle colour. A software rasteriser
// shades several pixels at once and pays for both sides of a branch wherever they straddle the middle.
vec4 gradient(float v)
{
    float t = clamp(v, 0.0, 1.0) * 2.0;
    return mix(mix(_ColorBot, _ColorMid, min(t, 1.0)), _ColorTop, max(t - 1.0, 0.0));
}

// Images store their top row first, while the mesh v runs upwards.
void main()
{
#ifdef UNTEXTURED
    vec4 color = fragColor * gradient(fragTexCoord.y);
#else
    vec4 color = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * fragColor * gradient(fragTexCoord.y);
#endif
    finalColor = color;
}
