// The effect-alpha combine: where the mask camera's image (_SourceTex, half size) is brighter than
// the scene captured before it (_EffectAlphaTex), the scene shows through brightened and warmed in
// that shape; elsewhere the capture stays as it was. The capture is read between four texels (the
// bilinear sample averages them, the footprint of the half-size copy), so edges of the scene do
// not count as mask.
in vec2 fragTexCoord;
out vec4 finalColor;

uniform sampler2D _SourceTex;
uniform sampler2D _EffectAlphaTex;
uniform vec4 _TargetSize;

float Luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    vec2 uv = fragTexCoord;
    vec3 scene = texture(_EffectAlphaTex, uv).rgb;
    vec3 footprint = texture(_EffectAlphaTex, uv + _TargetSize.zw * 0.5).rgb;
    float lift = Luma(texture(_SourceTex, uv).rgb) - Luma(footprint);
    float lit = smoothstep(0.12, 0.35, lift);
    vec3 revealed = scene * 1.7 + vec3(0.12, 0.08, 0.0);
    finalColor = vec4(mix(scene, revealed, lit), 1.0);
}
