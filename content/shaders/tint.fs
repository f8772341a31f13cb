#version 330

in vec2 fragTexCoord;
in vec4 fragColor;
in float fragShade;

uniform sampler2D texture0;
uniform vec4 _ColorTint;

out vec4 finalColor;

// Images store their top row first, while the mesh v runs upwards.
void main()
{
    vec4 color = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * fragColor * _ColorTint;
    finalColor = vec4(color.rgb * fragShade, color.a);
}
