namespace Zorniks.Desktop;

/// <summary>
/// The renderer's GLSL programs; textured quads go through raylib's own, which is compiled
/// anyway. Every quad carries two numbers (a, b) in its normal as the direction of (a, b, 1);
/// the programs read them back as x/z and y/z. They are constant over a quad.
/// </summary>
internal static class ShaderSources
{
    /// <summary>Shared by the two programs; passes the shape numbers and the picture radius on.</summary>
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
    /// The rim of a rounded shape or of a rounded picture, one program for both so that a cold
    /// shader cache has one fewer to compile (rims are few pixels, so the shared work costs little).
    /// A shape: fragPicture = 0; a = corner radius + 1; b = blur when positive, minus the outline
    /// width when negative, 0 for a crisp fill; the white texture is bound. A picture:
    /// fragPicture = corner radius + 1; (a, b) = the quarter's signed half size, from which the
    /// texture coordinate follows. In both, fragTexCoord = |p - centre| - half size.
    /// </summary>
    public const string Edge = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShape;
        in float fragPicture;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec2 ab = fragShape.xy / max(fragShape.z, 1e-9);
            bool picture = fragPicture > 0.0;
            float r = picture ? fragPicture - 1.0 : max(ab.x - 1.0, 0.0);
            vec2 q = fragTexCoord + vec2(r);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float ring = picture ? 0.0 : max(-ab.y, 0.0);
            d = ring > 0.0 ? abs(d + ring * 0.5) - ring * 0.5 : d;
            float edge = clamp(0.5 - d / max(fwidth(d), 1e-4), 0.0, 1.0);
            float blur = picture ? 0.0 : max(ab.y, 0.0);
            float cover = blur > 0.0 ? 1.0 - smoothstep(-blur, blur, d) : edge;
            vec2 uv = picture ? 0.5 + (fragTexCoord + abs(ab)) / (2.0 * ab) : vec2(0.5);
            finalColor = texture(texture0, uv) * vec4(fragColor.rgb, fragColor.a * cover);
        }
        """;

    /// <summary>A plain fill: the colour alone, nothing sampled.</summary>
    public const string Flat = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
