#version 330

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
// Up to four bones per vertex: their indices into boneMatrices and their shares.
in vec4 vertexBoneIndices;
in vec4 vertexBoneShares;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
// xy: texture scale, zw: texture offset
uniform vec4 uvTransform;
// Per bone: from the mesh's space, as it was modelled, to where the bone is now.
uniform mat4 boneMatrices[64];

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    // Most vertices follow one or two bones; the software rasteriser skips a branch no vertex of a batch takes.
    vec4 rest = vec4(vertexPosition, 1.0);
    mat4 m = boneMatrices[int(vertexBoneIndices.x)];
    vec4 position = (m * rest) * vertexBoneShares.x;
    vec3 normal = (mat3(m) * vertexNormal) * vertexBoneShares.x;
    if (vertexBoneShares.y > 0.0)
    {
        m = boneMatrices[int(vertexBoneIndices.y)];
        position += (m * rest) * vertexBoneShares.y;
        normal += (mat3(m) * vertexNormal) * vertexBoneShares.y;
    }
    if (vertexBoneShares.z > 0.0)
    {
        m = boneMatrices[int(vertexBoneIndices.z)];
        position += (m * rest) * vertexBoneShares.z;
        normal += (mat3(m) * vertexNormal) * vertexBoneShares.z;
    }
    if (vertexBoneShares.w > 0.0)
    {
        m = boneMatrices[int(vertexBoneIndices.w)];
        position += (m * rest) * vertexBoneShares.w;
        normal += (mat3(m) * vertexNormal) * vertexBoneShares.w;
    }
    fragPosition = vec3(matModel * position);
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragNormal = normalize(vec3(matNormal * vec4(normal, 0.0)));
    fragColor = vertexColor;
    gl_Position = mvp * position;
}
