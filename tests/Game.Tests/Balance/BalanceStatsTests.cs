/*
 * Pins four statistics of BalanceStats to numbers that can be derived by hand: interpolated
 * percentiles, Fisher's exact test on win counts, the Mann-Whitney rank test and Holm's
 * correction. The first three take their cases from theory tables. The rank test's change of
 * method is checked by comparing its two results with each other, since no hand-worked value
 * exists there.
 */
using Knockabout.Tools.Balance;

namespace Knockabout.Game.Tests.Balance;

/// <summary>The report's statistics against values worked out by hand.</summary>
public sealed class BalanceStatsTests
{
    /// <summary>
    /// The place of a percentile is p * (n - 1), counted from 0 in sorted order. For ten values and
    /// p = 0.9 that is 8.1, a tenth of the way from 9 to 10, hence 9.1.
    /// </summary>
    public static TheoryData<double[], double, double> Percentiles => new()
    {
        { [1, 2, 3, 4], 0.5, 2.5 },
        { [4, 1, 3, 2], 0.5, 2.5 },        // order does not matter
        { [10], 0.9, 10 },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], 0.9, 9.1 },
        { [5, 5, 5], 0.25, 5 },
    };

    [Theory]
    [MemberData(nameof(Percentiles))]
    public void Percentiles_interpolate_between_the_nearest_ordered_values(double[] values, double p, double expected) =>
        Assert.Equal(expected, BalanceStats.Percentile(values, p), 9);

    [Fact]
    public void No_values_have_no_percentile() => Assert.True(double.IsNaN(BalanceStats.Median([])));

    /// <summary>
    /// Columns are wins and games of A, then of B. In the first row the 70 ways split 1, 16, 36,
    /// 16, 1; the table seen has weight 16, so 1 + 16 + 16 + 1 = 34 and 34 / 70 = 0.485714.
    /// </summary>
    public static TheoryData<int, int, int, int, double> FisherCases => new()
    {
        { 3, 4, 1, 4, 0.485714 },   // the tea-tasting table: 3 of 4 against 1 of 4
        { 4, 4, 0, 4, 0.028571 },   // 2 / C(8,4)
        { 10, 10, 10, 10, 1 },
        { 45, 50, 45, 50, 1 },
        { 0, 5, 5, 5, 0.007937 },   // 2 / C(10,5)
    };

    [Theory]
    [MemberData(nameof(FisherCases))]
    public void Fisher_s_exact_test_sums_the_tables_no_likelier_than_the_one_seen(int winsA, int gamesA, int winsB, int gamesB, double expected) =>
        Assert.Equal(expected, BalanceStats.FisherExact(winsA, gamesA, winsB, gamesB), 5);

    /// <summary>
    /// In the tied row the values 1, 1, 2 take the mean ranks 1.5, 1.5 and 3.5, a sum of 6.5
    /// against the expected 10.5. Two picks give that sum and two mirror it, so p = 4 / 20.
    /// </summary>
    public static TheoryData<double[], double[], double> RankCases => new()
    {
        { [1, 2, 3], [4, 5, 6], 0.1 },                         // 2 of the 20 ways to share the ranks
        { [1, 2, 3, 4, 5], [6, 7, 8, 9, 10], 2.0 / 252 },
        { [1, 2, 3], [1, 2, 3], 1 },
        { [1, 1, 2], [2, 3, 3], 0.2 },                          // ties: 4 of the 20 ways lie as far out
    };

    [Theory]
    [MemberData(nameof(RankCases))]
    public void The_rank_test_is_exact_for_small_samples(double[] a, double[] b, double expected) =>
        Assert.Equal(expected, BalanceStats.MannWhitney(a, b), 6);

    // Past 60 values the normal approximation takes over: either side of the switch the two must agree.
    [Fact]
    public void The_rank_test_s_normal_approximation_agrees_with_the_exact_count_where_one_gives_way_to_the_other()
    {
        // The fixed seed makes the samples repeatable, and rounding to one decimal lets ties
        // occur.
        var rng = new Random(7);
        double[] Sample(int n, double shift) => Enumerable.Range(0, n).Select(_ => Math.Round(rng.NextDouble() * 10 + shift, 1)).ToArray();
        var a = Sample(30, 0);
        var b = Sample(30, 1.5);
        double exact = BalanceStats.MannWhitney(a, b);
        // Repeating one value of each sample crosses the switch while hardly changing the data, so
        // the two p-values stay comparable.
        double approx = BalanceStats.MannWhitney(a.Append(a[0]).ToArray(), b.Append(b[0]).ToArray()); // 62 values: approximated
        Assert.InRange(exact, 1e-4, 0.2);
        Assert.InRange(approx / exact, 0.5, 2);
    }

    [Fact]
    public void Holm_raises_each_p_value_by_its_place_and_keeps_their_order()
    {
        // NaN is not counted, so three values remain: 0.01 * 3 = 0.03, 0.03 * 2 = 0.06, and 0.04 *
        // 1 is lifted to 0.06 so that it does not fall below the smaller p-value before it.
        var adjusted = BalanceStats.Holm([0.01, 0.04, double.NaN, 0.03]);
        Assert.Equal(0.03, adjusted[0], 9);
        Assert.Equal(0.06, adjusted[1], 9);
        Assert.True(double.IsNaN(adjusted[2]));
        Assert.Equal(0.06, adjusted[3], 9);
    }
}
