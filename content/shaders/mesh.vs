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
// The vertex colour with the light already applied to its red, green and blue: one value fewer for the
// rasteriser to carry to every pixel. Where either is the same at a triangle's three corners (a flat face,
// or a mesh of one colour) the product across it is what the two multiplied per pixel would give.
out vec4 fragColor;

void main()
{
    fragTexCoord = vertexTexCoord;
    vec3 normal = mat3(normalMatrix) * vertexNormal;
    float len = length(normal);
    // A mesh without normals arrives with zero vectors, which means "unlit".
    float shade = len < 1e-4 ? 1.0 : ambient + (1.0 - ambient) * max(dot(normal / len, lightDirection), 0.0);
    fragColor = vec4(vertexColor.rgb * shade, vertexColor.a);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
