using Moonshell.Engine;
using Raylib_cs;

namespace Moonshell.Desktop.Rendering;

/// <summary>The sprite shader that applies a renderer's "_Brightness", "_Saturation" and "_Hue" values.</summary>
/// <remarks>
/// Sprites whose values are neutral (brightness 1, saturation 1, hue 0) draw with raylib's default
/// shader in one batch; only the others switch to this shader. Hue is a shift in turns (1 = a full
/// turn of the colour wheel), saturation 0 gives grey, brightness multiplies the colour.
/// </remarks>
internal sealed class SpriteShader : IDisposable
{
    public const string Brightness = "_Brightness";
    public const string Saturation = "_Saturation";
    public const string Hue = "_Hue";

    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float brightness;
        uniform float saturation;
        uniform float hue;
        out vec4 finalColor;

        // Turns a colour about the grey axis by an angle in radians.
        vec3 rotateHue(vec3 c, float angle)
        {
            const vec3 k = vec3(0.57735);
            float cosA = cos(angle);
            return c * cosA + cross(k, c) * sin(angle) + k * dot(k, c) * (1.0 - cosA);
        }

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 rgb = rotateHue(c.rgb, hue * 6.2831853);
            float grey = dot(rgb, vec3(0.299, 0.587, 0.114));
            rgb = mix(vec3(grey), rgb, saturation) * brightness;
            finalColor = vec4(clamp(rgb, 0.0, 1.0), c.a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _brightness;
    private readonly int _saturation;
    private readonly int _hue;

    public SpriteShader()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        Valid = Raylib.IsShaderValid(_shader);
        if (!Valid)
        {
            Log.Warning("the sprite colour shader did not compile; brightness, saturation and hue will not show");
            return;
        }
        _brightness = Raylib.GetShaderLocation(_shader, "brightness");
        _saturation = Raylib.GetShaderLocation(_shader, "saturation");
        _hue = Raylib.GetShaderLocation(_shader, "hue");
    }

    /// <summary>Gets whether the shader compiled.</summary>
    public bool Valid { get; }

    /// <summary>Reads the renderer's colour values; false when they are all neutral.</summary>
    public static bool TryGetValues(Renderer renderer, out float brightness, out float saturation, out float hue)
    {
        brightness = renderer.GetDrawnFloat(Brightness, 1f);
        saturation = renderer.GetDrawnFloat(Saturation, 1f);
        hue = renderer.GetDrawnFloat(Hue, 0f);
        return brightness != 1f || saturation != 1f || hue != 0f;
    }

    /// <summary>Draws what follows with these values until <see cref="End"/>.</summary>
    public void Begin(float brightness, float saturation, float hue)
    {
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _brightness, brightness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _saturation, saturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _hue, hue, ShaderUniformDataType.Float);
    }

    /// <summary>Goes back to the default shader.</summary>
    public void End() => Raylib.EndShaderMode();

    public void Dispose()
    {
        if (Valid)
            Raylib.UnloadShader(_shader);
    }
}
