// The override silhouette: where the sprite is opaque enough, write (colour writes are masked off by
// the pass state, so only the stencil records the shape).
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D texture0;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    if (c.a * fragColor.a < 0.5) discard;
    finalColor = vec4(1.0);
}
