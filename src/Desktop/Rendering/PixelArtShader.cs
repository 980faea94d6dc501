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
            // Window pixels per texel, whole part; the derivative is only near a whole scale, hence the margin.
            vec2 k = sharp > 0.5 ? max(floor(1.0 / max(span, vec2(1e-5)) + 0.01), vec2(1.0)) : vec2(1.0);
            vec2 d = fract(t) - 0.5;
            vec2 r = 0.5 - 0.5 / k;
            t = floor(t) + (d - clamp(d, -r, r)) * k + 0.5;
            vec2 c0 = floor(t - 0.5) + 0.5;
            // Four taps, always (a software renderer runs both sides of a branch): the texel centres
            // around the sample, blended by hand with alpha premultiplied so that a clear neighbour
            // never darkens an edge; or, where a pixel spans more than a texel (text drawn small),
            // four filtered taps across the pixel, so thin strokes keep their weight.
            float small = step(1.25, max(span.x, span.y));
            vec2 dx = dFdx(fragTexCoord) * 0.25, dy = dFdy(fragTexCoord) * 0.25;
            vec2 w = mix(t - c0, vec2(0.5), small);
            vec4 p = mix(
                mix(tap(mix(c0 / size, fragTexCoord - dx - dy, small)), tap(mix((c0 + vec2(1.0, 0.0)) / size, fragTexCoord + dx - dy, small)), w.x),
                mix(tap(mix((c0 + vec2(0.0, 1.0)) / size, fragTexCoord - dx + dy, small)), tap(mix((c0 + vec2(1.0, 1.0)) / size, fragTexCoord + dx + dy, small)), w.x),
                w.y);
            vec4 c = vec4(p.a > 0.0 ? p.rgb / p.a : vec3(0.0), p.a) * colDiffuse * fragColor;
            finalColor = vec4(mix(c.rgb, vec3(1.0), flash), c.a);
        }
        """;
}
