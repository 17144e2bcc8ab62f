#version 330

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

// The way the sun's light travels, and its colour times intensity.
uniform vec3 sunDirection;
uniform vec3 sunColor;
uniform vec3 ambientColor;
uniform vec3 viewPosition;
// rgb: fog colour, a: 1 when fog is on
uniform vec4 fogColor;
// x: distance where fog starts, y: distance where it is complete
uniform vec2 fogRange;
uniform vec3 emission;
// 1 draws the surface colour as it is, without light
uniform float unlit;
// rgb: a vehicle's second paint colour; a: 1 when the surface has one. Its mask is the green of the vertex colours
// (red and white keep the first colour, colDiffuse).
uniform vec4 secondColor;

out vec4 finalColor;

// Faces turned to the sky get a little more ambient light than faces turned to the ground.
const float groundAmbient = 0.6;

void main()
{
    vec4 tint = colDiffuse * fragColor;
    if (secondColor.a > 0.5)
    {
        float mask = clamp(fragColor.g * (1.0 - fragColor.r), 0.0, 1.0);
        tint = vec4(mix(colDiffuse.rgb, secondColor.rgb, mask), colDiffuse.a * fragColor.a);
    }
    vec4 albedo = texture(texture0, fragTexCoord) * tint;
    vec3 n = normalize(fragNormal);
    float lambert = max(dot(n, -sunDirection), 0.0);
    vec3 ambient = ambientColor * mix(groundAmbient, 1.0, n.y * 0.5 + 0.5);
    vec3 lit = albedo.rgb * (ambient + sunColor * lambert);
    vec3 rgb = mix(lit, albedo.rgb, unlit) + emission;

    float distance = length(viewPosition - fragPosition);
    float fog = fogColor.a * clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    finalColor = vec4(mix(rgb, fogColor.rgb, fog), albedo.a);
}
