#version 330

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
// Each copy's model matrix, one per instance.
in mat4 instanceTransform;

// View and projection only: the model matrix comes with the instance.
uniform mat4 mvp;
// xy: texture scale, zw: texture offset
uniform vec4 uvTransform;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    // The inverse transpose, as the single draw's normal matrix, so a copy scaled unevenly is still lit right.
    fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
    fragColor = vertexColor;
    gl_Position = mvp * world;
}
