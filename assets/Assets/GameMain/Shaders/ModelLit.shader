// Lit meshes: Lambert diffuse from the scene's light plus its ambient; base colour times texture.
// colDiffuse carries the material's _BaseColor times the mesh's base colour and the renderer's colour;
// texture0 is the material's _MainTex, else the mesh's base colour texture, else white.
#shader vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matNormal;
out vec2 fragTexCoord;
out vec3 fragNormal;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#shader fragment
#version 330
in vec2 fragTexCoord;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 _LightDirection;
uniform vec4 _LightColor;
uniform vec4 _AmbientColor;
out vec4 finalColor;
void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
    vec3 n = normalize(fragNormal);
    float diffuse = max(dot(n, -_LightDirection), 0.0);
    finalColor = vec4(albedo.rgb * (_AmbientColor.rgb + _LightColor.rgb * diffuse), albedo.a);
}
