namespace Engine.Raylib;

/// <summary>
/// GLSL of the one lit, fogged surface shader every mesh is drawn with. A mesh's vertex colours
/// multiply the draw's colour; a mesh without them reads white (Raylib's default for the attribute).
/// </summary>
internal static class SceneShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragUv = vertexTexCoord;
            fragColor = colDiffuse * vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Many copies of one mesh in one draw. Each instance matrix carries its colour in the bottom
    /// row, which an affine transform leaves unused (0, 0, 0, 1); the shader takes it out again.
    /// Normals turn with the matrix itself (no inverse per vertex): the backend sends only matrices
    /// that turn and scale evenly here.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], 1.0) * vertexColor;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = normalize(mat3(m) * vertexNormal);
            fragUv = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    // Soft wrap-around light keeps shaded sides bright, as a casual game wants.
    public const string Fragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 eye;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int mode;
        out vec4 finalColor;
        void main()
        {
            vec3 c = fragColor.rgb;
            float a = fragColor.a;
            if (mode == 2)
            {
                float r = length(fragUv - vec2(0.5)) * 2.0;
                a *= 1.0 - smoothstep(0.2, 1.0, r);
            }
            if (mode == 1 || mode == 3)
            {
                vec3 n = normalize(fragNormal);
                float d = dot(n, -lightDir);
                float wrap = clamp(d * 0.75 + 0.25, 0.0, 1.0);
                c = c * (ambient + lightColor * wrap);
            }
            if (mode == 1 && fogRange.y > fogRange.x)
            {
                float f = clamp((length(fragWorld - eye) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                c = mix(c, fogColor, f);
            }
            finalColor = vec4(c, a);
        }
        """;
}
