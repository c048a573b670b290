namespace Knockabout.Tools.Balance;

/// <summary>One level over all the seeds it was played with.</summary>
public sealed class LevelSummary
{
    public LevelSummary(int level, IEnumerable<BalanceGame> games)
    {
        Level = level;
        Games = games.Where(g => g.Level == level).OrderBy(g => g.Seed).ToList();
        WinningSeconds = Games.Where(g => g.Won).Select(g => g.Seconds).ToList();
    }

    public int Level { get; }
    public IReadOnlyList<BalanceGame> Games { get; }
    public IReadOnlyList<double> WinningSeconds { get; }
    public int Played => Games.Count;
    public int Wins => WinningSeconds.Count;
    public double WinRate => Played == 0 ? double.NaN : Wins / (double)Played;
    public double MedianWin => BalanceStats.Median(WinningSeconds);
    public double P90Win => BalanceStats.Percentile(WinningSeconds, 0.9);
    public IEnumerable<BalanceGame> Unwon => Games.Where(g => !g.Won);

    /// <summary>Falls of the player per game, by cause.</summary>
    public double EdgeFalls => Mean(g => g.Falls.Edge);
    public double HazardFalls => Mean(g => g.Falls.Hazard);
    public double EnemyFalls => Mean(g => g.Falls.Enemy);
    /// <summary>Enemies knocked down per game.</summary>
    public double Knockdowns => Mean(g => g.Knockdowns);

    private double Mean(Func<BalanceGame, int> f) => Played == 0 ? double.NaN : Games.Sum(f) / (double)Played;

    public static List<LevelSummary> Of(BalanceResults results) => results.Levels.Order().Select(l => new LevelSummary(l, results.Games)).ToList();
}

/// <summary>
/// One level against the baseline's: the tests of whether its win rate (Fisher's exact test) and its winning
/// times (the Mann-Whitney rank test, for the median) moved. The p-values are adjusted for the number of levels
/// compared (Holm, each measure apart): a level named as moved moved by more than chance at the 5% level.
/// </summary>
public sealed class LevelComparison
{
    public const double Alpha = 0.05;

    public LevelComparison(LevelSummary now, LevelSummary was, double winP, double timeP)
    {
        Now = now;
        Was = was;
        WinP = winP;
        TimeP = timeP;
    }

    public LevelSummary Now { get; }
    public LevelSummary Was { get; }
    /// <summary>Adjusted p-values; NaN where there is nothing to compare (no winning time on one side).</summary>
    public double WinP { get; }
    public double TimeP { get; }
    public bool WinRateMoved => WinP < Alpha;
    public bool MedianMoved => TimeP < Alpha;
    public bool Moved => WinRateMoved || MedianMoved;

    /// <summary>The levels played in both runs, compared.</summary>
    public static List<LevelComparison> Compare(IReadOnlyList<LevelSummary> now, IReadOnlyList<LevelSummary> was)
    {
        var pairs = now.Select(n => (Now: n, Was: was.FirstOrDefault(w => w.Level == n.Level)))
                       .Where(p => p.Was != null && p.Now.Played > 0 && p.Was.Played > 0).ToList();
        var win = pairs.Select(p => BalanceStats.FisherExact(p.Now.Wins, p.Now.Played, p.Was!.Wins, p.Was.Played)).ToList();
        var time = pairs.Select(p => p.Now.Wins > 0 && p.Was!.Wins > 0 ? BalanceStats.MannWhitney(p.Now.WinningSeconds, p.Was.WinningSeconds) : double.NaN).ToList();
        var winAdj = BalanceStats.Holm(win);
        var timeAdj = BalanceStats.Holm(time);
        return pairs.Select((p, i) => new LevelComparison(p.Now, p.Was!, winAdj[i], timeAdj[i])).ToList();
    }
}
