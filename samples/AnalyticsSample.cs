/*
 * Shows analytics reports as text on the stage. Build opens the stage, points a ScreenSink at the
 * stage's text object and installs it as the sink, then adds a Reporter that turns key presses
 * into Analytics calls. Reports that reach the sink are queued as lines, and the whole caption is
 * rebuilt from that queue. The stage must be opened first, because the sink's caption is looked up
 * in the scene.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Analytics;
using Knockabout.Engine.Input;

namespace Knockabout.Samples;

// Analytics: the publisher's reports (a game started, a game finished) going to the run's sink. The sample puts
// a sink of its own in place of the platform's and shows the last reports on screen.
internal static class AnalyticsSample
{
    public static readonly Sample Entry = new("AnalyticsSample",
        "Reports of games started and finished, sent to the run's sink (here one that shows them on screen)",
        "S reports a game started, F a game finished", Build);

    private static void Build()
    {
        SampleStage.Open("", new Vector3(0, 4, 8), new Vector3(0, 1, 0));
        var screen = new ScreenSink { Caption = SceneObject.Find("Text")!.GetComponent<Knockabout.Engine.UI.Text>()! };
        Analytics.Sink = screen;
        screen.Show();
        new SceneObject("Reporter").AddComponent<Reporter>();
    }

    private sealed class ScreenSink : IAnalyticsSink
    {
        public Knockabout.Engine.UI.Text Caption = null!;
        private readonly Queue<string> _lines = new();

        public void Report(in AnalyticsReport report)
        {
            // Any kind other than GameStarted is worded as finished. The loop below then drops the
            // oldest lines, so a fourth report pushes out the first.
            _lines.Enqueue(report.Kind == AnalyticsReportKind.GameStarted
                ? $"started level {report.Level}"
                : $"finished level {report.Level}: {(report.Completed ? "won" : "lost")}, score {report.Score}");
            while (_lines.Count > 3) _lines.Dequeue();
            Show();
        }

        public void Show() => Caption.text = "Analytics: S started, F finished\n" + string.Join("\n", _lines);
    }

    private sealed class Reporter : Behaviour
    {
        private int _level = 1;

        protected override void OnUpdate()
        {
            var keys = InputDevices.Keyboard;
            if (keys.WasPressedThisFrame(Key.S)) Analytics.GameStarted(_level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Arguments are evaluated left to right, so the level goes up only after all three are
            // read: the first F reports level 1 won with score 100, the next level 2 lost with
            // 200. S leaves the level as it is.
            if (keys.WasPressedThisFrame(Key.F)) Analytics.GameFinished(_level % 2 == 1, _level * 100, (_level++).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
