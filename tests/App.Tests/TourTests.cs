using VornGameFrame;

namespace App.Tests;

/// <summary>The tour's road headless, as a newcomer's first run: every screen reached through clicks and keys alone.</summary>
[Collection("app")]
public sealed class TourTests : IDisposable
{
    private Tour? _tour;
    private readonly GameRun _run;
    private readonly Dictionary<string, Dictionary<string, int>> _references = new();

    // the whole test run shares the machine: a step is given more than the window's minute
    private static readonly TimeSpan StepLimit = TimeSpan.FromMinutes(3);

    public TourTests()
    {
        _run = new GameRun(firstVisit: true, backend: inner => _tour = new Tour(inner, null, TourRoad.Steps(), StepLimit));
        _tour!.OnShot = step => _references[step.Shot] = BundleReferences();
    }

    public void Dispose()
    {
        _tour?.Dispose();
        _run.Dispose();
    }

    private static Dictionary<string, int> BundleReferences() =>
        ResourceManager.GetInstance().GetAllGameAssets().Where(a => !a.assetPath.StartsWith("sounds/bgm/", StringComparison.Ordinal))
            .ToDictionary(a => a.assetPath, a => a.refUseCnt);

    private static IEnumerable<string> Held(Dictionary<string, int> before, Dictionary<string, int> after) =>
        after.Keys.Order(StringComparer.Ordinal)
            .Where(k => after[k] > before.GetValueOrDefault(k))
            .Select(k => $"{k}: {before.GetValueOrDefault(k)} -> {after.GetValueOrDefault(k)}");

    [Fact]
    public void The_road_reaches_every_screen_with_no_error_logged_and_the_bundles_back_as_they_were()
    {
        var tour = _tour!;
        _run.RunUntilNet(() => tour.Done || tour.Failure is not null, "the tour's end", seconds: 900);
        Assert.True(tour.Failure is null, tour.Failure);
        Assert.Equal(TourRoad.Steps().Select(s => s.Shot), tour.Reached);
        // the story and the battle gave back what they took (from the customer-service form on, which
        // gives back its own; the settings form before it leaves the world image holding its material)
        Assert.Empty(Held(_references["11-feedback"], _references["17-back-in-town"]));
    }
}
