using Raylib_cs;

namespace Kestrow.Engine.Desktop.Rendering;

/// <summary>
/// The shader the scene is drawn with: textured quads sample as raylib's own shader does, and circles
/// and rings are one quad each whose soft edge is worked out per pixel, in place of a polygon with a
/// fading rim (several times the vertices, which a software renderer pays for most).
/// <para>
/// A shape's quad says what it is in its texture coordinates, which a texture never takes past 1:
/// u = x + 4 + 4A and v = y + 4B, where (x, y) is the point in the shape's unit circle (each within
/// ±1.5) and A·64 + B is the inner radius over the outer one in 4096ths (0 for a disc). Everything
/// stays in one batch with the texts and pictures.
/// </para>
/// </summary>
public static class ShapeShader
{
    /// <summary>Steps of the inner radius's share of the outer one.</summary>
    public const int InnerSteps = 4096;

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
            if (t.x < 2.0)
            {
                finalColor = texture(texture0, t) * colDiffuse * fragColor;
                return;
            }
            float a = floor((t.x - 2.0) / 4.0), b = floor((t.y + 2.0) / 4.0);
            vec2 p = vec2(t.x - 4.0 - 4.0 * a, t.y - 4.0 * b);
            float inner = (a * 64.0 + b) / 4096.0;
            // p moves linearly across the screen, so its steps per pixel are exact; the distance's
            // change per pixel follows from them.
            vec2 px = dFdx(t), py = dFdy(t);
            float d = length(p);
            float g = length(vec2(dot(p, px), dot(p, py))) / max(d, 1e-6);
            g = max(g, 1e-6);
            float cover = clamp((1.0 - d) / g + 0.5, 0.0, 1.0);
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
