#version 330

// Shared by the tinted and the gradient shader: the renderer feeds one interleaved vertex layout.
// The light is worked out per vertex: the game's meshes are flat-shaded boxes and strips, and the
// software rasterisers of small machines pay for every instruction per pixel.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 normalMatrix;
uniform vec3 lightDirection;
uniform float ambient;

out vec2 fragTexCoord;
out vec4 fragColor;
out float fragShade;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    vec3 normal = mat3(normalMatrix) * vertexNormal;
    float len = length(normal);
    // A mesh without normals arrives with zero vectors, which means "unlit".
    fragShade = len < 1e-4 ? 1.0 : ambient + (1.0 - ambient) * max(dot(normal / len, lightDirection), 0.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
