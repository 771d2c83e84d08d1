using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// A fragment program over Raylib's default vertex stage, used for the few things plain tinted textures cannot do.
/// If the driver refuses it, <see cref="Available"/> is false and the drawing falls back to plain textures.
/// </summary>
internal sealed unsafe class FragmentShader : IDisposable
{
    private Shader _shader;

    public FragmentShader(string what, string source)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(source + "\0");
        fixed (byte* fs = bytes) _shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        Available = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!Available) Log.Warning($"The {what} shader did not compile; it is drawn without it.");
    }

    public bool Available { get; }

    public int Location(string uniform) => Available ? Raylib.GetShaderLocation(_shader, uniform) : -1;

    public void Begin() => Raylib.BeginShaderMode(_shader);

    public static void End() => Raylib.EndShaderMode();

    public void Set(int location, float value) => Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Float);

    public void Set(int location, Vector4 value) => Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Vec4);

    public void Dispose()
    {
        if (Available) Raylib.UnloadShader(_shader);
        _shader = default;
    }

    /// <summary>
    /// The "colour_scroll" material: the picture's colours slide sideways through its own shape, so the rainbow block's
    /// stripes scroll while its rounded outline stays put. The picture must tile across its width.
    /// </summary>
    public const string ScrollSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 region;
        uniform float offset;
        out vec4 finalColor;
        void main()
        {
            vec4 shape = texture(texture0, fragTexCoord);
            float u = region.x + fract((fragTexCoord.x - region.x) / region.z - offset) * region.z;
            // The wrapped coordinate jumps at the seam; a fixed level keeps the sampler from picking a tiny mip there.
            vec3 colour = textureLod(texture0, vec2(u, fragTexCoord.y), 0.0).rgb;
            finalColor = vec4(colour, shape.a) * colDiffuse * fragColor;
        }
        """;

    /// <summary>
    /// Text from distance fields: the glyph is cut where the field crosses <c>edge</c> (0.5 is its own outline, less is
    /// fatter), with an edge as soft as one screen pixel plus <c>softness</c>.
    /// </summary>
    public const string DistanceTextSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float edge;
        uniform float softness;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float w = length(vec2(dFdx(d), dFdy(d))) * 0.7 + softness;
            // Where the field runs out (0) there is no glyph, however soft or fat the cut.
            float a = smoothstep(edge - w, edge + w, d) * smoothstep(0.0, 0.05, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;
}
