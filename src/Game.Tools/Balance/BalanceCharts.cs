/*
 * Turns per-level summaries into three plots and saves each as a PNG of one fixed size. Each
 * builder gets a fresh plot from Frame, walks this run's levels, looks up the baseline's summary
 * of the same level through Match, and places its shapes with At and BarWidth. The builders set
 * their own vertical range and add a legend, the falls chart in either case and the other two only
 * with a baseline. Levels found only in the baseline are not drawn, because the loops follow this
 * run's list.
 */
using ScottPlot;

namespace Knockabout.Tools.Balance;

/// <summary>
/// The report's three charts as PNG files: the win rate per level, the winning times per level (a box from the
/// first to the third quartile round the median, whiskers to the fastest and slowest win), and the player's
/// falls per game by cause. With a baseline, each level shows the baseline's beside this run's.
/// </summary>
public static class BalanceCharts
{
    public const string WinRateFile = "win-rate.png";
    public const string WinningTimesFile = "winning-times.png";
    public const string FallsFile = "falls.png";
    public static readonly string[] Files = [WinRateFile, WinningTimesFile, FallsFile];

    private const int Width = 900, Height = 480;
    private static readonly Color Now = Color.FromHex("#2E7BCF"), Was = Color.FromHex("#A9B4C2");
    private static readonly Color Edge = Color.FromHex("#D1495B"), Hazard = Color.FromHex("#EDAE49"), Enemy = Color.FromHex("#00798C");
    /// <summary>
    /// Paler partners of the three cause colours above, handed to Stack in the same order: edge,
    /// hazard, enemy.
    /// </summary>
    private static readonly Color EdgeWas = Color.FromHex("#E8A4AD"), HazardWas = Color.FromHex("#F6D6A4"), EnemyWas = Color.FromHex("#80BCC6");

    /// <summary>Writes the charts into <paramref name="dir"/>; <paramref name="baseline"/> null for a run on its own.</summary>
    public static void Write(string dir, IReadOnlyList<LevelSummary> now, IReadOnlyList<LevelSummary>? baseline)
    {
        WinRate(now, baseline).SavePng(Path.Combine(dir, WinRateFile), Width, Height);
        WinningTimes(now, baseline).SavePng(Path.Combine(dir, WinningTimesFile), Width, Height);
        FallsByCause(now, baseline).SavePng(Path.Combine(dir, FallsFile), Width, Height);
    }

    // Where a level's bar stands: alone on the level's number, or this run's right of the baseline's.
    private static double At(int level, bool paired, bool isBaseline) => !paired ? level : level + (isBaseline ? -0.2 : 0.2);
    /// <summary>
    /// Paired bars stand 0.4 apart, so a width of 0.38 keeps them from touching: at level 3 they
    /// cover 2.61 to 2.99 and 3.01 to 3.39, clear of level 4's first bar at 3.61.
    /// </summary>
    private static double BarWidth(bool paired) => paired ? 0.38 : 0.7;

    /// <summary>
    /// Null means either no baseline at all or a baseline without this level; callers then draw
    /// only this run's shape.
    /// </summary>
    private static LevelSummary? Match(IReadOnlyList<LevelSummary>? list, int level) => list?.FirstOrDefault(s => s.Level == level);

    private static Plot Frame(string title, string yLabel, IReadOnlyList<LevelSummary> now)
    {
        var plt = new Plot();
        plt.Font.Set("DejaVu Sans");
        plt.Title(title);
        plt.XLabel("level");
        plt.YLabel(yLabel);
        var levels = now.Select(s => (double)s.Level).ToArray();
        plt.Axes.Bottom.SetTicks(levels, now.Select(s => s.Level.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        // Min and Max throw on an empty array, hence the check. The margin of 0.7 holds the
        // outermost bar, which reaches at most 0.39 from its level: levels 1 to 10 give an axis
        // from 0.3 to 10.7.
        if (levels.Length > 0) plt.Axes.SetLimitsX(levels.Min() - 0.7, levels.Max() + 0.7);
        return plt;
    }

    private static void Legend(Plot plt, params (string Text, Color Color)[] items)
    {
        foreach (var (text, color) in items) plt.Legend.ManualItems.Add(new LegendItem { LabelText = text, FillColor = color });
        plt.Legend.IsVisible = true;
        plt.Legend.Alignment = Alignment.UpperLeft;
    }

    private static Plot WinRate(IReadOnlyList<LevelSummary> now, IReadOnlyList<LevelSummary>? baseline)
    {
        var plt = Frame("Win rate per level", "games won (%)", now);
        // Decided once for the whole chart, so a level missing from the baseline keeps its narrow
        // bar on the right and leaves the left place empty.
        bool paired = baseline != null;
        var bars = new List<Bar>();
        foreach (var s in now)
        {
            if (Match(baseline, s.Level) is { } b)
                bars.Add(new Bar { Position = At(s.Level, true, true), Value = b.WinRate * 100, Size = BarWidth(true), FillColor = Was, LineWidth = 0 });
            bars.Add(new Bar { Position = At(s.Level, paired, false), Value = s.WinRate * 100, Size = BarWidth(paired), FillColor = Now, LineWidth = 0 });
        }
        plt.Add.Bars(bars);
        var target = plt.Add.HorizontalLine(90, 1.5f, Color.FromHex("#555555"), LinePattern.Dashed);
        target.Text = "90%";
        // Rates are fractions scaled to percent, so bars end at 100 at most; the rest is headroom
        // for the legend in the upper left.
        plt.Axes.SetLimitsY(0, 112);
        if (paired) Legend(plt, ("baseline", Was), ("this run", Now));
        return plt;
    }

    private static Plot WinningTimes(IReadOnlyList<LevelSummary> now, IReadOnlyList<LevelSummary>? baseline)
    {
        var plt = Frame("Winning times per level", "game seconds to win", now);
        bool paired = baseline != null;
        var wasBoxes = new List<Box>();
        var nowBoxes = new List<Box>();
        foreach (var s in now)
        {
            // Box gives null for a level without wins, which leaves that place blank.
            if (Match(baseline, s.Level) is { } b && Box(b, At(s.Level, true, true), BarWidth(true)) is { } wasBox) wasBoxes.Add(wasBox);
            if (Box(s, At(s.Level, paired, false), BarWidth(paired)) is { } box) nowBoxes.Add(box);
        }
        // One box plot per run: a plot gives all its boxes its own colour.
        foreach (var (boxes, color) in new[] { (wasBoxes, Was), (nowBoxes, Now) })
        {
            if (boxes.Count == 0) continue;
            var plot = plt.Add.Boxes(boxes);
            plot.FillColor = color;
        }
        var all = wasBoxes.Concat(nowBoxes).ToList();
        // Max would throw with no boxes, so a chart without any win falls back to 1. Otherwise the
        // slowest win sets the height: 50 seconds gives an axis up to 56.
        double top = all.Count == 0 ? 1 : all.Max(x => x.WhiskerMax ?? x.BoxMax);
        plt.Axes.SetLimitsY(0, top * 1.12);
        if (paired) Legend(plt, ("baseline", Was), ("this run", Now));
        return plt;
    }

    private static Box? Box(LevelSummary s, double at, double width)
    {
        var t = s.WinningSeconds;
        // Without a win there are no quartiles, and Min and Max below would throw.
        if (t.Count == 0) return null;
        return new Box
        {
            Position = at,
            Width = width,
            BoxMin = BalanceStats.Percentile(t, 0.25),
            BoxMax = BalanceStats.Percentile(t, 0.75),
            BoxMiddle = BalanceStats.Median(t),
            WhiskerMin = t.Min(),
            WhiskerMax = t.Max(),
        };
    }

    private static Plot FallsByCause(IReadOnlyList<LevelSummary> now, IReadOnlyList<LevelSummary>? baseline)
    {
        var plt = Frame("The player's falls per game, by cause", "falls per game", now);
        bool paired = baseline != null;
        var bars = new List<Bar>();
        double top = 0;
        // Piles one level's three causes into a single column and raises the shared top to the
        // tallest column so far. Value is the upper end of a segment, not its height: rates of
        // 0.5, 0.25 and 1 give 0 to 0.5, 0.5 to 0.75 and 0.75 to 1.75.
        void Stack(LevelSummary s, double at, double width, Color edge, Color hazard, Color enemy)
        {
            double y = 0;
            foreach (var (value, color) in new[] { (s.EdgeFalls, edge), (s.HazardFalls, hazard), (s.EnemyFalls, enemy) })
            {
                bars.Add(new Bar { Position = at, ValueBase = y, Value = y + value, Size = width, FillColor = color, LineWidth = 0 });
                y += value;
            }
            top = Math.Max(top, y);
        }
        foreach (var s in now)
        {
            if (Match(baseline, s.Level) is { } b) Stack(b, At(s.Level, true, true), BarWidth(true), EdgeWas, HazardWas, EnemyWas);
            Stack(s, At(s.Level, paired, false), BarWidth(paired), Edge, Hazard, Enemy);
        }
        plt.Add.Bars(bars);
        // The floor of 1 keeps a usable axis, up to 1.3, when there are few falls or none; a
        // tallest column of 1.75 gives 2.275.
        plt.Axes.SetLimitsY(0, Math.Max(1, top) * 1.3);
        if (paired) Legend(plt, ("over an edge", Edge), ("by a hazard", Hazard), ("by an enemy", Enemy), ("baseline (paler)", Was));
        else Legend(plt, ("over an edge", Edge), ("by a hazard", Hazard), ("by an enemy", Enemy));
        return plt;
    }
}
