namespace Zorniks.Desktop.Render;

/// <summary>
/// The renderer's GLSL programs: one that can draw every quad of the canvas, cheaper ones for
/// plain fills and the rims of shapes, and the canvas's copy to the window. A software renderer
/// compiles a program anew for every state it is drawn with, so the programs share one blend
/// state and one kind of texture, and the first frame goes through the one program alone. Colours come out premultiplied by their alpha (drawn with
/// <c>BlendMode.AlphaPremultiply</c>), so that one blend state serves every quad, opaque ones
/// too, and the canvas stays opaque. Every quad carries two numbers (a, b) in its normal's x
/// and y and its kind in z; they are constant over a quad.
/// </summary>
internal static class ShaderSources
{
    /// <summary>Passes the shape numbers and the picture radius on.</summary>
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
    /// Every kind of quad. A plain fill: (a, b) = 0, kind 0; the colour alone (what is bound is
    /// not sampled). A textured quad (a picture's inside, a glyph): (a, b) = 0,
    /// kind 1; the texture at fragTexCoord times the colour. The rim of a rounded shape:
    /// fragPicture = 0; a = corner radius + 1; b = blur when positive, minus the outline width
    /// when negative, 0 for a crisp fill. The rim of a rounded picture: fragPicture = corner
    /// radius + 1; (a, b) = the half width and the half's signed half height, from which the
    /// texture coordinate follows. In both rims z = the half width and fragTexCoord =
    /// (x - centre, |y - centre| - half height), as their pieces span both sides. The software renderer
    /// works out both sides of every choice for every pixel, so the choices are plain selects.
    /// </summary>
    public const string Quad = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShape;
        in float fragPicture;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec2 ab = fragShape.xy;
            bool picture = fragPicture > 0.0;
            bool rim = picture || ab.x > 0.5;
            float r = picture ? fragPicture - 1.0 : max(ab.x - 1.0, 0.0);
            vec2 e = vec2(abs(fragTexCoord.x) - fragShape.z, fragTexCoord.y);
            vec2 q = e + vec2(r);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float ring = picture ? 0.0 : max(-ab.y, 0.0);
            d = ring > 0.0 ? abs(d + ring * 0.5) - ring * 0.5 : d;
            float edge = clamp(0.5 - d / max(fwidth(d), 1e-4), 0.0, 1.0);
            float blur = picture ? 0.0 : max(ab.y, 0.0);
            float cover = blur > 0.0 ? 1.0 - smoothstep(-blur, blur, d) : edge;
            cover = rim ? cover : 1.0;
            vec2 hs = picture ? ab : vec2(1.0);
            vec2 uv = picture ? 0.5 + vec2(fragTexCoord.x, fragTexCoord.y + abs(hs.y)) / (2.0 * hs) : fragTexCoord;
            vec4 t = texture(texture0, uv);
            bool sampled = picture || (!rim && fragShape.z > 0.5);
            vec4 c = (sampled ? t : vec4(1.0)) * fragColor;
            c.a *= cover;
            finalColor = vec4(c.rgb * c.a, c.a);
        }
        """;

    /// <summary>A plain fill: the colour alone, as <see cref="Quad"/> draws it.</summary>
    public const string Fill = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor.rgb * fragColor.a, fragColor.a);
        }
        """;

    /// <summary>The rim of a rounded shape as <see cref="Quad"/> draws it, with no picture and nothing sampled; a plain fill too ((a, b) = 0).</summary>
    public const string Rim = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShape;
        out vec4 finalColor;
        void main()
        {
            vec2 ab = fragShape.xy;
            float r = max(ab.x - 1.0, 0.0);
            vec2 q = vec2(abs(fragTexCoord.x) - fragShape.z, fragTexCoord.y) + vec2(r);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float ring = max(-ab.y, 0.0);
            d = ring > 0.0 ? abs(d + ring * 0.5) - ring * 0.5 : d;
            float edge = clamp(0.5 - d / max(fwidth(d), 1e-4), 0.0, 1.0);
            float blur = max(ab.y, 0.0);
            float cover = blur > 0.0 ? 1.0 - smoothstep(-blur, blur, d) : edge;
            float a = fragColor.a * (ab.x > 0.5 ? cover : 1.0);
            finalColor = vec4(fragColor.rgb * a, a);
        }
        """;

    /// <summary>
    /// A scrolled list's picture laid over the gradient under it in one pass, unblended: the list
    /// texture (premultiplied) over the colour, as blending the one over the other would.
    /// </summary>
    public const string ListOver = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 list = texture(texture0, fragTexCoord);
            vec4 under = vec4(fragColor.rgb * fragColor.a, fragColor.a);
            finalColor = list + (1.0 - list.a) * under;
        }
        """;

    /// <summary>The canvas's copy to the window: position and texture coordinate alone.</summary>
    public const string CopyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>The canvas as it is: a software renderer draws this as a plain copy of pixels.</summary>
    public const string Copy = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;
}
