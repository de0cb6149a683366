// The plain textured look: texture times vertex colour (optionally times _Intensity, so a sprite
// can be brighter than white on an HDR target and glow).
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D texture0;
uniform float _Intensity;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
#ifdef EMISSIVE
    c.rgb *= _Intensity;
#endif
    finalColor = c;
}
