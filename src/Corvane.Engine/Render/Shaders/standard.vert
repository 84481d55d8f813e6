#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 _ObjectToClip;
uniform mat4 _ObjectToWorld;
uniform mat4 _NormalMatrix;

out vec2 fragUv;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragWorldPos;

void main()
{
    fragUv = vertexTexCoord;
    fragColor = vertexColor;
    fragWorldPos = (_ObjectToWorld * vec4(vertexPosition, 1.0)).xyz;
    fragNormal = mat3(_NormalMatrix) * vertexNormal;
    gl_Position = _ObjectToClip * vec4(vertexPosition, 1.0);
}
