#version 330
// A cover hidden where the alpha of the mask _RendTex is 0; the mask is sampled at the cover's own texture coordinates.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D texture0;
uniform sampler2D _RendTex;
uniform vec4 colDiffuse;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    finalColor = vec4(c.rgb, c.a * texture(_RendTex, fragTexCoord).a);
}
