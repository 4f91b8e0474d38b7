namespace Engine.Rendering;

/// <summary>The GLSL 330 source of the scene's shaders: lit (one directional light, ambient, wrapped Lambert, a soft highlight and rim) and unlit.</summary>
/// <remarks>
/// Attribute and uniform names follow raylib's defaults (vertexPosition, mvp, matModel, matNormal, colDiffuse, texture0),
/// so raylib's mesh drawing fills them; the light and material terms are set by the renderer.
/// </remarks>
internal static class LitShader
{
    /// <summary>
    /// The position gets w = 1 so the model matrix can move it; the normal gets w = 0 so
    /// translation leaves it alone, and is normalized because scaling changes its length.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The vertex stage for many copies of one mesh in one draw: each copy's model matrix comes as an attribute.</summary>
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;

        // The view and projection only: the model matrix is the instance's.
        uniform mat4 mvp;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // The cofactor matrix is the inverse transpose up to a factor, the determinant, whose sign alone survives
            // normalising: three cross products per vertex instead of a matrix inverse, which software renderers feel.
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float handedness = dot(m[0], cofactor[0]) < 0.0 ? -1.0 : 1.0;
            fragNormal = normalize(cofactor * vertexNormal) * handedness;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The fragment stage of lit materials.</summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 viewForward;
        uniform int orthographic;

        uniform int transparent;
        uniform float specularStrength;
        uniform float shininess;
        uniform float rimStrength;

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float alpha = transparent == 1 ? base.a : 1.0;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing)
                n = -n;
            vec3 toLight = -lightDirection;
            vec3 toView = orthographic == 1 ? -viewForward : normalize(viewPosition - fragPosition);
            float ndl = dot(n, toLight);
            // Wrapped Lambert lets light reach a little past the terminator, so round soft things do not look cut out.
            float diffuse = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
            vec3 halfway = normalize(toLight + toView);
            float highlight = ndl > 0.0 ? pow(max(dot(n, halfway), 0.0), shininess) * specularStrength : 0.0;
            float rim = pow(1.0 - max(dot(n, toView), 0.0), 3.0) * rimStrength;
            vec3 color = base.rgb * (ambientColor + lightColor * (diffuse + rim)) + lightColor * highlight;
            finalColor = vec4(color, alpha);
        }
        """;

    /// <summary>The fragment stage of unlit materials: the colour as it is, with nothing of the light's work.</summary>
    /// <remarks>Its own program, not a branch of the lit one: a software renderer runs both sides of a branch for every
    /// pixel, and unlit materials (the backdrop) cover the whole screen.</remarks>
    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int transparent;

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(base.rgb, transparent == 1 ? base.a : 1.0);
        }
        """;
}
