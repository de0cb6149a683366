// Shows the scene camera's quarter-size copy ("_WLFinalSource") over a sprite's rectangle.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D _WLFinalSource;

void main()
{
    // Render textures keep their top row at v = 1; sprites at v = 0.
    finalColor = vec4(texture(_WLFinalSource, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)).rgb, 1.0) * fragColor;
}
