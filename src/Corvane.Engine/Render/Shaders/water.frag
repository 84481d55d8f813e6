#version 330
in vec2 fragUv;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D _MainTex;
uniform sampler2D _PlanarReflectionLeft;
uniform float _PlanarReflectionsEnabled;
uniform float _ReflectionStrength;
uniform vec4 _Color;
uniform vec4 _SkyColor;
uniform vec4 _ViewportParams; // x, y, 1 / width, 1 / height of the camera's viewport in pixels

out vec4 finalColor;

void main()
{
    vec4 base = texture(_MainTex, fragUv) * _Color * fragColor;
    if (_PlanarReflectionsEnabled > 0.5)
    {
        // The reflection was drawn for this very viewport, so the fragment's place in it is the lookup.
        vec2 uv = (gl_FragCoord.xy - _ViewportParams.xy) * _ViewportParams.zw;
        vec3 mirrored = texture(_PlanarReflectionLeft, uv).rgb;
        base.rgb = mix(base.rgb, mirrored, _ReflectionStrength);
    }
#ifndef _ENVIRONMENTREFLECTIONS_OFF
    else
    {
        base.rgb = mix(base.rgb, _SkyColor.rgb, 0.25);
    }
#endif
    finalColor = base;
}
