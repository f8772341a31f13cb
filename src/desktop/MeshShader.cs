using System.Numerics;
using System.Reflection;
using Raylib_cs;
using Color = Engine.Color;

namespace Desktop;

/// <summary>A compiled shader program for meshes with the uniform locations the renderer sets.</summary>
internal sealed unsafe class MeshShader : IDisposable
{
    /// <summary>Direction towards the light in the world: from above, a little to the left and in front.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.3f, 0.8f, -0.5f));

    /// <summary>Share of the colour a face turned away from the light keeps.</summary>
    public const float Ambient = 0.6f;

    private readonly Shader _shader;
    private readonly int _mvp;
    private readonly int _normalMatrix;
    private readonly int _texture;
    private readonly int _lightDirection;
    private readonly int _ambient;
    private readonly int[] _colors;
    private readonly Vector4[] _colorsSet;
    private float _ambientSet = float.NaN;

    private MeshShader(string name, Shader shader, string[] colorProperties)
    {
        Name = name;
        _shader = shader;
        _mvp = Location("mvp");
        _normalMatrix = Location("normalMatrix");
        _texture = Location("texture0");
        _lightDirection = Location("lightDirection");
        _ambient = Location("ambient");
        ColorProperties = colorProperties;
        _colors = new int[colorProperties.Length];
        _colorsSet = new Vector4[colorProperties.Length];
        _colorsSet.AsSpan().Fill(new Vector4(float.NaN));
        for (int i = 0; i < colorProperties.Length; i++)
        {
            _colors[i] = Location(colorProperties[i]);
        }
    }

    public string Name { get; }

    /// <summary>The material colour properties this shader reads, in the order of <see cref="SetColor"/>'s slots.</summary>
    public string[] ColorProperties { get; }

    /// <summary>
    /// Compiles the shared vertex shader with the named fragment shader from the assembly's resources;
    /// <paramref name="untextured"/> compiles its variant for materials without a texture.
    /// </summary>
    public static MeshShader Load(string fragmentName, bool untextured, params string[] colorProperties)
    {
        string vs = ReadResource("mesh.vs");
        string fs = ReadResource(fragmentName + ".fs");
        if (untextured)
        {
            // Definitions go right after the version line, which must stay first.
            int lineEnd = fs.IndexOf('\n');
            fs = fs[..(lineEnd + 1)] + "#define UNTEXTURED\n" + fs[(lineEnd + 1)..];
            fragmentName += " (untextured)";
        }
        Shader shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"The '{fragmentName}' shader did not compile or link; the window library's log above says why.");
        }
        return new MeshShader(fragmentName, shader, colorProperties);
    }

    /// <summary>
    /// Makes this the program for the draws that follow, until <see cref="End"/> or another shader begins.
    /// Colours and lighting set since are remembered, so only changes go to the GPU.
    /// </summary>
    public void Begin()
    {
        Rlgl.EnableShader(_shader.Id);
        Vector3 light = LightDirection;
        Rlgl.SetUniform(_lightDirection, &light, (int)ShaderUniformDataType.Vec3, 1);
        int unit = 0;
        Rlgl.SetUniform(_texture, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>Whether the next draws take light or show their colour as it is.</summary>
    public void SetLit(bool lit)
    {
        float ambient = lit ? Ambient : 1f;
        if (ambient == _ambientSet)
        {
            return;
        }
        _ambientSet = ambient;
        Rlgl.SetUniform(_ambient, &ambient, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>
    /// Sets the transform for the next draw. The engine's matrices multiply row vectors, so their
    /// transposes are what the column-vector shader needs.
    /// </summary>
    public void SetTransform(in Matrix4x4 model, in Matrix4x4 viewProjection)
    {
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(model * viewProjection));
        Matrix4x4.Invert(model, out Matrix4x4 inverse);
        // Normals need the inverse transpose; transposing it again for the shader leaves the inverse.
        Rlgl.SetUniformMatrix(_normalMatrix, inverse);
    }

    public void SetColor(int slot, Color color)
    {
        var v = new Vector4(color.R, color.G, color.B, color.A);
        if (v == _colorsSet[slot])
        {
            return;
        }
        _colorsSet[slot] = v;
        Rlgl.SetUniform(_colors[slot], &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void End() => Rlgl.DisableShader();

    public void Dispose() => Raylib.UnloadShader(_shader);

    private int Location(string uniform) => Raylib.GetShaderLocation(_shader, uniform);

    private static string ReadResource(string file)
    {
        string name = "shaders/" + file;
        using Stream stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The shader source '{name}' is missing from the desktop assembly.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
