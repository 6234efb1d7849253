/*
 * Holds the GLSL 330 vertex and fragment sources as constants. Attributes, matrices, texture0 and
 * colDiffuse carry raylib's default names, which it binds itself; the lighting uniforms must be
 * set by the caller.
 */
namespace Embervale.Engine.Graphics;

/// <summary>The mesh shader: texture × colour, lit by up to four directional lights plus ambient unless unlit.</summary>
internal static class RaylibShaders
{
    /// <summary>
    /// Must equal the literal 4 in the fragment source's arrays and loop.
    /// </summary>
    public const int MaxLights = 4;

    /// <summary>
    /// The zero w keeps translation out of the normal.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light directions point away from the light, hence the minus: normal (0, 1, 0) with direction
    /// (0, -1, 0) gives 1, full colour. Surfaces facing away clamp to 0.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (lit == 0)
            {
                finalColor = base;
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 light = ambient;
            for (int i = 0; i < 4; i++)
            {
                if (i >= lightCount) break;
                light += max(dot(n, -lightDir[i]), 0.0) * lightColor[i];
            }
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;
}
