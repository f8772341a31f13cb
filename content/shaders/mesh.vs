#version 330

// Shared by the tinted and the gradient shader: the renderer feeds one interleaved vertex layout.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 normalMatrix;

out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    // A mesh without normals arrives with zero vectors, which the fragment shaders read as "unlit".
    fragNormal = mat3(normalMatrix) * vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
