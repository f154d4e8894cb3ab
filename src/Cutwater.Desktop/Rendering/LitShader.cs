/*
 * GLSL sources for two stages joined by fragTexCoord and fragNormal; raylib binds the vertex
 * inputs, matrices, texture0 and colDiffuse by their names, so renaming one breaks that link,
 * while the light uniforms and unlit need setting separately.
 */
namespace Cutwater.Desktop;

/// <summary>Directional diffuse plus ambient; colour × texture × alpha; "unlit" skips the light.</summary>
static class LitShader
{
    /// <summary>
    /// The normal's w of 0 keeps any translation in matNormal out of it.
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
    /// Interpolation shortens normals, hence the second normalize; lightDir is not normalized here,
    /// so it must arrive at unit length, pointing away from the light. Ambient 0.4 plus light 0.8
    /// at d = 1 makes 1.2, capped to 1.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, -lightDir), 0.0);
            vec3 lit = base.rgb * min(ambient + lightColor * d, vec3(1.0));
            finalColor = vec4(mix(lit, base.rgb, unlit), base.a);
        }
        """;
}
