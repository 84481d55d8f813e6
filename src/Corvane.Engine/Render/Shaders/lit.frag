#version 330
in vec2 fragUv;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _MainLightDir;   // the direction the light travels, world space
uniform vec4 _MainLightColor; // colour times intensity
uniform vec4 _AmbientColor;
uniform float _IndirectIntensity;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, fragUv) * _Color * fragColor;
    vec3 n = normalize(fragNormal);
    float direct = max(dot(n, -normalize(_MainLightDir.xyz)), 0.0);
    vec3 light = _AmbientColor.rgb * _IndirectIntensity + _MainLightColor.rgb * direct;
    finalColor = vec4(albedo.rgb * light, albedo.a);
}
