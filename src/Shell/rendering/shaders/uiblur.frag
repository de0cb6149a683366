// The interface grab's blur: pass 0 blurs horizontally, pass 1 vertically (9 taps each, spaced by
// _BlurSize texels).
in vec2 fragTexCoord;
out vec4 finalColor;

uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSize;

void main()
{
#if PASS == 0
    vec2 step = vec2(_MainTex_TexelSize.x, 0.0) * max(_BlurSize, 1.0);
#else
    vec2 step = vec2(0.0, _MainTex_TexelSize.y) * max(_BlurSize, 1.0);
#endif
    vec2 uv = fragTexCoord;
    vec3 c = texture(texture0, uv).rgb * 0.22702703;
    c += (texture(texture0, uv + step).rgb + texture(texture0, uv - step).rgb) * 0.19459459;
    c += (texture(texture0, uv + step * 2.0).rgb + texture(texture0, uv - step * 2.0).rgb) * 0.12162162;
    c += (texture(texture0, uv + step * 3.0).rgb + texture(texture0, uv - step * 3.0).rgb) * 0.05405405;
    c += (texture(texture0, uv + step * 4.0).rgb + texture(texture0, uv - step * 4.0).rgb) * 0.01621622;
    finalColor = vec4(c, 1.0);
}
