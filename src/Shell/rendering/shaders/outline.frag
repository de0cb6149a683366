// The outline: the sprite's shape grown by _Outline_Width texels, in _Outline_Color. Drawn where
// the stencil does not hold the sprite itself, only the grown rim shows.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D texture0;
uniform float _Outline_Width;
uniform vec4 _Outline_Color;
uniform vec4 _MainTex_TexelSize;

void main()
{
    float radius = max(_Outline_Width, 1.0);
    float alpha = 0.0;
    for (int i = 0; i < 16; i++)
    {
        float a = 6.2831853 * float(i) / 16.0;
        vec2 dir = vec2(cos(a), sin(a));
        alpha = max(alpha, texture(texture0, fragTexCoord + dir * radius * _MainTex_TexelSize.xy).a);
        alpha = max(alpha, texture(texture0, fragTexCoord + dir * radius * 0.5 * _MainTex_TexelSize.xy).a);
    }
    if (alpha < 0.5) discard;
    finalColor = vec4(_Outline_Color.rgb, _Outline_Color.a * fragColor.a);
}
