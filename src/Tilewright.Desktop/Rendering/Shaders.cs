/*
 * Builds GLSL source text for a depth-only shader pair and for a lit pair that compares against a
 * shadow map in texture1. The bodies carry no version line, so they compile only after Source has
 * prefixed one, and the same flag chooses between per-draw and per-instance transforms. LitVertex
 * hands worldPos, worldNormal and lightPos to LitFragment by name, and both declare shadowParams,
 * so a change to any of these has to be made on both sides.
 */
namespace Tilewright.Desktop;

/// <summary>
/// The scene's own GLSL 3.30 shaders: sun diffuse with a hemisphere ambient, optional shadow map, and fog. Kept small
/// so that software GL (llvmpipe) draws a full window in budget.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Ends in a newline so that the body's first declaration starts on a line of its own; a
    /// preprocessor directive runs to the end of its line.
    /// </summary>
    public const string InstancedDefine = "#define INSTANCED\n";

    /// <summary>
    /// The meaning of mvp depends on the variant. Instanced, it multiplies a position already in
    /// world space, so it must hold view and projection only; otherwise it multiplies the raw
    /// vertex and must include the model matrix. Normal example: a scale of (2,1,1) gives squared
    /// (4,1,1), so normal (1,1,0) becomes (0.25,1,0), then (0.5,1,0) after m, which is the inverse
    /// transpose's result.
    /// </summary>
    public const string LitVertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        layout(location = 8) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform mat4 lightViewProj;
        // x: on; y: one texel of the shadow map; z: depth bias; w: how far along the normal the shadow lookup starts.
        uniform vec4 shadowParams;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec4 lightPos;

        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Shapes are scaled then turned, so dividing by each axis's squared scale stands in for the inverse
            // transpose, which would cost a matrix inverse per vertex.
            mat3 m = mat3(instanceTransform);
            vec3 squared = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            worldNormal = m * (vertexNormal / max(squared, vec3(1e-8)));
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            worldNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            worldPos = world.xyz;
            // Looking the shadow up a little off the surface keeps faces from shadowing themselves (acne).
            lightPos = lightViewProj * vec4(world.xyz + normalize(worldNormal) * shadowParams.w, 1.0);
        }
        """;

    /// <summary>
    /// sunVisibility averages four shadow taps, so it returns 0, 0.25, 0.5, 0.75 or 1, and a point
    /// outside the map counts as lit. The bias grows from one to four times shadowParams.z as the
    /// face turns edge-on to the sun. Linear fog from 50 to 150 gives 0.25 at distance 75; the
    /// 0.0001 floor avoids dividing by zero when start equals end.
    /// </summary>
    public const string LitFragment = """
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec4 lightPos;
        uniform vec4 colDiffuse;
        uniform sampler2D texture1;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec4 fogColor;
        // x: 0 none, 1 linear, 2 exponential; y: start; z: end; w: density.
        uniform vec4 fogParams;
        uniform vec4 shadowParams;
        out vec4 finalColor;

        float sunVisibility(float facing)
        {
            vec3 p = lightPos.xyz / lightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0)
            {
                return 1.0;
            }

            float bias = shadowParams.z * (1.0 + 3.0 * (1.0 - facing));
            float d = p.z - bias;
            float t = shadowParams.y * 0.75;
            float lit = 0.0;
            lit += d > texture(texture1, p.xy + vec2(-t, -t)).r ? 0.0 : 1.0;
            lit += d > texture(texture1, p.xy + vec2( t, -t)).r ? 0.0 : 1.0;
            lit += d > texture(texture1, p.xy + vec2(-t,  t)).r ? 0.0 : 1.0;
            lit += d > texture(texture1, p.xy + vec2( t,  t)).r ? 0.0 : 1.0;
            return lit * 0.25;
        }

        void main()
        {
            vec3 n = normalize(worldNormal);
            float facing = max(dot(n, -sunDirection), 0.0);
            float sun = facing;
            if (shadowParams.x > 0.5 && facing > 0.0)
            {
                sun *= sunVisibility(facing);
            }

            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 colour = colDiffuse.rgb * (ambient + sunColor * sun);
            float fog = 0.0;
            if (fogParams.x > 0.5)
            {
                float distance = length(worldPos - viewPosition);
                fog = fogParams.x > 1.5
                    ? 1.0 - exp(-fogParams.w * distance)
                    : clamp((distance - fogParams.y) / max(fogParams.z - fogParams.y, 0.0001), 0.0, 1.0);
            }

            finalColor = vec4(mix(colour, fogColor.rgb, fog), colDiffuse.a);
        }
        """;

    /// <summary>
    /// Takes the same two mvp meanings as LitVertex, and reads the instance matrix from the same
    /// location 8, so one instance buffer layout serves both.
    /// </summary>
    public const string DepthVertex = """
        in vec3 vertexPosition;
        #ifdef INSTANCED
        layout(location = 8) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;

        void main()
        {
        #ifdef INSTANCED
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    /// <summary>
    /// The colour is a constant; depth comes from rasterisation, since gl_FragDepth is not written.
    /// </summary>
    public const string DepthFragment = """
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// GLSL wants the version directive ahead of other code, and the define must precede the body's
    /// #ifdef tests, so this order matters.
    /// </summary>
    public static string Source(string body, bool instanced) => "#version 330\n" + (instanced ? InstancedDefine : "") + body;
}
