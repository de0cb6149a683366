// The effect-alpha combine: where the mask camera's image (_SourceTex, half size) is brighter than
// the scene captured before it (_EffectAlphaTex), the scene shows through brightened and warmed in
// that shape; elsewhere the capture stays as it was. The capture is compared through the same
// footprint the half-size copy has at this pixel: the four copy texels around it, each read from
// the capture where the copy read the camera, mixed as the copy's bilinear sample mixes them. Where
// the mask camera drew nothing the two are equal, so no edge of the scene ever counts as mask.
in vec2 fragTexCoord;
out vec4 finalColor;

uniform sampler2D _SourceTex;
uniform sampler2D _EffectAlphaTex;
uniform vec4 _MainTex_TexelSize;   // of the half-size copy: 1 / size, size
uniform vec4 _TargetSize;          // of the camera target: size, 1 / size

float Luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    vec2 uv = fragTexCoord;
    vec2 size = _MainTex_TexelSize.zw;
    vec2 at = uv * size - 0.5;
    vec2 k = floor(at), f = at - k;
    // Texel indices held to the copy, as its clamped sampling holds them.
    vec2 k0 = clamp(k, vec2(0.0), size - 1.0), k1 = clamp(k + 1.0, vec2(0.0), size - 1.0);
    vec3 a = texture(_EffectAlphaTex, (vec2(k0.x, k0.y) + 0.5) / size).rgb;
    vec3 b = texture(_EffectAlphaTex, (vec2(k1.x, k0.y) + 0.5) / size).rgb;
    vec3 c = texture(_EffectAlphaTex, (vec2(k0.x, k1.y) + 0.5) / size).rgb;
    vec3 d = texture(_EffectAlphaTex, (vec2(k1.x, k1.y) + 0.5) / size).rgb;
    vec3 footprint = mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
    // The capture of a camera of this size is read pixel for pixel, so what the mask leaves alone comes back exact.
    vec3 scene = textureSize(_EffectAlphaTex, 0) == ivec2(_TargetSize.xy)
        ? texelFetch(_EffectAlphaTex, ivec2(gl_FragCoord.xy), 0).rgb
        : texture(_EffectAlphaTex, uv).rgb;
    float lift = Luma(texture(_SourceTex, uv).rgb) - Luma(footprint);
    float lit = smoothstep(0.12, 0.35, lift);
    vec3 revealed = scene * 1.7 + vec3(0.12, 0.08, 0.0);
    finalColor = vec4(mix(scene, revealed, lit), 1.0);
}
