// The interface grab's blur: pass 0 blurs horizontally, pass 1 vertically, each with the 9-tap
// Gaussian that bloom's vertical blur uses, read in 5 bilinear taps (each off-centre tap falls
// between two texels at the point where one filtered read gives both their weights), spaced by
// _BlurSize texels.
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
    c += (texture(texture0, uv + step * 1.38461538).rgb + texture(texture0, uv - step * 1.38461538).rgb) * 0.31621622;
    c += (texture(texture0, uv + step * 3.23076923).rgb + texture(texture0, uv - step * 3.23076923).rgb) * 0.07027027;
    finalColor = vec4(c, 1.0);
}
