// Bloom, five passes selected by PASS: 0 prefilter (threshold with a soft knee, clamp), 1 and 2 the
// two halves of a 9-tap Gaussian blur (horizontal at double spacing while halving, then vertical),
// 3 upsample combining a level with the next smaller one by the scatter, 4 the glow to add onto
// the camera colour. With _USE_RGBM the pyramid stores colour times 1/8 with the scale in alpha.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D texture0;
uniform sampler2D _SourceTex;
uniform sampler2D _SourceTexLowMip;
uniform sampler2D _Bloom_Texture;
uniform vec4 _Params;          // scatter, clamp, threshold, knee
uniform vec4 _Bloom_Params;    // intensity
uniform vec4 _MainTex_TexelSize;

vec4 EncodeHDR(vec3 c)
{
#ifdef _USE_RGBM
    c *= 1.0 / 8.0;
    float m = max(max(c.r, c.g), max(c.b, 1e-6));
    m = ceil(m * 255.0) / 255.0;
    return vec4(c / m, m);
#else
    return vec4(c, 1.0);
#endif
}

vec3 DecodeHDR(vec4 d)
{
#ifdef _USE_RGBM
    return d.rgb * d.a * 8.0;
#else
    return d.rgb;
#endif
}

void main()
{
    vec2 uv = fragTexCoord;
    vec2 texel = _MainTex_TexelSize.xy;
#if PASS == 0
    vec3 color = min(texture(_SourceTex, uv).rgb, vec3(_Params.y));
    float brightness = max(max(color.r, color.g), color.b);
    float threshold = _Params.z, knee = _Params.w;
    float softness = clamp(brightness - threshold + knee, 0.0, 2.0 * knee);
    softness = (softness * softness) / (4.0 * knee + 1e-4);
    float multiplier = max(brightness - threshold, softness) / max(brightness, 1e-4);
    finalColor = EncodeHDR(color * multiplier);
#elif PASS == 1
    vec3 c = DecodeHDR(texture(texture0, uv - vec2(texel.x * 8.0, 0.0))) * 0.01621622
           + DecodeHDR(texture(texture0, uv - vec2(texel.x * 6.0, 0.0))) * 0.05405405
           + DecodeHDR(texture(texture0, uv - vec2(texel.x * 4.0, 0.0))) * 0.12162162
           + DecodeHDR(texture(texture0, uv - vec2(texel.x * 2.0, 0.0))) * 0.19459459
           + DecodeHDR(texture(texture0, uv)) * 0.22702703
           + DecodeHDR(texture(texture0, uv + vec2(texel.x * 2.0, 0.0))) * 0.19459459
           + DecodeHDR(texture(texture0, uv + vec2(texel.x * 4.0, 0.0))) * 0.12162162
           + DecodeHDR(texture(texture0, uv + vec2(texel.x * 6.0, 0.0))) * 0.05405405
           + DecodeHDR(texture(texture0, uv + vec2(texel.x * 8.0, 0.0))) * 0.01621622;
    finalColor = EncodeHDR(c);
#elif PASS == 2
    vec3 c = DecodeHDR(texture(texture0, uv - vec2(0.0, texel.y * 3.23076923))) * 0.07027027
           + DecodeHDR(texture(texture0, uv - vec2(0.0, texel.y * 1.38461538))) * 0.31621622
           + DecodeHDR(texture(texture0, uv)) * 0.22702703
           + DecodeHDR(texture(texture0, uv + vec2(0.0, texel.y * 1.38461538))) * 0.31621622
           + DecodeHDR(texture(texture0, uv + vec2(0.0, texel.y * 3.23076923))) * 0.07027027;
    finalColor = EncodeHDR(c);
#elif PASS == 3
    vec3 high = DecodeHDR(texture(_SourceTex, uv));
    vec3 low = DecodeHDR(texture(_SourceTexLowMip, uv));
    finalColor = EncodeHDR(mix(high, low, _Params.x));
#else
    // Added onto the camera colour by the pass's blending; alpha is left as it is.
    finalColor = vec4(DecodeHDR(texture(_Bloom_Texture, uv)) * _Bloom_Params.x, 0.0);
#endif
}
