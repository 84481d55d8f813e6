#version 330
in vec3 vertexPosition;

uniform mat4 _ObjectToWorld;
uniform mat4 _WorldToClip;
uniform vec4 _WorldPos;          // the model's position on the ground
uniform vec4 _ShadowProjDir;     // the direction the light travels
uniform vec4 _ShadowPlane;       // plane n . p = w the shadow lies on
uniform vec4 _ShadowFadeParams;  // x: fade start distance, y: fade end distance, z: strongest opacity
uniform float _ShadowFalloff;    // exponent of the fade

out float fragAlpha;

void main()
{
    vec3 world = (_ObjectToWorld * vec4(vertexPosition, 1.0)).xyz;
    vec3 dir = normalize(_ShadowProjDir.xyz);
    vec3 n = _ShadowPlane.xyz;
    float along = dot(n, dir);
    if (abs(along) < 1e-4) along = -1e-4; // light grazing the plane
    float t = (_ShadowPlane.w - dot(n, world)) / along;
    vec3 onPlane = world + dir * t;

    float span = max(_ShadowFadeParams.y - _ShadowFadeParams.x, 1e-4);
    float d = distance(onPlane, _WorldPos.xyz);
    float keep = clamp(1.0 - (d - _ShadowFadeParams.x) / span, 0.0, 1.0);
    fragAlpha = _ShadowFadeParams.z * pow(keep, max(_ShadowFalloff, 1e-3));
    gl_Position = _WorldToClip * vec4(onPlane, 1.0);
}
