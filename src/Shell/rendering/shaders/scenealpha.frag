// A scene sprite faded by _Alpha on top of its own alpha.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D texture0;
uniform float _Alpha;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    c.a *= _Alpha;
    finalColor = c;
}
