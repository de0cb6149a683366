// The effect-alpha combine: the mask camera's image (_SourceTex, half size) decides where the scene
// captured before it (_EffectAlphaTex) keeps its colour; elsewhere the scene turns grey and dim.
in vec2 fragTexCoord;
out vec4 finalColor;

uniform sampler2D _SourceTex;
uniform sampler2D _EffectAlphaTex;

void main()
{
    vec3 mask = texture(_SourceTex, fragTexCoord).rgb;
    vec3 scene = texture(_EffectAlphaTex, fragTexCoord).rgb;
    float lit = clamp(dot(abs(mask - scene), vec3(1.0)) * 4.0, 0.0, 1.0);
    float grey = dot(scene, vec3(0.299, 0.587, 0.114)) * 0.45;
    finalColor = vec4(mix(vec3(grey), mask, lit), 1.0);
}
