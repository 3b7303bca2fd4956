using Raylib_cs;

namespace Kestrow.Engine.Desktop.Rendering;

/// <summary>
/// The shader the scene is drawn with: textured quads sample as raylib's own shader does, and circles
/// and rings are one quad each whose soft edge is worked out per pixel, in place of a polygon with a
/// fading rim (several times the vertices, which a software renderer pays for most).
/// <para>
/// A shape's quad says what it is in its texture coordinates, which a texture never takes past 1:
/// u = x + 8 + 8A for every shape, then v = y + 8B for an ellipse or ring, where (x, y) is the point in
/// its unit circle and A·64 + B the inner radius over the outer one in 4096ths (0 for a disc), or
/// v = y - 8 - 8B for a box, where (x, y) runs from -1 to 1 between its edges and A·64 + B is the radius of
/// its corners in 16ths of a pixel. x and y stay within ±3 (a quad reaches at most a pixel past its shape). Everything stays in one batch with the texts
/// and pictures.
/// </para>
/// </summary>
public static class ShapeShader
{
    /// <summary>Steps of the inner radius's share of the outer one.</summary>
    public const int InnerSteps = 4096;
    /// <summary>Steps of a pixel in a box's corner radius, and the radius from which boxes are left to polygons.</summary>
    public const int CornerSteps = 16;
    public const float MaxCornerRadius = 4095f / CornerSteps;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec2 t = fragTexCoord;
            vec2 px = dFdx(t), py = dFdy(t);
            if (t.x < 2.5)
            {
                finalColor = texture(texture0, t) * colDiffuse * fragColor;
                return;
            }
            float a = floor((t.x - 4.0) / 8.0);
            float cover;
            if (t.y < -4.0)
            {
                float b = floor((-t.y - 4.0) / 8.0);
                vec2 q = abs(vec2(t.x - 8.0 - 8.0 * a, t.y + 8.0 + 8.0 * b));
                // Pixels inside each pair of edges: (x, y) moves linearly, so its steps per pixel are exact.
                vec2 e = (1.0 - q) / max(vec2(length(vec2(px.x, py.x)), length(vec2(px.y, py.y))), vec2(1e-6));
                float r = (a * 64.0 + b) / 16.0;
                float s = r > 0.0 && e.x < r && e.y < r ? r - length(vec2(r) - e) : min(e.x, e.y);
                cover = clamp(s + 0.5, 0.0, 1.0);
                if (cover <= 0.0) discard;
                finalColor = vec4(fragColor.rgb, fragColor.a * cover) * colDiffuse;
                return;
            }
            float b = floor((t.y + 4.0) / 8.0);
            vec2 p = vec2(t.x - 8.0 - 8.0 * a, t.y - 8.0 * b);
            float inner = (a * 64.0 + b) / 4096.0;
            // The distance's change per pixel follows from the point's.
            float d = length(p);
            float g = length(vec2(dot(p, px), dot(p, py))) / max(d, 1e-6);
            g = max(g, 1e-6);
            cover = clamp((1.0 - d) / g + 0.5, 0.0, 1.0);
            if (inner > 0.0) cover *= clamp((d - inner) / g + 0.5, 0.0, 1.0);
            if (cover <= 0.0) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * cover) * colDiffuse;
        }
        """;

    private static Shader _shader;
    private static bool _tried;

    /// <summary>Whether the shader is in use (it failed to build on this display, or is not loaded yet, otherwise).</summary>
    public static bool Active { get; private set; }

    /// <summary>Draws what follows with the shader, building it the first time; false when it cannot be built.</summary>
    public static bool Begin()
    {
        if (!_tried)
        {
            _tried = true;
            _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault()) _shader = default;
        }
        if (_shader.Id == 0) return Active = false;
        Raylib.BeginShaderMode(_shader);
        return Active = true;
    }

    public static void End()
    {
        if (!Active) return;
        Raylib.EndShaderMode();
        Active = false;
    }

    /// <summary>Frees the shader; call before the window closes.</summary>
    public static void Unload()
    {
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
        _tried = false;
        Active = false;
    }
}
