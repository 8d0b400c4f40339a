namespace Zorniks.Desktop;

/// <summary>
/// The renderer's GLSL programs. Every quad carries two numbers (a, b) in its normal as the
/// direction of (a, b, 1), since rlgl normalises normals; the programs read them back as x/z and
/// y/z. They are constant over a quad.
/// </summary>
internal static class ShaderSources
{
    /// <summary>Shared by the three programs; passes the shape numbers and the picture radius on.</summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragShape;
        out float fragPicture;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragShape = vertexNormal;
            // z is no depth here (2D, no depth test): it carries the corner radius of a rounded picture.
            fragPicture = vertexPosition.z;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The rim of a rounded shape: a = corner radius + 1; b = blur when positive, minus the
    /// outline width when negative, 0 for a crisp fill; fragTexCoord = |p - centre| - half size.
    /// </summary>
    public const string Shape = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShape;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec2 ab = fragShape.xy / max(fragShape.z, 1e-9);
            float r = max(ab.x - 1.0, 0.0);
            vec2 q = fragTexCoord + vec2(r);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float ring = max(-ab.y, 0.0);
            d = ring > 0.0 ? abs(d + ring * 0.5) - ring * 0.5 : d;
            float edge = clamp(0.5 - d / max(fwidth(d), 1e-4), 0.0, 1.0);
            float blur = max(ab.y, 0.0);
            float cover = blur > 0.0 ? 1.0 - smoothstep(-blur, blur, d) : edge;
            finalColor = vec4(fragColor.rgb, fragColor.a * cover) * colDiffuse;
        }
        """;

    /// <summary>A plain fill: the colour alone, nothing sampled.</summary>
    public const string Flat = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * colDiffuse;
        }
        """;

    /// <summary>
    /// The rim of a rounded picture: fragPicture = corner radius + 1; (a, b) = the quarter's
    /// signed half size; fragTexCoord = |p - centre| - half size, from which the texture
    /// coordinate follows.
    /// </summary>
    public const string Picture = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShape;
        in float fragPicture;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec2 ab = fragShape.xy / max(fragShape.z, 1e-9);
            vec2 uv = 0.5 + (fragTexCoord + abs(ab)) / (2.0 * ab);
            vec4 tex = texture(texture0, uv);
            float r = fragPicture - 1.0;
            vec2 q = fragTexCoord + vec2(r);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float edge = clamp(0.5 - d / max(fwidth(d), 1e-4), 0.0, 1.0);
            finalColor = tex * colDiffuse * vec4(fragColor.rgb, fragColor.a * edge);
        }
        """;
}
