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
    mat4 skin = boneMatrices[int(vertexBoneIndices.x)] * vertexBoneShares.x
              + boneMatrices[int(vertexBoneIndices.y)] * vertexBoneShares.y
              + boneMatrices[int(vertexBoneIndices.z)] * vertexBoneShares.z
              + boneMatrices[int(vertexBoneIndices.w)] * vertexBoneShares.w;
    vec4 position = skin * vec4(vertexPosition, 1.0);
    fragPosition = vec3(matModel * position);
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragNormal = normalize(vec3(matNormal * vec4(mat3(skin) * vertexNormal, 0.0)));
    fragColor = vertexColor;
    gl_Position = mvp * position;
}
