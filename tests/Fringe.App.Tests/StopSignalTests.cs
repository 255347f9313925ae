using System.Diagnostics;
using System.Text.Json;

namespace Fringe.App.Tests;

/// <summary>
/// The game stopped from outside right after a purchase: a stop signal closes it as its window does
/// and the profile and the stored settings agree; a kill may come between the two writes, and the
/// next start puts back the look that was paid for.
/// </summary>
public class StopSignalTests
{
    /// <summary>Every idle upgrade bought out and 125 cash: the first thing the autoplayed shop buys is the first decor (120).</summary>
    private const string Profile = """
        { "format": 1, "profile": 0,
          "variables": { "upgrade-assistants": { "number": 4 }, "upgrade-stations": { "number": 4 }, "upgrade-earnings": { "number": 6 } },
          "inventory": { "currency": 125, "items": {} } }
        """;

    [Theory]
    [InlineData("TERM", 0)]
    [InlineData("INT", 0)]
    [InlineData("HUP", 0)]
    [InlineData("KILL", 137)]
    public async Task AStopAfterADecorPurchaseKeepsItsCashAndItsDecorTogether(string signal, int exitCode)
    {
        string data = Directory.CreateTempSubdirectory("fringe-signal-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(data, "saves"));
            string profile = Path.Combine(data, "saves", "profile-0.json");
            File.WriteAllText(profile, Profile);
            string settings = Path.Combine(data, "settings.json");
            string app = Path.Combine(AppContext.BaseDirectory, "Fringe.App.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { app, "--headless", "--scene", "Shop", "--autoplay", "--data-dir", data }) psi.ArgumentList.Add(a);
            psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
            using var p = Process.Start(psi)!;
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            Task<string> errors = p.StandardError.ReadToEndAsync();
            var clock = Stopwatch.StartNew();
            // The purchase is written to the profile first.
            while (!SafeRead(profile).Contains("shop-decor-level", StringComparison.Ordinal))
            {
                if (p.HasExited) Assert.Fail("the game ended before it bought anything: " + await errors);
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "no decor was bought");
                await Task.Delay(20);
            }
            using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await p.WaitForExitAsync(timeout.Token);
            Assert.Equal(exitCode, p.ExitCode);
            string printed = await output;
            await errors;
            if (exitCode == 0) Assert.Contains("shop: served", printed);

            void AssertAgree(string when)
            {
                using JsonDocument saved = JsonDocument.Parse(File.ReadAllText(profile));
                JsonElement root = saved.RootElement;
                Assert.Equal(1, root.GetProperty("variables").GetProperty("shop-decor-level").GetProperty("number").GetInt32());
                Assert.True(root.GetProperty("inventory").GetProperty("currency").GetInt32() < 120, $"{when}: the decor's price is back in the wallet");
                string stored = File.ReadAllText(settings);
                Assert.True(stored.Contains("\"unlockedplant-cactus\"", StringComparison.Ordinal) && stored.Contains("\"plant-cactus\"", StringComparison.Ordinal),
                    $"{when}: the decor paid for is not in the shop");
            }
            if (signal != "KILL") AssertAgree("after the stop");
            // The next start (a kill may have come between the profile and the settings).
            var again = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { app, "--headless", "--scene", "Shop", "--frames", "3", "--data-dir", data }) again.ArgumentList.Add(a);
            again.Environment["SDL_AUDIO_DRIVER"] = "dummy";
            using (var q = Process.Start(again)!)
            {
                Task<string> o = q.StandardOutput.ReadToEndAsync(), e = q.StandardError.ReadToEndAsync();
                await q.WaitForExitAsync();
                await o;
                await e;
                Assert.Equal(0, q.ExitCode);
            }
            AssertAgree("after the next start");
        }
        finally { Directory.Delete(data, true); }
    }

    private static string SafeRead(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }
}
