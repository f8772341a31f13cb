/*
 * Feeds faulty content to the content library and checks the wording of the refusal. The
 * constructor seeds a ContentFolder with templates and a material, some of them faulty themselves.
 * The main theory writes one bad file, loads it through Load, which picks the library call from
 * the file's folder, and compares the ContentException's message with the row's text. Two more
 * theories cover names that are not content paths, and files that must be refused by their kind or
 * size. Wording is part of what is tested, so a changed message in the library needs a matching
 * change in the rows.
 */
namespace Engine.Tests.Content;

public sealed class BadContentTests : IDisposable
{
    /// <summary>
    /// The settings of ContentProbe in alphabetical order, just as the unknown-field message lists
    /// them. Hidden is not among them, which is why a row that sets it draws that message. A new
    /// setting on the probe must be added here at its place in the alphabet.
    /// </summary>
    private const string Settings =
        "Anchor, Count, Curve, Fade, Flag, Label, Mask, Mode, Offset, Optional, Paint, Partner, Path, Positive, Precise, " +
        "Shape, Size, Spawn, Spawns, Speed, State, States, Steps, Tint, Turn, Weight";

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so the runtime and the folder are not
    /// shared, and a file written for one row is not there for the next.
    /// </summary>
    private readonly TestRuntime _rt = new();
    private readonly ContentFolder _content = new();

    public BadContentTests()
    {
        // Writing does not check the files; their faults come up when one is loaded. Plain exists
        // but has no ContentProbe, so a Partner reference to it fails on the missing component and
        // not on a missing file. LoopA and LoopB include each other. Broken carries its fault
        // inside the template, so a scene that uses it must report both places.
        _content
            .Write("templates/Good.json", """{ "name": "Good", "components": [{ "type": "ContentProbe" }] }""")
            .Write("templates/Plain.json", """{ "name": "Plain" }""")
            .Write("templates/LoopA.json", """{ "template": "LoopB" }""")
            .Write("templates/LoopB.json", """{ "template": "LoopA" }""")
            .Write("templates/Broken.json", """{ "components": [{ "type": "ContentProbe", "Count": "three" }] }""")
            .Write("materials/Red.json", """{ "shader": "Tint", "colors": { "_ColorTint": "#ff0000" } }""");
    }

    public void Dispose()
    {
        // Disposed in the reverse of the order in which the two were made.
        _content.Dispose();
        _rt.Dispose();
    }

    /// <summary>A probe component with one field set, in a one-object scene.</summary>
    private static string Probe(string field) => $$"""[ { "name": "A", "components": [ { "type": "ContentProbe", {{field}} } ] } ]""";

    /// <summary>An object A with a child Kid/Glow, animated by one clip of one track.</summary>
    private static string Clips(string type, string list, string track, string extra = "") =>
        $$"""
        [ { "name": "A", "children": [ { "name": "Kid", "children": [ { "name": "Glow" } ] } ],
            "components": [ { "type": "{{type}}", {{extra}} "{{list}}": [ { "Name": "Go", "Tracks": [ { {{track}}, "Curve": [[0, 0], [1, 1]] } ] } ] } ] } ]
        """;

    /// <summary>
    /// A row holds the file to load, the JSON to write there first and the start of the expected
    /// message. Places are JSON paths from the root $: $[0].components[0].Count is the Count of the
    /// first component of the first object, and a scene wrapped in "objects" starts at $.objects
    /// instead. Two Count rows sit one step outside the range of an int, 2147483648 above and
    /// -2147483649 below. A fault in a file reached through another names the faulty file first and
    /// adds the place that needed it in brackets.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // Types and fields
        { "scenes/T.json", """[ { "components": [ { "type": "Nope" } ] } ]""",
            "scenes/T.json at $[0].components[0].type: there is no component type named 'Nope'" },
        { "scenes/T.json", """[ { "components": [ { "type": "Transform" } ] } ]""",
            "scenes/T.json at $[0].components[0].type: Transform is not listed as a component; set the object's position, rotation and scale instead" },
        { "scenes/T.json", """[ { "components": [ { "type": "Twin" } ] } ]""",
            "scenes/T.json at $[0].components[0].type: the component type name 'Twin' is defined more than once: Engine.Tests.Content.Left.Twin (Engine.Tests) and Engine.Tests.Content.Right.Twin (Engine.Tests); rename one of them" },
        { "scenes/T.json", """[ { "components": [ { "Count": 1 } ] } ]""",
            "scenes/T.json at $[0].components[0]: a component needs a \"type\" naming its component type" },
        { "scenes/T.json", """{ "objects": [ { "name": "A" }, { "components": [ { "type": "ContentProbe", "Hidden": 3 } ] } ] }""",
            $"scenes/T.json at $.objects[1].components[0].Hidden: ContentProbe has no field 'Hidden'; its settings are {Settings}" },
        { "scenes/T.json", Probe("""  "State": { "Nmae": "Run" }  """),
            "scenes/T.json at $[0].components[0].State.Nmae: ProbeState has no field 'Nmae'; its settings are Duration, Kind, Name, Priority" },
        { "scenes/T.json", """[ { "nme": "A" } ]""",
            "scenes/T.json at $[0].nme: an object has no key 'nme'; its keys are name, template, layer, active, position, rotation, scale, components, children" },

        // Wrong kinds of value
        { "scenes/T.json", Probe("\"Count\": \"three\""), "scenes/T.json at $[0].components[0].Count: expected a whole number, found the string \"three\"" },
        { "scenes/T.json", Probe("\"Count\": 2.5"), "scenes/T.json at $[0].components[0].Count: expected a whole number, found the number 2.5" },
        { "scenes/T.json", Probe("\"Count\": 3000000000"), "scenes/T.json at $[0].components[0].Count: expected a whole number from -2147483648 to 2147483647, found 3000000000" },
        { "scenes/T.json", Probe("\"Count\": 2147483648"), "scenes/T.json at $[0].components[0].Count: expected a whole number from -2147483648 to 2147483647, found 2147483648" },
        { "scenes/T.json", Probe("\"Count\": -2147483649"), "scenes/T.json at $[0].components[0].Count: expected a whole number from -2147483648 to 2147483647, found -2147483649" },
        { "scenes/T.json", Probe("\"Speed\": 3.5e38"), "scenes/T.json at $[0].components[0].Speed: the number 3.5e38 is too large" },
        { "scenes/T.json", Probe("\"Speed\": -3.5e38"), "scenes/T.json at $[0].components[0].Speed: the number -3.5e38 is too large" },
        { "scenes/T.json", Probe("\"Precise\": 1.8e308"), "scenes/T.json at $[0].components[0].Precise: the number 1.8e308 is too large" },
        { "scenes/T.json", Probe("\"Count\": null"), "scenes/T.json at $[0].components[0].Count: expected a whole number, found null" },
        { "scenes/T.json", Probe("\"Speed\": \"fast\""), "scenes/T.json at $[0].components[0].Speed: expected a number, found the string \"fast\"" },
        { "scenes/T.json", Probe("\"Flag\": 1"), "scenes/T.json at $[0].components[0].Flag: expected true or false, found the number 1" },
        { "scenes/T.json", Probe("\"Mode\": \"Glow\""), "scenes/T.json at $[0].components[0].Mode: expected one of Opaque, Alpha, Additive, found the string \"Glow\"" },
        { "scenes/T.json", Probe("\"Offset\": [1, 2]"), "scenes/T.json at $[0].components[0].Offset: expected an array of 3 numbers [x, y, z], found an array" },
        { "scenes/T.json", Probe("\"Offset\": [1, \"2\", 3]"), "scenes/T.json at $[0].components[0].Offset[1]: expected a number, found the string \"2\"" },
        { "scenes/T.json", Probe("\"Tint\": \"#12345\""), "scenes/T.json at $[0].components[0].Tint: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found the string \"#12345\"" },
        { "scenes/T.json", Probe("\"Mask\": [\"Default\", \"Nope\"]"),
            "scenes/T.json at $[0].components[0].Mask[1]: there is no layer named 'Nope'; the layers are Default, UI, Car, Hazard, Collectible" },
        { "scenes/T.json", """[ { "layer": "Sky" } ]""",
            "scenes/T.json at $[0].layer: there is no layer named 'Sky'; the layers are Default, UI, Car, Hazard, Collectible" },
        { "scenes/T.json", """[ { "rotation": [0, 90] } ]""", "scenes/T.json at $[0].rotation: expected Euler angles in degrees [x, y, z], found an array" },
        { "scenes/T.json", Probe("\"Curve\": [[0, 1, 2]]"),
            "scenes/T.json at $[0].components[0].Curve[0]: expected a key [time, value] or [time, value, inTangent, outTangent], found an array" },
        { "scenes/T.json", Probe("\"Fade\": { \"colours\": [] }"),
            "scenes/T.json at $[0].components[0].Fade.colours: a gradient has no key 'colours'; it has \"colors\" and \"alphas\"" },
        { "scenes/T.json", Probe("\"Steps\": [1, true]"), "scenes/T.json at $[0].components[0].Steps[1]: expected a number, found the boolean true" },
        { "scenes/T.json", Probe("\"Positive\": -1"),
            "scenes/T.json at $[0].components[0].Positive: ContentProbe.Positive refused the value: Positive must be above 0." },

        // References
        { "scenes/T.json", Probe("\"Partner\": \"object:Missing\""),
            "scenes/T.json at $[0].components[0].Partner: there is no object 'Missing' in this file for \"object:Missing\"" },
        { "scenes/T.json", """[ { "name": "A", "children": [ { "name": "B" } ], "components": [ { "type": "ContentProbe", "Spawn": "object:A/C" } ] } ]""",
            "scenes/T.json at $[0].components[0].Spawn: there is no object 'A/C' in this file for \"object:A/C\"" },
        { "scenes/T.json", """[ { "name": "A" }, { "name": "A" }, { "name": "B", "components": [ { "type": "ContentProbe", "Spawn": "object:A" } ] } ]""",
            "scenes/T.json at $[2].components[0].Spawn: 2 objects are called 'A', so \"object:A\" is ambiguous; give them different names" },
        { "scenes/T.json", """[ { "name": "A" }, { "name": "B", "components": [ { "type": "ContentProbe", "Partner": "object:A" } ] } ]""",
            "scenes/T.json at $[1].components[0].Partner: the object 'A' has no ContentProbe" },
        { "scenes/T.json", Probe("\"Partner\": \"template:Plain\""), "scenes/T.json at $[0].components[0].Partner: the template 'Plain' has no ContentProbe on its root" },
        { "scenes/T.json", Probe("\"Spawn\": \"template:Nowhere\""),
            "scenes/T.json at $[0].components[0].Spawn: there is no template 'Nowhere' (templates/Nowhere.json does not exist)" },
        { "scenes/T.json", Probe("\"Spawn\": \"Good\""),
            "scenes/T.json at $[0].components[0].Spawn: expected an object reference \"template:PATH\" or \"object:PATH\", found the string \"Good\"" },
        { "scenes/T.json", Probe("\"Spawn\": \"template:../scenes/T\""),
            "scenes/T.json at $[0].components[0].Spawn: '../scenes/T' is not a content path; use names separated by '/', without '..' and without the .json ending" },
        { "scenes/T.json", Probe("\"Paint\": \"material:Blue\""),
            "scenes/T.json at $[0].components[0].Paint: there is no material 'Blue' (materials/Blue.json does not exist)" },
        { "scenes/T.json", Probe("\"Shape\": \"mesh:teapot\""),
            "scenes/T.json at $[0].components[0].Shape: there is no shared mesh 'teapot'; the meshes are mesh:cube, mesh:sphere, mesh:quad, mesh:cylinder" },
        { "scenes/T.json", """[ { "template": "Broken" } ]""",
            "templates/Broken.json at $.components[0].Count: expected a whole number, found the string \"three\" (needed by scenes/T.json at $[0].template)" },
        { "templates/LoopA.json", "",
            "templates/LoopB.json at $.template: the template 'LoopA' includes itself (LoopA -> LoopB -> LoopA) (needed by templates/LoopA.json at $.template)" },
        { "templates/Self.json", """{ "children": [ { "template": "Self" } ] }""",
            "templates/Self.json at $.children[0].template: the template 'Self' includes itself (Self -> Self)" },

        // Names bound only when a clip plays, checked at load: in each kind of clip, a path, a property and the default
        { "scenes/T.json", Clips("Animator", "States", "\"Path\": \"Kid/Glw\", \"Property\": \"LocalPositionX\""),
            "scenes/T.json at $[0].components[0].States[0].Tracks[0].Path: state 'Go': 'Kid/Glw' is not an object under 'A'" },
        { "templates/T.json", "{ \"name\": \"A\", \"components\": [ { \"type\": \"ClipAnimation\", \"Clips\": [ { \"Name\": \"Go\", \"Tracks\": [ { \"Path\": \"Nobody\", \"Property\": \"LocalScaleY\", \"Curve\": [[0, 1]] } ] } ] } ] }",
            "templates/T.json at $.components[0].Clips[0].Tracks[0].Path: clip 'Go': 'Nobody' is not an object under 'A'" },
        { "scenes/T.json", Clips("ClipAnimation", "Clips", "\"Path\": \"Kid/Glow\", \"Property\": \"GroupAlpha\""),
            "scenes/T.json at $[0].components[0].Clips[0].Tracks[0].Property: clip 'Go': GroupAlpha needs a CanvasGroup on 'Glow', which has none" },
        { "scenes/T.json", Clips("Animator", "States", "\"Path\": \"\", \"Property\": \"ColorA\""),
            "scenes/T.json at $[0].components[0].States[0].Tracks[0].Property: state 'Go': ColorA needs a Image or TextLabel on 'A', which has none" },
        { "scenes/T.json", Clips("Animator", "States", "\"Path\": \"Kid\", \"Property\": \"LocalScaleX\"", "\"DefaultState\": \"Og\","),
            "scenes/T.json at $[0].components[0].DefaultState: there is no state 'Og'; the states are 'Go'" },
        { "scenes/T.json", Clips("ClipAnimation", "Clips", "\"Path\": \"Kid\", \"Property\": \"LocalScaleX\"", "\"DefaultClip\": \"Og\","),
            "scenes/T.json at $[0].components[0].DefaultClip: there is no clip 'Og'; the clips are 'Go'" },

        // Settings that size buffers
        { "scenes/T.json", """[ { "components": [ { "type": "ParticleEmitter", "MaxParticles": 2147483647 } ] } ]""",
            "scenes/T.json at $[0].components[0].MaxParticles: ParticleEmitter.MaxParticles refused the value: A particle emitter holds from 1 to 100000 particles" },
        { "scenes/T.json", """[ { "components": [ { "type": "TrailRenderer", "MaxPoints": 1000000 } ] } ]""",
            "scenes/T.json at $[0].components[0].MaxPoints: TrailRenderer.MaxPoints refused the value: A trail keeps from 2 to 100000 points" },

        // Files and JSON
        { "scenes/T.json", """[ { "name": "A",, } ]""", "scenes/T.json: not valid JSON at line 1, column 17: ',' is an invalid start of a property name" },
        { "scenes/T.json", """[ { "name": "A", "children": [ { "name": "B", "name": "C" } ] } ]""", "scenes/T.json at $[0].children[0].name: the key 'name' appears twice in one object" },
        { "scenes/T.json", """{ "objects": 3 }""", "scenes/T.json at $.objects: expected a list of objects, found the number 3" },
        { "scenes/T.json", """{ "things": [] }""", "scenes/T.json at $.things: a scene has no key 'things'; it has \"objects\"" },
        { "scenes/T.json", "[ 3 ]", "scenes/T.json at $[0]: expected an object { \"name\": ..., \"components\": [...] }, found the number 3" },
        { "scenes/Missing.json", "", "scenes/Missing.json: the file does not exist" },
        { "templates/T.json", "[]", "templates/T.json at $: expected an object { \"name\": ..., \"components\": [...] }, found an array" },

        // Materials
        { "materials/T.json", """{ "shader": "Tint", "colors": { "_ColorTint": "red" } }""",
            "materials/T.json at $.colors._ColorTint: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found the string \"red\"" },
        { "materials/T.json", """{ "shader": "Tint", "colour": {} }""",
            "materials/T.json at $.colour: a material has no key 'colour'; its keys are shader, colors, texture, blend, renderQueue" },
        { "materials/T.json", """{ "shader": "Tint", "texture": "textures/none.png" }""",
            "materials/T.json at $.texture: there is no texture 'textures/none.png' in the content folder" },
        { "materials/T.json", """{ "blend": "Multiply" }""",
            "materials/T.json at $.blend: expected one of Opaque, Alpha, Additive, found the string \"Multiply\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadFileStopsWithOneMessageNamingFilePlaceAndExpectation(string file, string json, string expected)
    {
        // Empty JSON means that nothing is written. For templates/LoopA.json the constructor's
        // file is then loaded, and for scenes/Missing.json the absence is the fault under test.
        if (json.Length > 0)
        {
            _content.Write(file, json);
        }

        // Throws accepts exactly ContentException, so an error from the JSON parser or from a
        // property setter has to arrive as one. The row for Positive shows this: the setter's own
        // text stands behind the place and the field name.
        var e = Assert.Throws<ContentException>(() => Load(file));

        // Only the start is compared, so a message may go on after the row's text, for example
        // with more words from the parser.
        Assert.StartsWith(expected, e.Message);
        // A message stays on one line, even where it quotes text from a parser or a setter.
        Assert.DoesNotContain('\n', e.Message);
        // File and JsonPath must agree with the text. JsonPath is null when no place inside can be
        // named, as for a missing file or invalid JSON, and then a colon follows the file name
        // directly. With the Broken template, File is the template and not the scene that was
        // loaded.
        Assert.StartsWith(e.File + (e.JsonPath is null ? ": " : $" at {e.JsonPath}: "), e.Message);
    }

    /// <summary>
    /// One name for each way of leaving the content form: empty, a parent step alone, in front or
    /// in the middle, a dot step, a doubled, leading or trailing slash, a backslash, a drive
    /// letter, and the .json ending in either case. a/../Good is refused although it would lead
    /// back into the folder, so the form of the name decides and not where it ends up.
    /// </summary>
    public static TheoryData<string> UnsafePaths => new() { "", "..", "../Good", "a/../Good", "./Good", "a//Good", "/Good", "Good/", "a\\Good", "C:Good", "Good.json", "Good.JSON" };

    [Theory]
    [MemberData(nameof(UnsafePaths))]
    public void EveryEntryPointRefusesANameOutsideTheContentFolderOrNotInContentForm(string path)
    {
        // Files the unsafe names would reach if they were taken as they stand.
        _content
            .Write("Good.json", """{ "name": "Outside" }""")
            .Write("settings/Good.json", "{}")
            .Write("materials/Good.json", """{ "shader": "Tint" }""");
        // The whole message must match here: the name comes from code, so no file or JSON path
        // stands in front of it. When the bad name comes from a file, as in a Spawn row of Cases,
        // the same text follows the place.
        string expected = $"'{path}' is not a content path; use names separated by '/', without '..' and without the .json ending";
        var library = _content.Library;
        // Kept as delegates so that one loop can hold each call to the same message. The untyped
        // and the typed ReadSettings stand apart, because a check in one would not prove a check
        // in the other.
        Action[] entryPoints =
        [
            () => library.GetTemplate(path),
            () => library.GetMaterial(path),
            () => library.ReadSettings(path),
            () => library.ReadSettings<Dictionary<string, int>>(path),
        ];

        foreach (var load in entryPoints)
        {
            // A message that the file does not exist would fail this comparison, so the name must
            // be refused before the file is looked for.
            Assert.Equal(expected, Assert.Throws<ContentException>(load).Message);
        }
        // HasScene answers a bad name with false and does not throw, unlike the calls above.
        Assert.False(library.HasScene(path));
    }

    /// <summary>
    /// The first text picks the branch that makes the file, with "17 MB" falling to the default
    /// one. The second is the middle of the message; the test puts the file in front of it and the
    /// referring place behind.
    /// </summary>
    public static TheoryData<string, string> NotPlainFiles => new()
    {
        { "pipe", "not a regular file (a pipe, a device or a link to one); content files are plain files" },
        { "link to /dev/zero", "not a regular file (a pipe, a device or a link to one); content files are plain files" },
        { "17 MB", "the file is 17 MB; content files may be at most 16 MB" },
    };

    // Each of these would once have been read for ever or into all the memory there is.
    [LinuxTheory]
    [MemberData(nameof(NotPlainFiles))]
    public void AFileThatIsNoPlainFileOrIsHugeIsRefusedUnread(string kind, string expected)
    {
        // Made straight on the disk, because Write takes text and these files are not text. The
        // templates folder is already there, as the constructor has written into it.
        string path = Path.Combine(_content.Root, "templates", "Odd.json");
        switch (kind)
        {
            case "pipe":
                // mkfifo returns 0 on success, so a failure to make the pipe stops the test here
                // and not later with a misleading message. The mode is octal 644: the owner may
                // read and write, others may read. Nothing ever writes to the pipe, so opening it
                // for reading in the usual way would wait without end.
                Assert.Equal(0, Mkfifo(path, 0x1A4));
                break;
            case "link to /dev/zero":
                // /dev/zero gives zero bytes without end, so a reader looking for the end of the
                // file would not find one. The link has an ordinary name, so the refusal must come
                // from what it points to.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                // SetLength gives the file its size without writing 17 MB of data. The using block
                // closes it before the load, so the library does not meet a file still held open
                // for writing.
                using (var huge = File.Create(path))
                {
                    huge.SetLength(17L * 1024 * 1024);
                }
                break;
        }
        // The odd file is reached through a scene and not loaded directly, so the message must
        // also name the place that needed it.
        _content.Write("scenes/T.json", """[ { "template": "Odd" } ]""");

        var e = Assert.Throws<ContentException>(() => Load("scenes/T.json"));

        // Compared in full, unlike in the main theory, as the whole text is known here.
        Assert.Equal($"templates/Odd.json: {expected} (needed by scenes/T.json at $[0].template)", e.Message);
    }

    /// <summary>
    /// Bound to the C library, as the test makes its pipe through the system call. It is called in
    /// the pipe case alone, and LinuxTheory skips that case on other systems. The path is passed as
    /// UTF-8.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int Mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>
    /// Loads a content file the way its folder calls for. The file must have a folder, a slash and
    /// the .json ending, since the slicing below relies on them.
    /// </summary>
    private void Load(string file)
    {
        // "scenes/T.json" has its slash at index 6, so the kind is "scenes".
        string kind = file[..file.IndexOf('/')];
        // Skips the slash and cuts off the five characters of ".json", which leaves "T". The
        // library takes names without the ending, as the refusal of "Good.json" shows.
        string path = file[(kind.Length + 1)..^".json".Length];
        switch (kind)
        {
            case "scenes":
                // The scene is built into a new Scene named after the path. Nothing keeps it,
                // because the callers expect the build to throw.
                _content.Library.BuildScene(path, new Scene(path));
                break;
            case "templates":
                _content.Library.GetTemplate(path);
                break;
            // Any other folder is loaded as a material, so a row for a new kind of content needs a
            // case of its own above.
            default:
                _content.Library.GetMaterial(path);
                break;
        }
    }
}
