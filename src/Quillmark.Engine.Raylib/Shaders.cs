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
        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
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

    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 emission;
        uniform float unlit;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit > 0.5) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 ambient = mix(vec3(0.30, 0.28, 0.33), vec3(0.58, 0.62, 0.70), sky);
            float rim = pow(1.0 - abs(n.z), 3.0) * 0.08;
            vec3 lit = base.rgb * (ambient + lightColor * diffuse * 0.72) + emission + rim;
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
