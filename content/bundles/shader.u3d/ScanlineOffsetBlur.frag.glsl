#version 330
// A camera picture seen on a worn screen: the picture is cut into _ScanLineNum lines from the
// bottom, and each line is blended half and half with what lies _Offset of the picture's width to
// its right on even lines and to its left on odd ones, so edges smear to alternate sides.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform int _ScanLineNum;
uniform float _Offset;
out vec4 finalColor;
void main()
{
    float line = floor(fragTexCoord.y * float(_ScanLineNum));
    float side = mod(line, 2.0) < 0.5 ? 1.0 : -1.0;
    vec3 here = texture(texture0, fragTexCoord).rgb;
    vec3 there = texture(texture0, fragTexCoord + vec2(side * _Offset, 0.0)).rgb;
    finalColor = vec4(mix(here, there, 0.5), 1.0);
}
