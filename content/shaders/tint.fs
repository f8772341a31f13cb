#version 330

in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 _ColorTint;
uniform vec3 lightDirection;
uniform float ambient;

out vec4 finalColor;

float shade()
{
    float len = length(fragNormal);
    if (len < 1e-4)
    {
        return 1.0;
    }
    return ambient + (1.0 - ambient) * max(dot(fragNormal / len, lightDirection), 0.0);
}

// Images store their top row first, while the mesh v runs upwards.
void main()
{
    vec4 color = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * fragColor * _ColorTint;
    finalColor = vec4(color.rgb * shade(), color.a);
}
