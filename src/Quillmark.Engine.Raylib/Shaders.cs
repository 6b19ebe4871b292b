namespace Quillmark.Engine.Raylib;

/// <summary>GLSL 330 sources (OpenGL 3.3 core runs everywhere, Mesa's software driver included).</summary>
internal static class Shaders
{
    // Every mesh goes through the instanced path: one draw per mesh and material, any number of copies.
    // The copies' matrices sit at one fixed attribute location in every mesh shader: raylib leaves the per-copy
    // step on those locations in the mesh's vertex array, so another shader must not put vertex data there.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // Rotation times scale (no shear): the inverse transpose is the matrix with each axis divided by its
            // squared length, far cheaper than inverse() per vertex.
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = normalize(m * (vertexNormal / max(s2, vec3(1e-8))));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    // Shadows need only where the flattened copy lands.
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0)); }
        """;

    public const string ShadowFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    /// <summary>
    /// The lit fragment shader, with or without the shadow-map lookup. Two programs, not a uniform switch: under
    /// Mesa's llvmpipe a branch on a uniform still runs both sides for every pixel, and the nine shadow taps
    /// were a third of the software rasteriser's time with the shadows off.
    /// </summary>
    public static string LitFragment(bool shadowMap) => "#version 330\n" + (shadowMap ? "#define SHADOW_MAP\n" : "") + LitFragmentBody;

    const string LitFragmentBody = """
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 emission;
        uniform float unlit;
        out vec4 finalColor;
        #ifdef SHADOW_MAP
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform float shadowTexel;
        uniform float shadowStrength;
        uniform float shadowBias;
        uniform float shadowNormalOffset;
        // How much of the light this point misses, 0 to 1.
        float shadowed(vec3 n) {
            // Looked up a texel out along the normal: no acne on lit faces without a big depth bias.
            float facing = clamp(dot(n, -lightDir), 0.0, 1.0);
            vec3 at = fragPosition + n * shadowNormalOffset * (2.0 - facing);
            vec4 lp = lightVP * vec4(at, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 0.0;
            float z = p.z - shadowBias;
            // Percentage-closer filtering over 3 x 3 texels with bilinear weights at the edge: a 2 x 2 box of
            // bilinearly filtered tests, so an edge fades over two texels with no stair-steps (nine taps, cheap
            // enough for software GL).
            vec2 t = p.xy / shadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * shadowTexel;
            float s = 0.0;
            for (int y = -1; y <= 1; y++) {
                float wy = y == -1 ? 1.0 - f.y : (y == 1 ? f.y : 1.0);
                for (int x = -1; x <= 1; x++) {
                    float wx = x == -1 ? 1.0 - f.x : (x == 1 ? f.x : 1.0);
                    s += wx * wy * (z > texture(shadowMap, base + vec2(x, y) * shadowTexel).r ? 1.0 : 0.0);
                }
            }
            return s * 0.25;
        }
        #endif
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit > 0.5) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
        #ifdef SHADOW_MAP
            float shade = shadowed(n) * shadowStrength;
        #else
            float shade = 0.0;
        #endif
            diffuse *= 1.0 - shade;
            float sky = 0.5 + 0.5 * n.y;
            vec3 ambient = mix(vec3(0.30, 0.28, 0.33), vec3(0.58, 0.62, 0.70), sky);
            float rim = pow(1.0 - abs(n.z), 3.0) * 0.08;
            vec3 lit = base.rgb * (ambient * (1.0 - 0.3 * shade) + lightColor * diffuse * 0.72) + emission + rim;
            finalColor = vec4(pow(lit, vec3(1.0 / 1.1)), base.a);
        }
        """;

    // Signed-distance text: the atlas alpha is a distance to the outline, 0.5 on it.
    public const string SdfFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            float d = texture(texture0, fragTexCoord).a - 0.5;
            float w = max(fwidth(d), 1e-4);
            float a = smoothstep(-w, w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;

    // Lays the blurred frame into a rounded rectangle (framebuffer pixels, origin bottom-left).
    public const string RoundedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 box;
        uniform float radius;
        out vec4 finalColor;
        void main() {
            vec2 centre = (box.xy + box.zw) * 0.5;
            vec2 ext = (box.zw - box.xy) * 0.5;
            float r = min(radius, min(ext.x, ext.y));
            vec2 q = abs(gl_FragCoord.xy - centre) - ext + vec2(r);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float a = clamp(0.5 - d, 0.0, 1.0);
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(c.rgb, c.a * a);
        }
        """;

    // One direction of a separable Gaussian; run across, then down.
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec2 direction;
        uniform float radius;
        out vec4 finalColor;
        void main() {
            vec2 step = direction * texel * max(radius, 0.0) / 3.2307692308;
            vec4 sum = texture(texture0, fragTexCoord) * 0.2270270270;
            sum += texture(texture0, fragTexCoord + step * 1.3846153846) * 0.3162162162;
            sum += texture(texture0, fragTexCoord - step * 1.3846153846) * 0.3162162162;
            sum += texture(texture0, fragTexCoord + step * 3.2307692308) * 0.0702702703;
            sum += texture(texture0, fragTexCoord - step * 3.2307692308) * 0.0702702703;
            finalColor = vec4(sum.rgb, 1.0);
        }
        """;
}
