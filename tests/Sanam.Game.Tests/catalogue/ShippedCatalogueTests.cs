using Sanam.Platform;

namespace Sanam.Game.Tests.Catalogue;

/// <summary>The catalogue that ships with the game: clean, and using the whole effect vocabulary.</summary>
public class ShippedCatalogueTests
{
    private static readonly string Path = CatalogueFile.ShippedPath(ResourceStore.DefaultContentRoot());

    // Pictures are checked by their own test: they are drawn by the card-art generator, not authored with the records.
    private static CatalogueLoader.Report Load() => CatalogueLoader.LoadAndValidate(Path, null, new Log());

    [Fact]
    public void Loads_and_validates_without_a_problem()
    {
        var report = Load();
        Assert.True(report.IsClean, string.Join("\n", report.AllProblems));
        Assert.Equal(0, report.Load.Skipped);
        Assert.True(report.Load.Records.Count(r => !report.Load.NotInDeckCardID.Contains(r.RefID)) >= 60);
        Assert.Superset(new HashSet<string>(["T01", "T02", "T03"]), report.Load.NotInDeckCardID.ToHashSet());
    }

    [Fact]
    public void Every_design_has_its_front_and_back_picture()
    {
        var load = Load().Load;
        var resources = new ResourceStore(ResourceStore.DefaultContentRoot(), new Log());
        var missing = CatalogueValidator.Validate(load.Records, load.NotInDeckCardID, resources)
            .Where(p => p.Kind == CatalogueProblemKind.MissingPicture);
        Assert.Empty(missing);
    }

    // Entries no design needs: nothing emits OnDealDamageMonster, "None" is no status, "Support" is a filter value,
    // the phase, mana-refill and attack verbs are sent by the match itself, and "CallEffect" actions are sent by the
    // engine for CallNextEffectRefCallID chains (a row of its own below).
    private static readonly HashSet<string> NotRequired =
    [
        "\"Mana\"", "\"AddMaxMana\"", "\"Attack\"", "\"TurnAndPhase\"", "\"CallEffect\"", "\"None\"", "OnDealDamageMonster", "\"Support\"",
        "TriggerByCounter",
    ];

    [Fact]
    public void Uses_every_required_entry_of_the_vocabulary()
    {
        var markdown = CatalogueCoverage.BuildMarkdown(Load().Load.Records);
        var unused = markdown.Split('\n')
            .Where(l => l.StartsWith("| ") && l.EndsWith("| — |"))
            .Select(l => l[2..l.IndexOf(" |", StringComparison.Ordinal)])
            .Where(key => !NotRequired.Contains(key))
            .ToList();
        Assert.True(unused.Count == 0, "unused: " + string.Join(", ", unused));
    }
}
