namespace Dropling.Desktop.Rendering;

/// The fragment shader every canvas picture is drawn with. Pictures are point-sampled textures;
/// this samples them so that a texel drawn k or more whole window pixels wide (k = the whole part
/// of its scale) stays flat and blends only across one edge pixel, which looks like scaling the
/// picture up by k and then smoothly to the window, without drawing it twice. "sharp" 0 gives
/// plain smooth filtering; at a whole scale it is exact point sampling. A texture drawn smaller
/// than its texels (text) is averaged over each pixel instead. "flash" whitens the picture.
public static class PixelArtShader
{
    public const string Source = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float flash;
        uniform float sharp;
        out vec4 finalColor;

        vec4 tap(vec2 uv)
        {
            vec4 c = texture(texture0, uv);
            return vec4(c.rgb * c.a, c.a);
        }

        void main()
        {
            vec2 size = vec2(textureSize(texture0, 0));
            vec2 t = fragTexCoord * size;
            vec2 span = fwidth(t);
            // Derivatives are taken here, outside the branches, where every pixel of a quad runs them.
            vec2 dx = dFdx(fragTexCoord) * 0.25, dy = dFdy(fragTexCoord) * 0.25;
            vec4 p;
            if (max(span.x, span.y) > 1.25)
            {
                // More than a texel per pixel (text from its atlas, drawn small): four filtered taps
                // across the pixel, so thin strokes neither vanish nor flicker.
                p = (tap(fragTexCoord + dx + dy) + tap(fragTexCoord + dx - dy) + tap(fragTexCoord - dx + dy) + tap(fragTexCoord - dx - dy)) * 0.25;
            }
            else
            {
                // Window pixels per texel, whole part; the derivative is only near a whole scale, hence the margin.
                vec2 k = sharp > 0.5 ? max(floor(1.0 / max(span, vec2(1e-5)) + 0.01), vec2(1.0)) : vec2(1.0);
                vec2 d = fract(t) - 0.5;
                vec2 r = 0.5 - 0.5 / k;
                t = floor(t) + (d - clamp(d, -r, r)) * k + 0.5;
                // Bilinear by hand between the four nearest texel centres, alpha premultiplied so that a
                // clear neighbour never darkens an edge.
                vec2 c0 = floor(t - 0.5) + 0.5;
                vec2 w = t - c0;
                if (w.x == 0.0 && w.y == 0.0) p = tap(c0 / size);
                else p = mix(mix(tap(c0 / size), tap((c0 + vec2(1.0, 0.0)) / size), w.x),
                             mix(tap((c0 + vec2(0.0, 1.0)) / size), tap((c0 + vec2(1.0, 1.0)) / size), w.x), w.y);
            }
            vec4 c = vec4(p.a > 0.0 ? p.rgb / p.a : vec3(0.0), p.a) * colDiffuse * fragColor;
            finalColor = vec4(mix(c.rgb, vec3(1.0), flash), c.a);
        }
        """;
}
