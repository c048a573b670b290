/*
 * Checks that game reports reach their destination intact. The first three tests drive the file
 * sink: report to JSON line, line to disk, and a write failure to a log warning. The last goes
 * through the static entry point, whose sink belongs to the current engine host, so it sets the
 * sink only after a host exists and ends by checking that a new host starts without one.
 */
using System.Text.Json;
using Knockabout.Engine.Analytics;

namespace Knockabout.Engine.Tests.Analytics;

public sealed class AnalyticsTests
{
    /// <summary>
    /// Non-zero milliseconds and a UTC kind, so the expected lines pin down the three decimals and
    /// the trailing Z.
    /// </summary>
    private static readonly DateTime When = new(2025, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc);

    [Fact]
    public void The_file_sink_appends_one_json_line_per_report_in_order()
    {
        using var content = new TempContent();
        var folder = Path.Combine(content.Root, "data", "nested");
        var sink = new AnalyticsFileSink(folder, () => When);
        sink.Report(new AnalyticsReport(AnalyticsReportKind.GameStarted, "3"));
        sink.Report(new AnalyticsReport(AnalyticsReportKind.GameFinished, "3", Completed: true, Score: 0));
        // A second sink on the same folder must append to the existing lines, not start the file
        // again.
        new AnalyticsFileSink(folder, () => When).Report(new AnalyticsReport(AnalyticsReportKind.GameStarted, "4"));

        var lines = File.ReadAllLines(Path.Combine(folder, "analytics.jsonl"));
        // A score of 0 is still written, while a start report has no completed or score field.
        Assert.Equal(
        [
            "{\"time\":\"2025-03-04T05:06:07.890Z\",\"report\":\"game_started\",\"level\":\"3\"}",
            "{\"time\":\"2025-03-04T05:06:07.890Z\",\"report\":\"game_finished\",\"completed\":true,\"score\":0,\"level\":\"3\"}",
            "{\"time\":\"2025-03-04T05:06:07.890Z\",\"report\":\"game_started\",\"level\":\"4\"}",
        ], lines);
        Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
    }

    [Fact]
    public void A_level_text_with_quotes_stays_one_valid_line()
    {
        var line = AnalyticsFileSink.FormatLine(new AnalyticsReport(AnalyticsReportKind.GameStarted, "1\"\n2"), When);
        Assert.EndsWith("\n", line);
        // The one newline is the terminator; the newline inside the level text must come out
        // escaped.
        Assert.Equal(1, line.Count(c => c == '\n'));
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("1\"\n2", doc.RootElement.GetProperty("level").GetString());
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_a_warning_not_a_failure()
    {
        using var host = new EngineHost();
        using var content = new TempContent();
        var blocker = Path.Combine(content.Root, "file");
        // An ordinary file stands where a folder is needed, so the sink cannot create anything
        // below it.
        File.WriteAllText(blocker, "");
        var sink = new AnalyticsFileSink(Path.Combine(blocker, "below"));
        sink.Report(new AnalyticsReport(AnalyticsReportKind.GameStarted, "1"));
        Assert.Contains(host.MemoryLog.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Analytics: could not append to ", StringComparison.Ordinal));
    }

    [Fact]
    public void Reports_go_to_the_run_s_sink_and_are_dropped_without_one()
    {
        using (var host = new EngineHost())
        {
            Knockabout.Engine.Analytics.Analytics.GameStarted("1"); // no sink: nothing happens
            var memory = new MemoryAnalyticsSink();
            // The full name is needed because plain Analytics would mean this test namespace.
            Knockabout.Engine.Analytics.Analytics.Sink = memory;
            Knockabout.Engine.Analytics.Analytics.GameStarted("2");
            Knockabout.Engine.Analytics.Analytics.GameFinished(true, 7, "2");
            Assert.Equal(
            [
                new AnalyticsReport(AnalyticsReportKind.GameStarted, "2"),
                new AnalyticsReport(AnalyticsReportKind.GameFinished, "2", true, 7),
            ], memory.Reports);
        }
        using (new EngineHost()) Assert.Null(Knockabout.Engine.Analytics.Analytics.Sink);
    }
}
