namespace Olvex.View.Desktop.Rendering;

/// <summary>GLSL 3.30 shaders; raylib's default vertex shader feeds those without their own.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// The UI's quads as raylib's own vertex shader places them, each with the shape it belongs to
    /// (raylib's names for the attributes it shares, so the shader warm-up finds them).
    /// </summary>
    public const string UiVertex = """
        #version 330
        layout(location = 0) in vec2 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 shape;
        layout(location = 5) in vec2 edge;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec4 shapeRect;
        flat out vec2 shapeEdge;

        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            shapeRect = shape;
            shapeEdge = edge;
            gl_Position = mvp * vec4(vertexPosition, -0.5, 1.0);
        }
        """;

    /// <summary>The UI's plain quads: raylib's own arithmetic.</summary>
    public const string UiPlain = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    /// <summary>
    /// The UI's quads on the edge of a rounded rectangle, outline or circle, textured or plain,
    /// smoothed by how much of each pixel the shape covers.
    /// </summary>
    public const string Ui = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec4 shapeRect;   // left, bottom, width, height in framebuffer pixels
        flat in vec2 shapeEdge;   // corner radius, outline width (0 fills the shape)
        uniform sampler2D texture0;
        out vec4 finalColor;

        float roundedBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
            float radius = shapeEdge.x, lineWidth = shapeEdge.y;
            vec2 halfSize = shapeRect.zw * 0.5;
            float d = roundedBox(gl_FragCoord.xy - (shapeRect.xy + halfSize), halfSize, radius);
            float coverage = clamp(0.5 - d, 0.0, 1.0);
            if (lineWidth > 0.0) coverage *= clamp(d + lineWidth + 0.5, 0.0, 1.0);
            finalColor.a *= coverage;
        }
        """;

    /// <summary>
    /// The environment sphere as geometry: each vertex a point of the unit sphere in the sphere's
    /// own frame, put through the camera. The point goes on to the fragment turned about the
    /// vertical axis so that the middle of the band being drawn looks straight ahead; being a
    /// linear function of the vertices, it arrives exact at every pixel.
    /// </summary>
    public const string PanoramaVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform vec3 viewRight;      // camera axes in the sphere's frame
        uniform vec3 viewUp;
        uniform vec3 viewForward;
        uniform vec2 tanHalfFov;     // horizontal, vertical
        uniform float centreShift;   // sideways shift of the projection centre, in viewport units (-1..1)
        uniform vec2 bandTurn;       // sine and cosine of the band's middle longitude
        out vec3 bandPoint;

        const float Near = 0.05;
        const float Far = 4.0;

        void main()
        {
            vec3 p = vertexPosition;
            float x = dot(p, viewRight), y = dot(p, viewUp), z = dot(p, viewForward);
            gl_Position = vec4(x / tanHalfFov.x + centreShift * z, y / tanHalfFov.y,
                               (Far + Near) / (Far - Near) * z - 2.0 * Far * Near / (Far - Near), z);
            bandPoint = vec3(p.x * bandTurn.y - p.z * bandTurn.x, p.y, p.x * bandTurn.x + p.z * bandTurn.y);
        }
        """;

    /// <summary>
    /// The equirectangular picture at each pixel's direction: longitude from the band's middle
    /// (so it never jumps inside a band) and latitude, then one fetch from the band's texture.
    /// </summary>
    public const string Panorama = """
        #version 330
        in vec3 bandPoint;
        uniform sampler2D texture0;
        uniform float bandU;         // the band's middle in its texture's u
        uniform float tileScale;     // picture width / texture width
        uniform float textureAspect; // picture height / width
        out vec4 finalColor;

        const float PI = 3.14159265358979;

        void main()
        {
            float turn = atan(bandPoint.x, bandPoint.z) / (2.0 * PI);
            float v = 0.5 - atan(bandPoint.y, length(bandPoint.xz)) / PI;

            // Near the poles a pixel spans many columns but few rows. Mipmaps blur both ways, so
            // letting the column rate pick the level would smear the rows too (a grey dot at the
            // pole). Cap it at what anisotropic filtering resolves along the row instead.
            vec2 du = vec2(dFdx(turn), dFdy(turn));
            vec2 dv = vec2(dFdx(v), dFdy(v));
            float cap = 16.0 * max(max(abs(dv.x), abs(dv.y)), 1e-6) * textureAspect;
            du = clamp(du, vec2(-cap), vec2(cap)) * tileScale;
            vec4 colour = textureGrad(texture0, vec2(bandU + turn * tileScale, v), vec2(du.x, dv.x), vec2(du.y, dv.y));
            finalColor = vec4(colour.rgb, 1.0);
        }
        """;

    /// <summary>
    /// Lens-distortion correction of one eye's picture: r' = r (1 + k1 r^2 + k2 r^4). The eye is
    /// a rectangle of its texture; outside it the lens shows black.
    /// </summary>
    public const string Distortion = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 eyeRect;        // the eye's corner and size in texture coordinates
        uniform vec2 lensCentre;     // in the eye's own coordinates (0..1)
        uniform vec2 unitScale;      // eye coordinates to lens units, per axis
        uniform vec2 coefficients;   // k1, k2
        out vec4 finalColor;

        void main()
        {
            vec2 p = ((fragTexCoord - eyeRect.xy) / eyeRect.zw - lensCentre) * unitScale;
            float r2 = dot(p, p);
            vec2 source = lensCentre + p * (1.0 + coefficients.x * r2 + coefficients.y * r2 * r2) / unitScale;
            float inside = float(all(greaterThanEqual(source, vec2(0.0))) && all(lessThanEqual(source, vec2(1.0))));
            // Half a texel in from the eye's edges, so filtering never reads the other eye.
            vec2 margin = 0.5 / (vec2(textureSize(texture0, 0)) * eyeRect.zw);
            vec2 sampled = eyeRect.xy + clamp(source, margin, 1.0 - margin) * eyeRect.zw;
            finalColor = vec4(texture(texture0, sampled).rgb * inside, 1.0);
        }
        """;
}
