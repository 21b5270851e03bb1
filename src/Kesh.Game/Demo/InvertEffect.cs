/*
 * Supplies a material whose fragment shader outputs one minus each colour channel at full opacity,
 * so 0.25 becomes 0.75.
 */
using Kesh.Engine;

namespace Kesh.Game.Demo;

/// <summary>An image effect that turns its camera's picture into its negative.</summary>
internal sealed class InvertEffect : Component, IImageEffect
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(1.0 - c.rgb, 1.0);
        }
        """;

    private static Material? shared;

    /// <summary>
    /// The first read builds the material; later reads, from any instance, return the same one.
    /// </summary>
    public Material? effectMaterial => shared ??= new Material(new Shader("Demo/Invert", null, Fragment));
}
