/*
 * Feeds the app altered, missing or out-of-range input and checks how it answers on standard error
 * and in its exit code. Two tests edit a parsed copy of the shipped cards.json, write it to a
 * temporary folder and pass it with --catalogue, so the repository's file stays as it is. They
 * mark two outcomes: a malformed record costs only itself, while an endless ability call gets the
 * whole catalogue refused.
 */
using System.Text.Json.Nodes;

namespace Sanam.App.Tests;

/// <summary>--catalogue: another catalogue file is validated like the shipped one, and a bad record never stops the app.</summary>
public class CatalogueOptionTests
{
    [Fact]
    public void A_malformed_record_is_skipped_and_counted_and_the_app_still_starts()
    {
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(AppProcess.RepositoryRoot, "content", "catalogue", "cards.json")))!.AsObject();
        var list = shipped["CardDataBaseList"]!.AsArray();
        // Index 1 puts the bad record between good ones, so a loader that gave up there would lose
        // the cards after it. Mana is text, and effectData is a number where the shipped records
        // hold an array.
        list.Insert(1, JsonNode.Parse("""{ "RefID": "X1", "Mana": "many", "effectData": 7 }"""));
        var dir = Directory.CreateTempSubdirectory("sanam-catalogue-option");
        var file = Path.Combine(dir.FullName, "cards.json");
        File.WriteAllText(file, shipped.ToJsonString());

        using var shot = AppProcess.Screenshot("library", 0.5f, "--catalogue", file);
        // The skip count is read from this second run; the screenshot run shows that the window
        // still draws cards from the same file.
        var result = AppProcess.Run("catalogue-report", "--catalogue", file, "--out", Path.Combine(dir.FullName, "report.md"));

        Assert.Contains("1 skipped", result.Stderr);
        Assert.True(Pixels.DistinctColours(shot, 50, 290, 100, 100) > 40, "the library lost its cards");
    }

    [Fact]
    public void A_catalogue_no_match_can_be_played_with_is_named_and_refused_by_every_command()
    {
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(AppProcess.RepositoryRoot, "content", "catalogue", "cards.json")))!.AsObject();
        // The first design's only ability calls itself for ever; the rest of the shipped catalogue is sound.
        var design = shipped["CardDataBaseList"]!.AsArray().Select(n => n!.AsObject()).First(r => r["effectData"]!.AsArray().Count > 0);
        var effect = design["effectData"]![0]!.AsObject();
        // Kept because the error must name the design at fault, not just report a cycle.
        var refID = design["RefID"]!.GetValue<string>();
        effect["EffectRefCallID"] = "again";
        // Any name would do: the loop closes because both fields hold the same one, so the
        // effect's next call leads back to itself.
        effect["CallNextEffectRefCallID"] = "again";
        var dir = Directory.CreateTempSubdirectory("sanam-catalogue-fatal");
        var file = Path.Combine(dir.FullName, "cards.json");
        File.WriteAllText(file, shipped.ToJsonString());

        foreach (var args in new[]
                 {
                     new[] { "simulate", "--matches", "2", "--catalogue", file },
                     ["catalogue-report", "--catalogue", file, "--out", Path.Combine(dir.FullName, "report.md")],
                 })
        {
            var result = AppProcess.Run(args);
            Assert.Equal(2, result.ExitCode);
            Assert.Contains($"error: CallCycle {refID}", result.Stderr);
            Assert.Contains("refused", result.Stderr);
            // Matters for simulate: a rate line here would mean matches were played despite the
            // refusal.
            Assert.DoesNotContain("matches per second", result.Stdout);
        }
    }

    [Fact]
    public void Simulate_refuses_a_frame_step_longer_than_the_window_ever_takes()
    {
        var result = AppProcess.Run("simulate", "--matches", "1", "--dt", "1");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--dt 1 is longer than", result.Stderr);
    }

    [Fact]
    public void A_missing_catalogue_file_is_a_clear_error()
    {
        var result = AppProcess.Run("--scene", "library", "--catalogue", "/nonexistent/cards.json");
        // Any non-zero code passes here, whereas the refusals above must be exactly 2.
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("no such file", result.Stderr);
    }
}
