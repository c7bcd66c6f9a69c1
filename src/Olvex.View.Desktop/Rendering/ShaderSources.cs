namespace Olvex.View.Desktop.Rendering;

/// <summary>GLSL 3.30 fragment shaders; raylib's default vertex shader feeds them.</summary>
internal static class ShaderSources
{
    /// <summary>Rounded rectangles, outlines and circles with smooth edges, textured or plain.</summary>
    public const string Shape = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 shapeRect;   // left, bottom, width, height in framebuffer pixels
        uniform float radius;
        uniform float lineWidth;  // 0 fills the shape
        out vec4 finalColor;

        float roundedBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main()
        {
            vec2 halfSize = shapeRect.zw * 0.5;
            float d = roundedBox(gl_FragCoord.xy - (shapeRect.xy + halfSize), halfSize, radius);
            float coverage = clamp(0.5 - d, 0.0, 1.0);
            if (lineWidth > 0.0) coverage *= clamp(d + lineWidth + 0.5, 0.0, 1.0);
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor.a *= coverage;
        }
        """;

    /// <summary>
    /// The environment sphere, per pixel: each pixel's view direction in the sphere's own frame
    /// to longitude and latitude, then the equirectangular picture at that point. The picture may
    /// be split into up to four vertical tiles.
    /// </summary>
    public const string Panorama = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 viewport;       // left, bottom, width, height in framebuffer pixels
        uniform vec3 viewRight;      // camera axes in the sphere's frame
        uniform vec3 viewUp;
        uniform vec3 viewForward;
        uniform vec2 tanHalfFov;     // horizontal, vertical
        uniform vec2 centreOffset;   // shift of the projection centre, in viewport units (-1..1)
        uniform int tileCount;
        uniform vec4 tileStart;      // first core column of tiles 1..3 as a share of the width (x unused)
        uniform vec4 tileOrigin;     // left edge of each tile's texture, share of the width
        uniform vec4 tileScale;      // picture width / tile texture width
        uniform float textureAspect; // picture height / width
        uniform sampler2D tile0;
        uniform sampler2D tile1;
        uniform sampler2D tile2;
        uniform sampler2D tile3;
        out vec4 finalColor;

        const float PI = 3.14159265358979;

        vec4 sampleTile(sampler2D tile, float origin, float scale, float u, float v, vec2 gx, vec2 gy)
        {
            vec2 s = vec2(scale, 1.0);
            return textureGrad(tile, vec2((u - origin) * scale, v), gx * s, gy * s);
        }

        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0 - centreOffset;
            vec3 dir = normalize(viewForward + ndc.x * tanHalfFov.x * viewRight + ndc.y * tanHalfFov.y * viewUp);
            float u = 0.5 + atan(dir.x, dir.z) / (2.0 * PI);
            float v = 0.5 - asin(clamp(dir.y, -1.0, 1.0)) / PI;

            // u jumps from 1 to 0 behind the viewer; u shifted by half a turn jumps straight ahead
            // instead. Whichever is smooth at this pixel gives the true rate of change.
            float uShifted = fract(u + 0.5);
            vec2 du = vec2(dFdx(u), dFdy(u));
            vec2 duShifted = vec2(dFdx(uShifted), dFdy(uShifted));
            if (dot(duShifted, duShifted) < dot(du, du)) du = duShifted;
            // Near the poles a pixel spans many columns but few rows. Mipmaps blur both ways, so
            // letting the column rate pick the level would smear the rows too (a grey dot at the
            // pole). Cap it at what anisotropic filtering resolves along the row instead.
            vec2 dv = vec2(dFdx(v), dFdy(v));
            float cap = 16.0 * max(max(abs(dv.x), abs(dv.y)), 1e-6) * textureAspect;
            du = clamp(du, vec2(-cap), vec2(cap));
            vec2 gx = vec2(du.x, dv.x);
            vec2 gy = vec2(du.y, dv.y);

            vec4 colour;
            if (tileCount <= 1 || u < tileStart.y)
                colour = sampleTile(tile0, tileOrigin.x, tileScale.x, u, v, gx, gy);
            else if (tileCount == 2 || u < tileStart.z)
                colour = sampleTile(tile1, tileOrigin.y, tileScale.y, u, v, gx, gy);
            else if (tileCount == 3 || u < tileStart.w)
                colour = sampleTile(tile2, tileOrigin.z, tileScale.z, u, v, gx, gy);
            else
                colour = sampleTile(tile3, tileOrigin.w, tileScale.w, u, v, gx, gy);
            finalColor = vec4(colour.rgb, 1.0);
        }
        """;

    /// <summary>Lens-distortion correction of one eye's picture: r' = r (1 + k1 r^2 + k2 r^4).</summary>
    public const string Distortion = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 lensCentre;     // in texture coordinates
        uniform vec2 unitScale;      // texture coordinates to lens units, per axis
        uniform vec2 coefficients;   // k1, k2
        out vec4 finalColor;

        void main()
        {
            vec2 p = (fragTexCoord - lensCentre) * unitScale;
            float r2 = dot(p, p);
            vec2 source = lensCentre + p * (1.0 + coefficients.x * r2 + coefficients.y * r2 * r2) / unitScale;
            if (any(lessThan(source, vec2(0.0))) || any(greaterThan(source, vec2(1.0))))
                finalColor = vec4(0.0, 0.0, 0.0, 1.0);
            else
                finalColor = vec4(texture(texture0, source).rgb, 1.0);
        }
        """;
}
