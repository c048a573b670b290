namespace Knockabout.Tools.Balance;

/// <summary>The few statistics the balance report needs: percentiles, and two tests of whether two runs differ by more than chance.</summary>
public static class BalanceStats
{
    /// <summary>
    /// The <paramref name="p"/>-quantile (0 to 1) of the values, interpolated linearly between the two nearest
    /// ordered values (the median of 1, 2, 3, 4 is 2.5); NaN for no values.
    /// </summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double h = (sorted.Length - 1) * p;
        int lo = (int)Math.Floor(h);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (h - lo) * (sorted[hi] - sorted[lo]);
    }

    public static double Median(IReadOnlyList<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Fisher's exact test, two-sided: the chance, were both runs alike, of a split of the wins at least as
    /// uneven as <paramref name="winsA"/> of <paramref name="gamesA"/> against <paramref name="winsB"/> of <paramref name="gamesB"/>.
    /// </summary>
    public static double FisherExact(int winsA, int gamesA, int winsB, int gamesB)
    {
        if (gamesA <= 0 || gamesB <= 0) return 1;
        int n = gamesA + gamesB, wins = winsA + winsB;
        var logFact = LogFactorials(n);
        double LogP(int a) => logFact[wins] + logFact[n - wins] + logFact[gamesA] + logFact[gamesB]
                              - logFact[n] - logFact[a] - logFact[wins - a] - logFact[gamesA - a] - logFact[gamesB - wins + a];
        double observed = LogP(winsA);
        double p = 0;
        for (int a = Math.Max(0, wins - gamesB); a <= Math.Min(wins, gamesA); a++)
        {
            double lp = LogP(a);
            if (lp <= observed + 1e-7) p += Math.Exp(lp);
        }
        return Math.Min(1, p);
    }

    private static double[] LogFactorials(int n)
    {
        var f = new double[n + 1];
        for (int i = 2; i <= n; i++) f[i] = f[i - 1] + Math.Log(i);
        return f;
    }

    /// <summary>
    /// The Mann-Whitney rank test, two-sided: the chance, were both samples from one distribution, of ranks
    /// split at least as unevenly. Exact (over every way to share out the ranks, ties given their mean rank)
    /// for up to 60 values in all, else the normal approximation with the tie and continuity corrections.
    /// 1 when either sample is empty.
    /// </summary>
    public static double MannWhitney(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        int n1 = a.Count, n2 = b.Count, n = n1 + n2;
        if (n1 == 0 || n2 == 0) return 1;
        var all = new (double Value, bool First)[n];
        for (int i = 0; i < n1; i++) all[i] = (a[i], true);
        for (int i = 0; i < n2; i++) all[n1 + i] = (b[i], false);
        Array.Sort(all, static (x, y) => x.Value.CompareTo(y.Value));
        // Twice the ranks, so that mean ranks of ties stay whole numbers.
        var rank2 = new int[n];
        double tieTerm = 0;
        for (int i = 0; i < n;)
        {
            int j = i;
            while (j + 1 < n && all[j + 1].Value == all[i].Value) j++;
            int r2 = i + j + 2; // (i+1 + j+1)
            for (int k = i; k <= j; k++) rank2[k] = r2;
            double t = j - i + 1;
            tieTerm += t * t * t - t;
            i = j + 1;
        }
        int sum2 = 0;
        for (int k = 0; k < n; k++) if (all[k].First) sum2 += rank2[k];
        double mean2 = n1 * (n + 1.0); // twice the expected rank sum of the first sample
        if (n <= 60) return ExactRankSum(rank2, n1, sum2, mean2);
        double u = sum2 / 2.0 - n1 * (n1 + 1) / 2.0;
        double mu = n1 * (double)n2 / 2;
        double variance = n1 * (double)n2 / 12 * (n + 1 - tieTerm / (n * (double)(n - 1)));
        if (variance <= 0) return 1;
        double z = Math.Max(0, Math.Abs(u - mu) - 0.5) / Math.Sqrt(variance);
        return Math.Min(1, 2 * NormalUpperTail(z));
    }

    /// <summary>The share of the ways to pick <paramref name="n1"/> of the ranks whose sum lies at least as far from the mean as <paramref name="observed"/>.</summary>
    private static double ExactRankSum(int[] rank2, int n1, int observed, double mean)
    {
        int total = 0;
        foreach (var r in rank2) total += r;
        // ways[k][s]: the number of ways to pick k ranks summing to s (kept as doubles: the counts are large).
        var ways = new double[n1 + 1, total + 1];
        ways[0, 0] = 1;
        int seen = 0;
        foreach (var r in rank2)
        {
            seen += r;
            for (int k = n1; k >= 1; k--)
                for (int s = seen; s >= r; s--)
                    ways[k, s] += ways[k - 1, s - r];
        }
        double far = Math.Abs(observed - mean), hit = 0, all = 0;
        for (int s = 0; s <= total; s++)
        {
            double w = ways[n1, s];
            if (w == 0) continue;
            all += w;
            if (Math.Abs(s - mean) >= far - 1e-9) hit += w;
        }
        return all == 0 ? 1 : Math.Min(1, hit / all);
    }

    /// <summary>P(Z &gt; z) for a standard normal Z.</summary>
    public static double NormalUpperTail(double z) => 0.5 * Erfc(z / Math.Sqrt(2));

    // Abramowitz and Stegun 7.1.26: off by at most 1.5e-7.
    private static double Erfc(double x)
    {
        double z = Math.Abs(x), t = 1 / (1 + 0.3275911 * z);
        double r = t * (0.254829592 + t * (-0.284496736 + t * (1.421413741 + t * (-1.453152027 + t * 1.061405429)))) * Math.Exp(-z * z);
        return x >= 0 ? r : 2 - r;
    }

    /// <summary>
    /// Holm's step-down adjustment: each p-value raised so that naming those under 0.05 names a level that did
    /// not move with a chance of at most 5% across the whole family. NaN entries (nothing to compare) stay NaN.
    /// </summary>
    public static double[] Holm(IReadOnlyList<double> p)
    {
        var idx = Enumerable.Range(0, p.Count).Where(i => !double.IsNaN(p[i])).OrderBy(i => p[i]).ThenBy(i => i).ToArray();
        var adjusted = new double[p.Count];
        Array.Fill(adjusted, double.NaN);
        double running = 0;
        for (int k = 0; k < idx.Length; k++)
        {
            running = Math.Max(running, Math.Min(1, (idx.Length - k) * p[idx[k]]));
            adjusted[idx[k]] = running;
        }
        return adjusted;
    }
}
