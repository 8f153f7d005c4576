namespace Tavrune.Engine.RaylibBackend;

/// <summary>The GLSL of the 3D pass and the post effect (OpenGL 3.3 core, which Mesa's software renderer has).</summary>
internal static class SceneShaders
{
    /// <summary>Location of the per-instance model matrix; it takes four attribute slots.</summary>
    public const int InstanceLocation = 6;

    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 6) in mat4 instanceModel;
        uniform mat4 worldToClip;
        uniform vec4 uvTransform;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec2 uv;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            worldPosition = world.xyz;
            // For a turn with a scale, dividing by the squared scale before the model matrix is
            // its inverse transpose: normals stay square to stretched boxes.
            mat3 m = mat3(instanceModel);
            vec3 squared = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            worldNormal = m * (vertexNormal / max(squared, vec3(1e-8)));
            uv = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            gl_Position = worldToClip * world;
        }
        """;

    /// <summary>The fog's share at a point, which the 3D stages share.</summary>
    public const string Fog = """
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec3 fogRange;
        // fogRange: start, end, and 1 when fog is on.
        float fogAt(vec3 p)
        {
            return fogRange.z * clamp((distance(p, cameraPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The finish of a 3D fragment's colour: the post effect's colour filter (here, so that it
    /// costs no pass of its own) and, in the bloom's pass, only what is brighter than the threshold.
    /// </summary>
    public const string Finish = """
        uniform vec3 filterSettings;
        uniform float brightThreshold;
        // filterSettings: 1 when on, the contrast and the saturation.
        vec3 finish(vec3 color)
        {
            if (filterSettings.x > 0.5)
            {
                color = (color - 0.5) * filterSettings.y + 0.5;
                color = mix(vec3(dot(color, vec3(0.299, 0.587, 0.114))), color, filterSettings.z);
            }
            if (brightThreshold >= 0.0)
            {
                float bright = max(color.r, max(color.g, color.b));
                color *= max(bright - brightThreshold, 0.0) / max(1.0 - brightThreshold, 0.001);
            }
            return clamp(color, 0.0, 1.0);
        }
        """;

    public const string LitFragment = $$"""
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float lit;
        uniform float glow;
        out vec4 finalColor;
        {{Fog}}
        {{Finish}}
        void main()
        {
            vec4 base = texture(texture0, uv) * colDiffuse;
            vec3 n = normalize(worldNormal);
            float lambert = max(dot(n, -lightDirection), 0.0);
            vec3 light = mix(vec3(1.0), ambient + lightColor * lambert, lit);
            vec3 color = base.rgb * light + base.rgb * glow;
            color = mix(color, fogColor, fogAt(worldPosition));
            finalColor = vec4(finish(color), base.a);
        }
        """;

    /// <summary>
    /// A corner of the triangle around a particle's square, already facing the camera. The colour
    /// is the particle's, the same at every corner, and so is its fog: both are worked out here
    /// and handed on flat, which leaves the renderer two values to interpolate. Fog hides an
    /// additive particle by taking its light away (adding fog colour would brighten the fog), a
    /// blended one by turning it fog-coloured as a surface would.
    /// </summary>
    public const string ParticleVertex = $$"""
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 worldToClip;
        uniform vec4 colDiffuse;
        uniform float additive;
        out vec2 uv;
        flat out vec4 tint;
        {{Fog}}
        void main()
        {
            uv = vertexTexCoord;
            vec4 base = vertexColor * colDiffuse;
            float fog = fogAt(vertexPosition);
            tint = additive > 0.5 ? vec4(base.rgb, base.a * (1.0 - fog)) : vec4(mix(base.rgb, fogColor, fog), base.a);
            gl_Position = worldToClip * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Unlit: the texture times the tint, inside the square only (the triangle around it reaches
    /// texture coordinates outside 0 to 1).
    /// </summary>
    public const string ParticleFragment = $$"""
        #version 330
        in vec2 uv;
        flat in vec4 tint;
        uniform sampler2D texture0;
        out vec4 finalColor;
        {{Finish}}
        void main()
        {
            if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0)
            {
                discard;
            }
            vec4 base = texture(texture0, uv) * tint;
            finalColor = vec4(finish(base.rgb), base.a);
        }
        """;

    /// <summary>
    /// A particle drawn as one point sprite: its square's side on screen is its world size over
    /// its distance ahead, in pixels of the target being drawn. A square under a pixel is drawn
    /// as a pixel with its coverage taken out of its alpha, which is what the blend then spends.
    /// Colour and fog as <see cref="ParticleVertex"/>.
    /// </summary>
    public const string ParticlePointVertex = $$"""
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in float vertexSize;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 worldToClip;
        uniform vec4 colDiffuse;
        uniform float additive;
        // pixelsPerUnit: pixels per world unit at one unit ahead; maxPointSize: the renderer's cap.
        uniform float pixelsPerUnit;
        uniform float maxPointSize;
        flat out vec4 tint;
        {{Fog}}
        void main()
        {
            vec4 base = vertexColor * colDiffuse;
            float fog = fogAt(vertexPosition);
            tint = additive > 0.5 ? vec4(base.rgb, base.a * (1.0 - fog)) : vec4(mix(base.rgb, fogColor, fog), base.a);
            gl_Position = worldToClip * vec4(vertexPosition, 1.0);
            float side = vertexSize * pixelsPerUnit / gl_Position.w;
            tint.a *= min(side * side, 1.0);
            gl_PointSize = clamp(side, 1.0, maxPointSize);
        }
        """;

    /// <summary>Unlit: the texture times the tint over the whole point.</summary>
    public const string ParticlePointFragment = $$"""
        #version 330
        flat in vec4 tint;
        uniform sampler2D texture0;
        out vec4 finalColor;
        {{Finish}}
        void main()
        {
            vec4 base = texture(texture0, gl_PointCoord) * tint;
            finalColor = vec4(finish(base.rgb), base.a);
        }
        """;

    /// <summary>The vertex stage of the full-screen passes, as the native 2D batch feeds it.</summary>
    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        void main()
        {
            uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Spreads the small bright picture over the screen, added to what is there: a ring of
    /// bilinear taps whose radius grows with the diffusion.
    /// </summary>
    public const string BloomFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec2 spread;
        uniform float intensity;
        out vec4 finalColor;
        void main()
        {
            vec3 sum = texture(texture0, uv).rgb * 0.2;
            sum += texture(texture0, uv + vec2(spread.x, 0.0)).rgb * 0.1;
            sum += texture(texture0, uv - vec2(spread.x, 0.0)).rgb * 0.1;
            sum += texture(texture0, uv + vec2(0.0, spread.y)).rgb * 0.1;
            sum += texture(texture0, uv - vec2(0.0, spread.y)).rgb * 0.1;
            sum += texture(texture0, uv + spread * 0.7).rgb * 0.1;
            sum += texture(texture0, uv - spread * 0.7).rgb * 0.1;
            sum += texture(texture0, uv + vec2(spread.x, -spread.y) * 0.7).rgb * 0.1;
            sum += texture(texture0, uv + vec2(-spread.x, spread.y) * 0.7).rgb * 0.1;
            finalColor = vec4(sum * intensity, 1.0);
        }
        """;
}
