// Colour correction by curves. SIMPLE: each channel through its row of _RgbTex, then saturation.
// DEPTH: the same with the far curves of _RgbDepthTex blended by _ZCurve of the depth. SELECTIVE:
// pixels near selColor move to targetColor.
in vec2 fragTexCoord;
out vec4 finalColor;

uniform sampler2D texture0;
uniform sampler2D _RgbTex;
uniform sampler2D _RgbDepthTex;
uniform sampler2D _ZCurve;
uniform sampler2D _CameraDepthTexture;
uniform float _Saturation;
uniform vec4 selColor;
uniform vec4 targetColor;

// The lookup is 256 texels wide: sample each value at its texel's centre.
float Lut(sampler2D lut, float v, float row)
{
    return texture(lut, vec2((clamp(v, 0.0, 1.0) * 255.0 + 0.5) / 256.0, row)).r;
}

vec3 Saturate(vec3 c, float s)
{
    float l = dot(c, vec3(0.22, 0.707, 0.071));
    return mix(vec3(l), c, s);
}

void main()
{
    vec4 color = texture(texture0, fragTexCoord);
#if defined(SELECTIVE)
    float d = length(color.rgb - selColor.rgb);
    finalColor = d < 0.07 ? vec4(mix(targetColor.rgb, color.rgb, d / 0.07), color.a) : color;
#else
    vec3 c = vec3(Lut(_RgbTex, color.r, 0.5 / 4.0), Lut(_RgbTex, color.g, 1.5 / 4.0), Lut(_RgbTex, color.b, 2.5 / 4.0));
#if defined(DEPTH)
    float depth = texture(_CameraDepthTexture, fragTexCoord).r;
    float z = Lut(_ZCurve, depth, 0.5);
    vec3 far = vec3(Lut(_RgbDepthTex, color.r, 0.5 / 4.0), Lut(_RgbDepthTex, color.g, 1.5 / 4.0), Lut(_RgbDepthTex, color.b, 2.5 / 4.0));
    c = mix(c, far, z);
#endif
    finalColor = vec4(Saturate(c, _Saturation), color.a);
#endif
}
