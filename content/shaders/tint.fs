#version 330

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _ColorTint;

out vec4 finalColor;

// Images store their top row first, while the mesh v runs upwards.
void main()
{
#ifdef UNTEXTURED
    // Nothing to sample: the renderer's white texture would multiply by one at the cost of a fetch a pixel.
    vec4 color = fragColor * _ColorTint;
#else
    vec4 color = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * fragColor * _ColorTint;
#endif
    finalColor = color;
}
