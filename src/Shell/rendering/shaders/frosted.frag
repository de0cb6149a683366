// A frosted panel: the blurred interface grab at this pixel, lightly tinted by the panel's colour,
// cut out by the panel sprite's alpha.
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
    vec3 color = mix(behind, fragColor.rgb, 0.35);
    finalColor = vec4(color, shape.a * fragColor.a);
}
