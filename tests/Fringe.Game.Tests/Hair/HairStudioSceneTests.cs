/*
 * Drives the hair studio scene with simulated keys and pointer moves, then checks the hair records
 * read back from the GPU, the files in the data folder and the log. The nested Studio fixture
 * holds a GPU lease and a test world, loads the scene and offers the input helpers; scene tests
 * open one, act through it and compare snapshots taken with Live before and after. Input takes
 * effect when the world steps, so the helpers step it themselves. Hair is mostly judged by
 * whole-record equality, which also catches a change in record order.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Platform;
using Fringe.Engine.UI;
using Fringe.Game.Content;
using Fringe.Game.Hair;
using Fringe.Game.Scenes;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Tests.Hair;

/// <summary>
/// The trait is only a label that a test run can filter on; xUnit does not skip these tests by
/// itself where there is no device.
/// </summary>
[Trait("Needs", "Gpu")]
public class HairStudioSceneTests
{
    private sealed class Studio : IDisposable
    {
        /// <summary>
        /// Field initialisers run in the order written, so the device is leased before the world is
        /// made. Dispose lets go of them in the reverse order.
        /// </summary>
        public readonly OffscreenGpu.Lease Gpu = HairGpu.Acquire();
        public readonly TestWorld T = new();

        /// <summary>
        /// The scene must be registered under its name before it can be loaded by that name. The
        /// three steps let it come up before a test reads S or F.
        /// </summary>
        public Studio()
        {
            T.World.GetService<RenderSystem>();
            T.World.RegisterScene(HairStudioScene.Name, HairStudioScene.Build);
            T.World.LoadScene(HairStudioScene.Name);
            T.Step(3);
        }

        /// <summary>
        /// Looked up on each use and not cached, so after a test loads the scene again S and F
        /// reach the new scene's studio and not the old one.
        /// </summary>
        public HairStudio S => GameObject.Find("Hair Studio")!.GetComponent<HairStudio>()!;
        public FrelmManager F => S.hair!;
        /// <summary>High on the scalp, towards the camera.</summary>
        public Vector3 Top
        {
            get
            {
                // With a centre at y = 1.6 and a Y extent of 0.12, the point lies at y = 1.66:
                // half-way up from the centre, so it stays well inside the head's outline on
                // screen and a drag around it meets hair.
                Bounds b = F.HostWorldBounds()!.Value;
                return b.Center + new Vector3(0f, b.Extents.Y * 0.5f, b.Extents.Z * 0.3f);
            }
        }

        public string DataFile(string name) => Path.Combine(Application.PersistentDataPath, name);

        /// <summary>
        /// Presses and releases before a single step, so the press has to register in that frame
        /// although the key is already up again. One call therefore stands for one key stroke.
        /// </summary>
        public void Key(KeyCode k)
        {
            T.World.Input.SetKey(k, true);
            T.World.Input.SetKey(k, false);
            T.Step();
        }

        /// <summary>
        /// Reads the layer's records back from the buffer the shaders use, so tests compare what is
        /// drawn and not a copy kept on the CPU. The layer must exist, as the list is indexed
        /// directly.
        /// </summary>
        public hairStruct[] Live(int layer = 0) => HairScene.Read<hairStruct>(F.hairBufferToShader[layer]!);

        public Vector2 Screen(Vector3 world)
        {
            Vector3 s = Camera.Main!.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        /// <summary>
        /// Presses at the start, moves in equal parts and releases at the end, with one frame for
        /// each. The default 12 moves take 14 frames. The loop starts at 1 because the press
        /// already covered the starting point, and ends exactly on the target at 12/12.
        /// </summary>
        public void Drag(Vector2 from, Vector2 to, int steps = 12)
        {
            T.PointerDown(from);
            T.Step();
            for (int i = 1; i <= steps; i++)
            {
                T.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
                T.Step();
            }
            T.PointerUp();
            T.Step();
        }

        public void Dispose()
        {
            T.Dispose();
            Gpu.Dispose();
        }
    }

    /// <summary>
    /// Decodes a saved set without the studio, so a test can tell what was written from what the
    /// studio loads back. The layer properties are decoded too, but dropped.
    /// </summary>
    private static List<List<hairStruct>> FileLayers(string path)
    {
        var layers = new List<List<hairStruct>>();
        FrelmMath.ConvertBytesArrayToHairBuffer(File.ReadAllBytes(path), layers, new List<layerPropertis>());
        return layers;
    }

    [Fact]
    public void Keys_grow_a_layer_save_it_to_the_named_file_and_load_it_back_unchanged()
    {
        using var s = new Studio();
        Assert.Empty(s.F.layerPropertisList);
        s.Key(KeyCode.G);
        Assert.Single(s.F.layerPropertisList);
        Assert.Equal(1, s.F.layerPropertisList[0].type);
        hairStruct[] grown = s.Live();
        Assert.True(grown.Length > 1000, "grew " + grown.Length);
        Assert.True(File.Exists(s.DataFile(HairStudio.DefaultFile)), "growing writes the set as new");

        // Groom with the starting cut brush across the top of the head, then save.
        Vector3 top = s.Top;
        s.Drag(s.Screen(top + new Vector3(-0.04f, 0f, 0f)), s.Screen(top + new Vector3(0.04f, 0f, 0f)));
        hairStruct[] groomed = s.Live();
        // Compares record by record, which relies on cutting to shorten records in place and keep
        // their order. The 0.01 margin keeps rounding from passing as a cut.
        Assert.Contains(Enumerable.Range(0, grown.Length), i => groomed[i].Length < grown[i].Length - 0.01f);
        s.Key(KeyCode.S);
        Assert.Equal(groomed, FileLayers(s.DataFile(HairStudio.DefaultFile))[0]);

        // Change the hair without saving, then load: the saved hair is back, and the studio opens on it next time.
        s.Key(KeyCode.Delete);
        Assert.Empty(s.F.layerPropertisList);
        s.Key(KeyCode.L);
        Assert.Single(s.F.layerPropertisList);
        Assert.Equal(groomed, s.Live());
        // Loading the scene afresh gives a new studio, with no layer carried over in memory; the
        // groomed hair can come back only from the file.
        s.T.World.LoadScene(HairStudioScene.Name);
        s.T.Step(3);
        Assert.Equal(groomed, s.Live());
        Assert.DoesNotContain(s.T.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Planting_in_the_studio_adds_hair_beside_the_grown_layer_and_keeps_every_grown_record()
    {
        using var s = new Studio();
        s.Key(KeyCode.G);
        hairStruct[] grown = s.Live();
        // Found by label, so reordering the tools does not break the test. FindIndex gives -1 if
        // the label is gone.
        s.S.PickTool(Array.FindIndex(HairStudio.Tools, t => t.Label == "Plant"));
        Vector3 top = s.Top;
        s.Drag(s.Screen(top + new Vector3(-0.03f, 0f, 0f)), s.Screen(top + new Vector3(0.03f, 0f, 0f)), steps: 6);

        hairStruct[] planted = s.Live();
        Assert.Equal(grown, planted[..grown.Length]);
        // A drag of six moves lasts eight frames (press, six moves, release), which is where the
        // upper bound of 8 comes from.
        Assert.InRange(planted.Length - grown.Length, 1, 8);
        // More records are not enough: each new one must also be longer than RemovedLength.
        Assert.All(planted[grown.Length..], h => Assert.True(h.Length > RemovedLength));
    }

    [Fact]
    public void Layers_switch_change_properties_delete_and_every_change_undoes()
    {
        // Makes four changes that can be undone: grow, grow, set the width, delete. The four
        // presses of Z further down take them back in the opposite order until no layer is left.
        using var s = new Studio();
        s.S.newType = 2;
        s.S.newDensity = 40_000;
        s.Key(KeyCode.G);
        s.S.newType = 0;
        s.Key(KeyCode.G);
        Assert.Equal([2, 0], s.F.layerPropertisList.Select(p => p.type));
        Assert.Equal(1, s.F.editActiveLayerNumber);
        hairStruct[] shortLayer = s.Live(1);

        s.Key(KeyCode.Tab);
        Assert.Equal(0, s.F.editActiveLayerNumber);
        layerPropertis before = s.F.layerPropertisList[0];
        s.S.SetProperty("width", 0.9f);
        // Two changes of the same property in a row count as one for undo: the second Z below goes
        // from 1.1 straight back to the first width, without stopping at 0.9.
        s.S.SetProperty("width", 1.1f);
        Assert.Equal(before with { hairWidth = 1.1f }, s.F.layerPropertisList[0]);

        s.Key(KeyCode.Delete);
        Assert.Single(s.F.layerPropertisList);
        // Deleting layer 0 moves the later layer down, so what was layer 1 is now read at index 0
        // with its records unchanged.
        Assert.Equal(shortLayer, s.Live(0));

        s.Key(KeyCode.Z);
        Assert.Equal(2, s.F.layerPropertisList.Count);
        Assert.Equal(before with { hairWidth = 1.1f }, s.F.layerPropertisList[0]);
        s.Key(KeyCode.Z);
        Assert.Equal(before, s.F.layerPropertisList[0]);
        s.Key(KeyCode.Z);
        s.Key(KeyCode.Z);
        Assert.Empty(s.F.layerPropertisList);
    }

    [Fact]
    public void A_rectangle_picks_control_points_and_dragging_a_handle_arm_moves_them_along_it()
    {
        using var s = new Studio();
        s.Key(KeyCode.G);
        hairStruct[] grown = s.Live();
        s.Key(KeyCode.Q);
        Assert.Equal(HairStudio.SelectMode, HairStudio.Tools[s.S.ToolIndex].Mode);
        Vector3 top = s.Top;
        s.Drag(s.Screen(top + new Vector3(-0.06f, 0.08f, 0f)), s.Screen(top + new Vector3(0.06f, -0.02f, 0f)));
        Assert.True(s.F.selectionIsNotEmpty, "nothing picked");
        Vector3 centre = s.F.cpointHandlePrevPos;

        // The x arm's tip, dragged on outwards along the arm as the screen shows it.
        Vector2 tip = s.Screen(centre + Vector3.UnitX * s.S.handleLength);
        // The direction is taken from two projected points, so the test does not assume which way
        // the world's x axis runs on screen. The drag then covers 40 pixels in eight moves of 5.
        Vector2 outwards = Vector2.Normalize(tip - s.Screen(centre));
        s.Drag(tip, tip + outwards * 40f, steps: 8);
        Assert.True(s.F.cpointHandlePrevPos.X > centre.X + 0.005f, $"handle {centre} -> {s.F.cpointHandlePrevPos}");
        Assert.NotEqual(grown, s.Live());
        // A single Z must bring back the grown records, so the eight frames of dragging count as
        // one change and the selection before it needs no undo of its own.
        s.Key(KeyCode.Z);
        Assert.Equal(grown, s.Live());
    }

    [Fact]
    public void Colour_from_a_texture_recolours_the_active_layer_and_undoes()
    {
        using var s = new Studio();
        s.Key(KeyCode.G);
        hairStruct[] grown = s.Live();
        var (name, texture) = HairStudioScene.Textures()[1];
        s.S.ColourFrom(texture, name);
        hairStruct[] coloured = s.Live();
        Assert.Contains(Enumerable.Range(0, grown.Length), i => coloured[i].f1 != grown[i].f1);
        s.Key(KeyCode.Z);
        Assert.Equal(grown, s.Live());
    }

    /// <summary>
    /// Each name breaks the rule in another way. Path.Combine drops the data folder when the second
    /// part is absolute, and a back-slash is an ordinary file-name character outside Windows, so
    /// joining the paths would not catch these cases.
    /// </summary>
    public static TheoryData<string, string> BadNames => new()
    {
        { "a parent folder", "../escape" },
        { "an absolute path", "/tmp/escape.frelm" },
        { "a sub-folder", "sets/mine.frelm" },
        { "a back-slash folder", "..\\escape.frelm" },
        { "nothing", "  " },
        { "a hidden file", ".frelm" },
        { "a control character", "a\u0001b" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void Save_names_that_would_leave_the_data_folder_are_refused_in_one_line(string label, string name)
    {
        using var s = new Studio();
        s.Key(KeyCode.G);
        string[] before = Directory.GetFiles(Application.PersistentDataPath, "*", SearchOption.AllDirectories);
        // Growing may log lines of its own; clearing here lets the counts below cover just the two
        // refused calls, one line for Save and one for Load.
        s.T.Log.Clear();
        Assert.False(s.S.Save(name), label);
        Assert.False(s.S.Load(name), label);
        Assert.Equal(HairStudio.DefaultFile, s.S.FileName);
        Assert.Equal(before, Directory.GetFiles(Application.PersistentDataPath, "*", SearchOption.AllDirectories));
        Assert.Equal(2, s.T.Log.Lines.Count(l => l.Contains("not a hair-set name in the data folder")));
        Assert.Equal(2, s.T.Log.Lines.Count());
    }

    [Fact]
    public void The_file_name_is_typed_into_its_field_and_keys_typed_there_do_not_act()
    {
        using var s = new Studio();
        InputField field = GameObject.Find("File Name")!.GetComponent<InputField>()!;
        Vector2 at = field.RectTransform.ScreenRect.Center;
        s.T.PointerDown(at);
        s.T.Step();
        s.T.PointerUp();
        s.T.Step();
        Assert.True(field.IsFocused);
        // One Backspace for each character of the default name empties the field. The keys after
        // it spell "grow-2", and the field adds the extension when Return commits it.
        for (int i = 0; i < HairStudio.DefaultFile.Length; i++) s.Key(KeyCode.Backspace);
        foreach (KeyCode k in new[] { KeyCode.G, KeyCode.R, KeyCode.O, KeyCode.W, KeyCode.Minus, KeyCode.Alpha2 }) s.Key(k);
        s.Key(KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal("grow-2.frelm", s.S.FileName);
        // G was typed as a letter and grew nothing. After Return has released the focus, the same
        // key grows a layer again.
        Assert.Empty(s.F.layerPropertisList);
        s.Key(KeyCode.G);
        s.Key(KeyCode.S);
        Assert.True(File.Exists(s.DataFile("grow-2.frelm")));
    }

    [Fact]
    public void A_set_saved_in_the_studio_grows_unchanged_on_the_client_from_its_catalogue_name()
    {
        using var s = new Studio();
        s.Key(KeyCode.G);
        s.Key(KeyCode.S);
        hairStruct[] saved = s.Live();
        string name = LevelContent.DataHairName(HairHost.Scalp, HairStudio.DefaultFile);
        Assert.Equal("Data/scalp/studio.frelm", name);
        var content = s.T.World.GetService<LevelContent>();
        Assert.True(content.Exists(name));
        Assert.Equal(HairHost.Scalp, LevelContent.HostOf(name));
        // Null means that the content check found no fault with the saved set.
        Assert.Null(ContentCheck.HairFault(content, name, ClientPresets.All[0], HairHost.Scalp));

        GameObject client = content.CreateCharacter(LevelContent.CharacterName(ClientPresets.All[0]))!;
        FrelmManager grown = ClientHair.Grow(content, client, name)!;
        s.T.Step();
        Assert.Equal(saved, HairScene.Read<hairStruct>(grown.hairBufferToShader[0]!));
        // A level variant naming it gets the same bytes.
        GameObject scalp = client.Transform.Find(ClientModel.HairBaseChild)!.GameObject;
        Assert.Equal(File.ReadAllBytes(s.DataFile(HairStudio.DefaultFile)),
            Fringe.Game.Level.LevelAssets.HairSet(name, scalp, Fringe.Game.Level.LevelsData.HairType.FrelmHair)!.Bytes);
    }

    /// <summary>
    /// The host part must match exactly, lower case included. The numeric case matters because
    /// .NET's enum parsing accepts numbers as well as names, so "1" must not pass for a host.
    /// </summary>
    [Theory]
    [InlineData("Data/scalp/mine.frelm", true)]
    [InlineData("Data/beard/a_b-2.frelm", true)]
    [InlineData("Data/scalp/../mine.frelm", false)]
    [InlineData("Data/scalp/sets/mine.frelm", false)]
    [InlineData("Data/Scalp/mine.frelm", false)]
    [InlineData("Data/ear/mine.frelm", false)]
    [InlineData("Data/scalp/mine", false)]
    [InlineData("Data/1/mine.frelm", false)]
    public void Catalogue_names_of_saved_sets_reach_only_plain_files_in_the_data_folder(string name, bool valid)
        => Assert.Equal(valid, LevelContent.TryParseDataHair(name, out _, out _));

    [Fact]
    public void Steady_frames_with_a_brush_over_the_hair_allocate_nothing()
    {
        using var s = new Studio();
        s.Key(KeyCode.G);
        s.T.MovePointer(s.Screen(s.Top));
        // The steps after moving the pointer let first-use work for the hovering brush finish
        // before allocations are counted.
        s.T.Step(3);
        Assert.Equal(0, AllocationProbe.SteadyStateBytes(() => { s.T.Step(); }, 5));
    }
}
