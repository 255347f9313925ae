/*
 * Runs ContentCheck over the shipped catalogue and over small catalogues written to temporary
 * folders, and compares the report with what should be found. For a fault row, Good supplies a
 * catalogue that passes, the row's action breaks it, and a Fixture writes it out and runs the
 * check. LevelsData keeps one static instance across tests, so it is reset around each run;
 * otherwise a catalogue loaded by one test could answer for another.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Fringe.Engine.Core;
using Fringe.Game.Content;
using Fringe.Game.Hair;
using Fringe.Game.Level;

namespace Fringe.Game.Tests.Content;

public class ContentCheckTests
{
    [Fact]
    public void TheShippedCatalogueNamesNothingMissingOrBroken()
    {
        LevelsData.ResetInstance();
        using var tw = new TestWorld();
        ContentReport report = ContentCheck.Run(tw.World.GetService<LevelContent>());
        Assert.True(report.Ok, string.Join("\n", report.Lines()));
        // These are floors rather than exact counts, so the catalogue can grow, while a check that
        // visited next to nothing cannot pass as "0 missing".
        Assert.True(report.Levels >= 30 && report.Variants >= 60 && report.Resources > 100, report.Summary);
        Assert.Matches(@"^content: \d+ levels, \d+ variants, \d+ resources, 0 missing$", report.Summary);
        LevelsData.ResetInstance();
    }

    /// <summary>A two-level catalogue that passes the check; rows break one thing each.</summary>
    private static JsonObject Good() => JsonNode.Parse("""
        {
          "levelsData": [
            { "variants": [ {
                "character": "Characters/client-mia", "Reward": 100, "UsePerStepSprites": true,
                "GlobalStepSprite": "Steps/level1-1/final",
                "hairs": [
                  { "hairType": "FrelmHair", "frelmAsset": "Hair/mia/bob" },
                  { "hairType": "Model", "templates": [ "Props/mia/hair-clip" ] } ],
                "steps": [ { "tool": "Cut", "frelmLayer": 0, "spriteImage": "Steps/level1-1/step1" } ] } ] },
            { "variants": [ {
                "character": "Characters/client-omar", "Reward": 120, "UsePerStepSprites": false,
                "GlobalStepSprite": "Steps/level2-1/final",
                "hairs": [
                  { "hairType": "FrelmBeard", "frelmAsset": "Hair/omar/stubble" },
                  { "hairType": "AnimatedModel", "templates": [ "Props/omar/goatee" ] } ],
                "steps": [ { "tool": "Razor", "frelmLayer": 0 } ] } ] }
          ],
          "tools": [
            { "tool": "Cut", "icon": "Icons/tool-cut", "OutlinedIcon": "Icons/tool-cut-outline", "UnlockedByDefault": true, "UnlockLevel": 1 },
            { "tool": "Razor", "icon": "Icons/tool-razor", "OutlinedIcon": "Icons/tool-razor-outline", "UnlockLevel": 2 }
          ]
        }
        """)!.AsObject();

    /// <summary>
    /// The level index counts from zero but the report counts from one, so Variant(c, 1) is what
    /// the messages call "level 2 variant 1". The live node is returned, so writing to it changes
    /// the catalogue itself.
    /// </summary>
    private static JsonObject Variant(JsonObject c, int level) => c["levelsData"]![level]!["variants"]![0]!.AsObject();

    /// <summary>
    /// A row holds a label, the edit to make and a fragment of the expected problem. The fragments
    /// depend on the values in Good: with two levels there, an unlock level of 3 falls outside
    /// 1..2, and adding a third level would make that row pass the check.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Faults => new()
    {
        { "level without variants", c => c["levelsData"]![1]!["variants"] = new JsonArray(), "level 2: no variants" },
        { "variant without steps", c => Variant(c, 0)["steps"] = new JsonArray(), "level 1 variant 1: no steps" },
        { "unknown tool", c => Variant(c, 1)["steps"]![0]!["tool"] = "Sword", "level 2 variant 1 step 1: unknown tool 'Sword'" },
        { "negative reward", c => Variant(c, 1)["Reward"] = -5, "level 2 variant 1: negative reward -5" },
        { "unlock past the end", c => c["tools"]![1]!["UnlockLevel"] = 3, "tool Razor: unlock level 3 is outside the catalogue's levels 1..2" },
        { "missing client", c => Variant(c, 0)["character"] = "Characters/client-nobody", "level 1 variant 1: character 'Characters/client-nobody' is missing" },
        { "missing hair set", c => Variant(c, 0)["hairs"]![0]!["frelmAsset"] = "Hair/mia/mohawk", "level 1 variant 1 hair 1: hair set 'Hair/mia/mohawk' is missing" },
        { "beard set on the scalp", c => Variant(c, 0)["hairs"]![0]!["frelmAsset"] = "Hair/mia/stubble", "grows on the Beard but the hair type FrelmHair puts it on the Scalp" },
        { "another client's hair", c => Variant(c, 0)["hairs"]![0]!["frelmAsset"] = "Hair/lena/bob", "hair set 'Hair/lena/bob' is grown for Lena, not Mia" },
        { "worn prop under the jaw", c => Variant(c, 1)["hairs"]![1]!["templates"]![0] = "Props/omar/glasses", "is a Worn prop but the hair type AnimatedModel needs a Jaw prop" },
        { "tool without definition", c => Variant(c, 1)["steps"]![0]!["tool"] = "Curl", "level 2 variant 1 step 1: tool Curl has no tool definition" },
        { "missing step picture", c => Variant(c, 0)["steps"]![0]!["spriteImage"] = "Steps/level1-1/step2", "picture 'Steps/level1-1/step2' is missing" },
        { "missing request picture", c => Variant(c, 1)["GlobalStepSprite"] = "Steps/level9-1/final", "request picture 'Steps/level9-1/final' is missing" },
        { "missing icon", c => c["tools"]![0]!["icon"] = "Icons/tool-sword", "tool Cut: icon 'Icons/tool-sword' is missing" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultIsReportedWithItsLevelAndVariant(string label, Action<JsonObject> breakIt, string expected)
    {
        // Parsed anew for each row, so one row's edit cannot reach the next.
        JsonObject c = Good();
        // Passing before the edit proves that the later failure comes from the edit. The block
        // disposes this fixture before the broken one is made, because disposal also resets the
        // shared LevelsData.
        using (var fine = Fixture.Of(c))
            Assert.True(fine.Report.Ok, label + ": the unbroken catalogue fails: " + string.Join("\n", fine.Report.Lines()));
        breakIt(c);
        using var broken = Fixture.Of(c);
        Assert.False(broken.Report.Ok, label);
        // Looks for one matching problem and allows others beside it, since a single edit may
        // upset several checks.
        Assert.Contains(broken.Report.Problems, p => p.Contains(expected, StringComparison.Ordinal));
        // Missing has to equal the number of problems of whatever kind, so a negative reward
        // counts towards it just as an absent picture does.
        Assert.Equal(broken.Report.Problems.Count, broken.Report.Missing);
        Assert.EndsWith($"{broken.Report.Missing} missing", broken.Report.Summary);
    }

    [Fact]
    public void AShippedHairSetWhoseRecordsLeaveTheHostMeshIsBroken()
    {
        JsonObject c = Good();
        // The callback runs once the catalogue is written but before the world exists, so the hair
        // file is in place when the check asks for it.
        using var fx = Fixture.Of(c, content =>
        {
            // A content file wins over generation: one record points past the scalp's vertices.
            var rec = new FrelmManager.hairStruct { v1 = 0, v2 = 1, v3 = 999_999, f4 = FrelmMath.VectorPackedToFloat(0.5f, 0.3f, 0.3f) };
            // One layer with one record. Indices 0 and 1 are ordinary vertices; 999,999 is the one
            // that leaves the mesh, and the expected message names the triangle and counts the
            // layer from one.
            byte[] bytes = FrelmMath.HairSetToBytes([FrelmManager.layerPropertis.Generated(1)], [[rec]]);
            Directory.CreateDirectory(Path.Combine(content, "Hair", "mia"));
            // The resource name maps straight to a path under the content folder, with no file
            // extension.
            File.WriteAllBytes(Path.Combine(content, "Hair", "mia", "bob"), bytes);
        });
        Assert.Contains(fx.Report.Problems, p => p.Contains("'Hair/mia/bob' layer 1 has a record on triangle (0, 1, 999999) outside the", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnreadableCatalogueIsReportedNotThrown()
    {
        // The JSON stops inside an open array. The check runs in the Fixture constructor, so an
        // exception escaping it would fail the test here, before any assertion.
        using var fx = Fixture.OfText("{ \"levelsData\": [ ");
        Assert.False(fx.Report.Ok);
        Assert.Contains(fx.Report.Problems, p => p.StartsWith("catalogue: 'LevelsData.json' is malformed", StringComparison.Ordinal));
    }

    /// <summary>A test world whose content folder holds one catalogue, and the check's report on it.</summary>
    private sealed class Fixture : IDisposable
    {
        private readonly string _content;
        private readonly TestWorld _world;

        private Fixture(string json, Action<string>? prepare)
        {
            // A fresh GUID gives each fixture its own folder, so fixtures never read each other's
            // files.
            _content = Path.Combine(Path.GetTempPath(), "fringe-check-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_content);
            File.WriteAllText(Path.Combine(_content, "LevelsData.json"), json);
            prepare?.Invoke(_content);
            // Comes after the files are written and before the world is made, so that the check
            // loads this folder's catalogue and not an instance kept from an earlier test.
            LevelsData.ResetInstance();
            _world = new TestWorld(contentRoot: _content);
            Report = ContentCheck.Run(_world.World.GetService<LevelContent>());
        }

        public ContentReport Report { get; }

        /// <summary>
        /// The catalogue is turned into text at the call, so later edits to the JsonObject do not
        /// affect a fixture already made.
        /// </summary>
        public static Fixture Of(JsonObject catalogue, Action<string>? prepare = null) => new(catalogue.ToJsonString(), prepare);
        public static Fixture OfText(string json) => new(json, null);

        public void Dispose()
        {
            // The world goes first, so that it is finished with the folder by the time that is
            // deleted.
            _world.Dispose();
            LevelsData.ResetInstance();
            // A leftover temporary folder is tolerated: an IOException during clean-up must not
            // hide the test's own result.
            try { Directory.Delete(_content, true); }
            catch (IOException) { }
        }
    }
}
