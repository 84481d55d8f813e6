#version 330
in float fragAlpha;

uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    finalColor = vec4(_Color.rgb * 0.0, fragAlpha);
}
