/*
 * Checks that values written as JSON arrive with the right type and content in component settings,
 * materials and settings classes, and that bad settings files give a useful message. Each test
 * writes files to its own temporary folder, asks the library for the result by name and compares
 * it with the expected value. The templates are inspected directly, so no scene is loaded and no
 * frame is run. ContentProbe supplies the settings for most value shapes, while Animator and
 * ParticleEmitter cover the engine's own nested data.
 */
using System.Numerics;

namespace Engine.Tests.Content;

public sealed class ValueShapeTests : IDisposable
{
    private readonly TestRuntime _rt = new();
    private readonly ContentFolder _content = new();

    public void Dispose()
    {
        _content.Dispose();
        _rt.Dispose();
    }

    [Fact]
    public void EveryValueShapeReachesItsSetting()
    {
        _content
            .Write("materials/ui/Red.json", """{ "shader": "Tint", "colors": { "_ColorTint": "#ff0000" } }""")
            .Write("templates/Spark.json", """{ "name": "Spark" }""")
            .Write("templates/Probe.json", """
                // Comments and trailing commas are allowed in content files.
                {
                  "name": "Probe",
                  "components": [{
                    "type": "ContentProbe",
                    "Count": 7, "Speed": 2.5, "Precise": 0.125, "Flag": true, "Label": "hello",
                    "Mode": "Additive",
                    "Size": [1, 2], "Offset": [1, 2, 3], "Turn": [0, 0, 90],
                    "Tint": "#ff800080",
                    "Mask": ["Car", "Hazard"],
                    "Curve": [[0, 0], [1, 2, 0.5, 0.25]],
                    "Fade": { "colors": [["#000000", 0], ["#ffffff", 1]], "alphas": [[1, 0], [0, 1]] },
                    "Shape": "mesh:sphere",
                    "Paint": "material:ui/Red",
                    "Steps": [1, 2, 3],
                    "Path": [[0, 0], [1, 1]],
                    "State": { "Name": "Run", "Duration": 0.5, "Kind": "Run", "Priority": 3 },
                    "States": [{ "Name": "A" }, { "Name": "B", "Kind": "Run" }],
                    "Optional": null,
                    "Spawns": ["template:Spark", "template:Spark"],
                    "Weight": 4,
                    "Positive": 2,
                  }],
                }
                """);

        var probe = _content.Library.GetTemplate("Probe").GetComponent<ContentProbe>()!;

        Assert.Equal((7, 2.5f, 0.125, true, "hello", BlendMode.Additive), (probe.Count, probe.Speed, probe.Precise, probe.Flag, probe.Label, probe.Mode));
        Assert.Equal(new Vector2(1, 2), probe.Size);
        Assert.Equal(new Vector3(1, 2, 3), probe.Offset);
        // The three numbers are Euler angles in degrees, so 90 about Z carries the X axis onto Y;
        // the comparer absorbs float rounding in the rotation.
        Assert.Equal(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, probe.Turn), new Vector3Comparer());
        // Digits run red, green, blue, alpha: ff is 1, and 80 is 128 out of 255.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 128 / 255f), probe.Tint);
        // The list of layer names becomes one bit per layer.
        Assert.Equal((1 << Layers.Car) | (1 << Layers.Hazard), probe.Mask.Value);
        Assert.Equal(2, probe.Curve!.Length);
        // A key reads time, value, in tangent, out tangent, and tangents left out are 0. Halfway
        // between the values 0 and 2 the Hermite curve gives 1, less 0.125 times the in tangent
        // 0.5, hence 0.9375.
        Assert.Equal(0.25f, probe.Curve[1].OutTangent);
        Assert.Equal(0.9375f, probe.Curve.Evaluate(0.5f), 4);
        // Halfway, black to white gives 0.5, and alpha falling from 1 to 0 gives 0.5 too.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), probe.Fade!.Evaluate(0.5f));
        Assert.Same(Primitives.Sphere, probe.Shape);
        Assert.Same(_content.Library.GetMaterial("ui/Red"), probe.Paint);
        Assert.Equal(new Color(1, 0, 0), probe.Paint!.GetColor(Material.ColorTint));
        Assert.Equal(new[] { 1f, 2f, 3f }, probe.Steps);
        Assert.Equal(new[] { Vector2.Zero, Vector2.One }, probe.Path);
        // Priority is a private setting, so its value is read back through PriorityValue.
        Assert.Equal(("Run", 0.5f, ProbeKind.Run, 3), (probe.State!.Name, probe.State.Duration, probe.State.Kind, probe.State.PriorityValue));
        Assert.Equal(new[] { "A", "B" }, probe.States!.ConvertAll(s => s.Name));
        Assert.Null(probe.Optional);
        Assert.Equal(2, probe.Spawns!.Count);
        Assert.Same(_content.Library.GetTemplate("Spark"), probe.Spawns[0]);
        Assert.Equal((4f, 2f), (probe.Weight, probe.Positive));
    }

    /// <summary>
    /// The written text goes into the JSON unquoted, as a number. The expected value is boxed as
    /// the field's own type, and the name must be one of ContentProbe's public fields, since
    /// GetField finds no property such as Weight.
    /// </summary>
    [Theory]
    [InlineData("Count", "-2147483648", int.MinValue)]
    [InlineData("Count", "2147483647", int.MaxValue)]
    [InlineData("Speed", "3.4028235e38", float.MaxValue)]
    [InlineData("Speed", "-3.4028235e38", float.MinValue)]
    [InlineData("Precise", "1.7976931348623157e308", double.MaxValue)]
    [InlineData("Precise", "-1.7976931348623157e308", double.MinValue)]
    public void NumbersAtTheEdgesOfTheirTypeLoad(string field, string written, object expected)
    {
        _content.Write("templates/Edge.json", $$"""{ "components": [{ "type": "ContentProbe", "{{field}}": {{written}} }] }""");

        var probe = _content.Library.GetTemplate("Edge").GetComponent<ContentProbe>()!;

        Assert.Equal(expected, typeof(ContentProbe).GetField(field)!.GetValue(probe));
    }

    [Fact]
    public void EngineDataClassesLoadAsNestedObjects()
    {
        _content.Write("templates/Pulse.json", """
            { "components": [
                { "type": "Animator", "DefaultState": "Beat", "States": [
                    { "Name": "Beat", "Loop": true, "Tracks": [
                        { "Path": "", "Property": "LocalScaleX", "Curve": [[0, 1], [0.5, 1.2], [1, 1]] } ] } ] },
                { "type": "ParticleEmitter", "Bursts": [{ "Time": 0, "Count": 12 }],
                  "ColorOverLifetime": { "colors": [["#ffffff", 0]], "alphas": [[1, 0], [0, 1]] } } ] }
            """);

        var pulse = _content.Library.GetTemplate("Pulse");
        var state = pulse.GetComponent<Animator>()!.States.Single();
        var burst = pulse.GetComponent<ParticleEmitter>()!.Bursts.Single();

        Assert.Equal(("Beat", true, AnimatedProperty.LocalScaleX), (state.Name, state.Loop, state.Tracks[0].Property));
        // Time 0.5 falls exactly on a key, so its value 1.2 must come back without any blending.
        Assert.Equal(1.2f, state.Tracks[0].Curve.Evaluate(0.5f));
        Assert.Equal((0f, 12), (burst.Time, burst.Count));
        // A single colour key is enough here; alpha halfway from 1 to 0 is 0.5.
        Assert.Equal(0.5f, pulse.GetComponent<ParticleEmitter>()!.ColorOverLifetime.Evaluate(0.5f).A);
    }

    [Fact]
    public void MaterialFileSetsShaderColoursTextureBlendAndQueue()
    {
        // The picture is plain text, so this passes only if GetMaterial keeps the path without
        // needing a readable image.
        _content
            .Write("textures/glow.png", "not really a picture")
            .Write("materials/Glow.json", """
                { "shader": "Gradient", "colors": { "_ColorTop": "#ffffff", "_ColorBot": "#00000000" },
                  "texture": "textures/glow.png", "blend": "Alpha", "renderQueue": 3000 }
                """);

        var glow = _content.Library.GetMaterial("Glow");

        Assert.Equal(("Gradient", "textures/glow.png", BlendMode.Alpha, 3000), (glow.Shader, glow.TexturePath, glow.Blending, glow.RenderQueue));
        Assert.Equal(Color.White, glow.GetColor(Material.ColorTop));
        // Eight digits carry their own alpha, here 0; the six-digit #ffffff above comes out
        // opaque.
        Assert.Equal(Color.Clear, glow.GetColor(Material.ColorBot));
        Assert.Same(glow, _content.Library.GetMaterial("Glow"));
    }

    [Fact]
    public void SettingsFilesReadIntoClassesAndAsJson()
    {
        _content.Write("settings/analytics.json", """
            { "token": "abc", /* kept out of code */ "batchSize": 20, }
            """);

        // The typed read matches token to the Token property, while the untyped one keeps the
        // file's own spelling, so the lookup needs the lower-case name.
        var settings = _content.Library.ReadSettings<AnalyticsProbeSettings>("analytics");
        var json = _content.Library.ReadSettings("analytics");

        Assert.Equal(("abc", 20), (settings.Token, settings.BatchSize));
        Assert.Equal("abc", json.GetProperty("token").GetString());
    }

    /// <summary>
    /// The two files fail in different ways: batchsize finds BatchSize despite its case and fails
    /// on the value, while colour matches no property and is refused rather than ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "token": "abc", "batchsize": "many" }""", "settings/bad.json at $.batchsize: The JSON value could not be converted to System.Int32 (line 1)")]
    [InlineData("""{ "token": "abc", "colour": 1 }""", "settings/bad.json at $.colour: The JSON property 'colour' could not be mapped to any .NET member contained in type")]
    public void BadSettingsFileNamesFileAndPlace(string json, string expected)
    {
        _content.Write("settings/bad.json", json);

        var e = Assert.Throws<ContentException>(() => _content.Library.ReadSettings<AnalyticsProbeSettings>("bad"));

        // Only the start is compared, because the message may go on after it, as the second case
        // does after "contained in type".
        Assert.StartsWith(expected, e.Message);
    }

    private sealed class AnalyticsProbeSettings
    {
        public string Token { get; set; } = "";

        public int BatchSize { get; set; }
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;

        /// <summary>
        /// Vectors that are equal within the tolerance can differ in their components, so a
        /// constant is what keeps equal vectors on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
