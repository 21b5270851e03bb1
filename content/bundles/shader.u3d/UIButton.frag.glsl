#version 330
// The looks of a UI button image, picked by _type: 0 as drawn, 1 lighter, 2 darker, 3 gray.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform int _type;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    if (_type == 1) c.rgb = mix(c.rgb, vec3(1.0), 0.4);
    else if (_type == 2) c.rgb *= 0.5;
    else if (_type == 3) c.rgb = vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114)));
    finalColor = c;
}
