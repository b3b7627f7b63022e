using System.Collections.Concurrent;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>Loading the catalogue the way the app does: read, validate, and say in one line what came of it.</summary>
public static class CatalogueLoader
{
    public sealed class Report
    {
        public required CatalogueLoadResult Load { get; init; }
        public required IReadOnlyList<CatalogueProblem> ValidationProblems { get; init; }

        public IEnumerable<CatalogueProblem> AllProblems => Load.Problems.Concat(ValidationProblems);
        public int ProblemCount => Load.Problems.Count + ValidationProblems.Count;
        public bool IsClean => ProblemCount == 0;

        /// <summary>The problems with which no match can be played; none when a match can be.</summary>
        public IEnumerable<CatalogueProblem> FatalProblems => AllProblems.Where(p => p.Fatal);

        public bool Playable => !AllProblems.Any(p => p.Fatal);
    }

    private static readonly ConcurrentDictionary<(string Path, string Root), Lazy<Report>> Shared = new();

    /// <summary>
    /// Reads and validates a catalogue file and writes every problem and a summary line (designs loaded, records
    /// skipped, problems) to <paramref name="log"/>. With <paramref name="shared"/> the file is read and checked once
    /// per process and the result is reused by every world.
    /// </summary>
    public static Report LoadAndValidate(string path, ResourceStore? resources, Log log, bool shared = true)
    {
        var report = shared
            ? Shared.GetOrAdd((Path.GetFullPath(path), resources?.ContentRoot ?? ""),
                key => new Lazy<Report>(() => Build(CatalogueFile.ReadShared(key.Path), resources), LazyThreadSafetyMode.ExecutionAndPublication)).Value
            : Build(CatalogueFile.Read(path), resources);

        CatalogueFile.Report(report.AllProblems, log);
        var load = report.Load;
        var summary = $"catalogue: {load.Records.Count} designs from {load.Path}, {load.Skipped} skipped, {report.ProblemCount} problems";
        if (report.IsClean) log.Info(summary);
        else log.Warning(summary);
        return report;
    }

    public static void ClearShared() => Shared.Clear();

    private static Report Build(CatalogueLoadResult load, ResourceStore? resources)
    {
        return new Report { Load = load, ValidationProblems = CatalogueValidator.Validate(load.Records, load.NotInDeckCardID, resources) };
    }
}
