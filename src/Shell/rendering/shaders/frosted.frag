// A frosted panel: the blurred interface grab at this pixel, tinted towards the panel's colour by
// its alpha, cut out by the panel sprite's shape (the panel itself covers what is behind it).
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D texture0;
uniform sampler2D _UIGrabPassCacheRT;
uniform vec4 _TargetSize;

void main()
{
    vec4 shape = texture(texture0, fragTexCoord);
    vec3 behind = texture(_UIGrabPassCacheRT, gl_FragCoord.xy * _TargetSize.zw).rgb;
    finalColor = vec4(mix(behind, fragColor.rgb, fragColor.a * 0.5), shape.a);
}
