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
        list.Insert(1, JsonNode.Parse("""{ "RefID": "X1", "Mana": "many", "effectData": 7 }"""));
        var dir = Directory.CreateTempSubdirectory("sanam-catalogue-option");
        var file = Path.Combine(dir.FullName, "cards.json");
        File.WriteAllText(file, shipped.ToJsonString());

        using var shot = AppProcess.Screenshot("library", 0.5f, "--catalogue", file);
        var result = AppProcess.Run("catalogue-report", "--catalogue", file, "--out", Path.Combine(dir.FullName, "report.md"));

        Assert.Contains("1 skipped", result.Stderr);
        Assert.True(Pixels.DistinctColours(shot, 50, 290, 100, 100) > 40, "the library lost its cards");
    }

    [Fact]
    public void A_missing_catalogue_file_is_a_clear_error()
    {
        var result = AppProcess.Run("--scene", "library", "--catalogue", "/nonexistent/cards.json");
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("no such file", result.Stderr);
    }
}
