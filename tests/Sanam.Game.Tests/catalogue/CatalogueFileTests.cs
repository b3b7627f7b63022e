/*
 * Exercises the reader of the card file on real files in a temporary directory. Load returns the
 * usable records, the exclusion list, a count of skipped records and a list of problems, and
 * reports to the log it is given; faults are results to inspect, not exceptions. The tests go from
 * single bad records, through text with broken Unicode, to files with nothing usable. The last one
 * covers LoadShared, which hands one result to many callers.
 */
using Sanam.Platform;

namespace Sanam.Game.Tests.Catalogue;

public sealed class CatalogueFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own directory and no
    /// path is used by two tests. That matters for LoadShared, whose result for a path outlives
    /// changes to the file.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("sanam-catalogue-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private string Write(string text, string name = "cards.json")
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private const string Good = """{"RefID":"0001","Name":"หนึ่ง"}""";

    [Fact]
    public void Malformed_records_are_reported_and_skipped_and_the_rest_load()
    {
        var path = Write($$"""
            {
              // comments and trailing commas are tolerated in the authored file
              "NotInDeckCardID": ["T01", 5],
              "CardDataBaseList": [
                {{Good}},
                {"RefID":"0002","Mana":"two"},
                {"RefID":"0003","effectData":[{"TriggerEvent":[0],"TargetEffect":null}]},
                "not a record",
                {"RefID":"0004","Nmae":"typo","effectData":[{"Acton":"DealDamage"}]},
              ],
            }
            """);
        var log = new Log();
        var result = CatalogueFile.Load(path, log);

        Assert.Equal(["0001", "0004"], result.Records.Select(r => r.RefID));
        Assert.Equal(["T01"], result.NotInDeckCardID);
        // Skipped counts records alone: 0002, 0003 and the bare string. The 5 in the exclusion
        // list is a problem but not a skipped record, and 0004 loads despite its unknown keys.
        Assert.Equal(3, result.Skipped);
        Assert.Contains(result.Problems, p => p.Kind == CatalogueProblemKind.MalformedRecord && p.RefID == "0002" && p.Message.Contains("Mana"));
        Assert.Contains(result.Problems, p => p.Kind == CatalogueProblemKind.MalformedRecord && p.RefID == "0003" && p.Message.Contains("TargetEffect"));
        // Positions count from 0, so the bare string, fourth in the list, is record 3.
        Assert.Contains(result.Problems, p => p.Kind == CatalogueProblemKind.MalformedRecord && p.Message.Contains("record 3"));
        Assert.Contains(result.Problems, p => p.Kind == CatalogueProblemKind.MalformedRecord && p.Message.Contains("NotInDeckCardID[1]"));
        Assert.Contains(result.Problems, p => p.Kind == CatalogueProblemKind.UnknownKey && p.Message.Contains("\"Nmae\""));
        Assert.Contains(result.Problems, p => p.Kind == CatalogueProblemKind.UnknownKey && p.Message.Contains("effectData[0].Acton"));
        // Three skipped records and the bad exclusion entry make 4; the two unknown keys do not
        // count as errors.
        Assert.Equal(4, log.ErrorCount);
    }

    [Fact]
    public void Text_that_is_not_text_skips_its_record_and_never_stops_the_reader()
    {
        // Lone surrogates escaped in the file: in a value, in a key, in the RefID itself, in the exclusion list.
        var path = Write($$"""
            {
              "NotInDeckCardID": ["T01", "\udc00"],
              "CardDataBaseList": [
                {{Good}},
                {"RefID":"0002","Name":"\ud800"},
                {"RefID":"0003","effectData":[{"ActionDetail":"Sp\ud800ell"}]},
                {"\ud800":1,"RefID":"0004"},
                {"RefID":"00\ud80005"},
                {"RefID":"0006","Name":"หก\u0007"}
              ]
            }
            """);
        var result = CatalogueFile.Load(path, new Log());

        Assert.Equal(["0001", "0006"], result.Records.Select(r => r.RefID));
        Assert.Equal(["T01"], result.NotInDeckCardID);
        Assert.Equal(4, result.Skipped);
        // Four skipped records and one exclusion entry give 5; the U+0007 in 0006 is not among
        // them.
        Assert.Equal(5, result.Problems.Count(p => p.Kind == CatalogueProblemKind.InvalidText));
        Assert.Contains(result.Problems, p => p.RefID == "0002" && p.Message.Contains("record 1"));
        Assert.Contains(result.Problems, p => p.Message.Contains("NotInDeckCardID[1]"));
        // A control character is text the reader keeps; the validator names it.
        Assert.Contains(CatalogueValidator.Validate(result.Records, result.NotInDeckCardID, null),
            p => p.Kind == CatalogueProblemKind.InvalidText && p.RefID == "0006" && p.Message.Contains("U+0007"));
    }

    [Fact]
    public void A_key_at_the_top_that_is_not_text_makes_the_file_unreadable_not_a_crash()
    {
        var result = CatalogueFile.Load(Write("""{"CardDataBaseList":[],"\ud800":1,"NotInDeckCardID":[]}"""), new Log());
        Assert.Empty(result.Records);
        Assert.Contains(result.Problems, p => p.Kind is CatalogueProblemKind.InvalidText or CatalogueProblemKind.UnreadableFile);
    }

    /// <summary>
    /// Broken JSON, a top level that is no object, and a CardDataBaseList that is absent or no
    /// array. The exclusion list, in contrast, may be left out, as the shared copy test does.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[]")]
    [InlineData("""{"NotInDeckCardID":[]}""")]
    [InlineData("""{"CardDataBaseList":{}}""")]
    public void A_wholly_unreadable_file_is_one_problem(string text)
    {
        var result = CatalogueFile.Load(Write(text), new Log());
        Assert.Empty(result.Records);
        var problem = Assert.Single(result.Problems);
        Assert.Equal(CatalogueProblemKind.UnreadableFile, problem.Kind);
    }

    [Fact]
    public void A_missing_file_is_one_problem()
    {
        var log = new Log();
        var result = CatalogueFile.Load(Path.Combine(dir, "absent.json"), log);
        Assert.Empty(result.Records);
        Assert.Equal(CatalogueProblemKind.UnreadableFile, Assert.Single(result.Problems).Kind);
        Assert.Equal(1, log.ErrorCount);
    }

    [Fact]
    public void The_shared_copy_is_read_once_for_many_threads_and_each_log_hears_the_problems()
    {
        // HP true is a malformed value, which gives the one problem that each log must receive.
        var path = Write($$"""{"CardDataBaseList":[{{Good}},{"RefID":"0002","HP":true}]}""", "shared.json");
        var logs = Enumerable.Range(0, 8).Select(_ => new Log()).ToArray();
        var results = new CatalogueLoadResult[logs.Length];
        // Each iteration writes only its own slot of results, so the array needs no lock.
        Parallel.For(0, logs.Length, i => results[i] = CatalogueFile.LoadShared(path, logs[i]));

        Assert.All(results, r => Assert.Same(results[0], r));
        Assert.Single(results[0].Records);
        Assert.All(logs, l => Assert.Equal(1, l.ErrorCount));

        // A fresh Load reads the file again.
        File.WriteAllText(path, $$"""{"CardDataBaseList":[]}""");
        Assert.Empty(CatalogueFile.Load(path, new Log()).Records);
        // The file now lists no cards, yet the shared result is still the first object: LoadShared
        // does not pick up the edit.
        Assert.Same(results[0], CatalogueFile.LoadShared(path, new Log()));
    }
}
