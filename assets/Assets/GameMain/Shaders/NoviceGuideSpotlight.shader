#version 330
// Dims the screen except for a hole around _Center: a circle of radius _Slider, a rectangle of
// _SliderX x _SliderY, or both. Values are in the overlay's local space (canvas units, origin at its pivot).
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform mat4 _ScreenToLocal;
uniform vec4 _Center;
uniform float _Slider;
uniform float _SliderX;
uniform float _SliderY;
uniform float _Feather;

void main()
{
    vec2 p = (_ScreenToLocal * vec4(gl_FragCoord.xy, 0.0, 1.0)).xy - _Center.xy;
    float feather = max(_Feather, 0.001);
    float hole = 0.0;
    if (_Slider > 0.0)
    {
        hole = max(hole, 1.0 - smoothstep(_Slider - feather, _Slider, length(p)));
    }
    if (_SliderX > 0.0 && _SliderY > 0.0)
    {
        vec2 d = abs(p) - vec2(_SliderX, _SliderY) * 0.5;
        float outside = max(d.x, d.y);
        hole = max(hole, 1.0 - smoothstep(-feather, 0.0, outside));
    }
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    finalColor = vec4(c.rgb, c.a * (1.0 - hole));
}
