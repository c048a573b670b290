using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Oakrune.Systems.GlobalEvents;
using Oakrune.Systems.Resources;

namespace Knockabout.Tools;

/// <summary>How one level went for the bot.</summary>
/// <param name="Seconds">Game seconds from the level's start to the fall that won it (all attempts), or to the time limit.</param>
/// <param name="EdgeFalls">Times the player went over an edge (each ends an attempt).</param>
/// <param name="HazardFalls">Times a hazard knocked the player down.</param>
/// <param name="EnemyFalls">Times an enemy's strike knocked the player down.</param>
/// <param name="Knockdowns">Times an enemy (the boss too) was knocked down.</param>
/// <param name="Coins">Coins the level gave.</param>
/// <param name="Doing">What the bot was doing when it gave up on the level (null when it won).</param>
public readonly record struct BotLevelResult(int Level, bool Won, double Seconds, int Attempts,
    int EdgeFalls = 0, int HazardFalls = 0, int EnemyFalls = 0, int Knockdowns = 0, int Coins = 0, string? Doing = null);

/// <summary>
/// Plays the game as a thumb on the touch screen would: the input backend of the run, it turns what it reads
/// in the scene into pointer input only (the on-screen joystick while a level is played, taps on the
/// victory screen's "Next" and the defeat screen's "Retry"). It plays the levels from the one the run starts
/// with up to <see cref="LastLevel"/>, and gives up on a level that takes longer than the time limit.
/// </summary>
public sealed class GameBot : IInputBackend
{
    public const string NextButton = "Next";
    public const string RetryButton = "Retry";
    /// <summary>Game seconds a level may take, all attempts together, unless the run says otherwise.</summary>
    public const float DefaultTimeLimit = 180f;
    private const double StartLimit = 60;

    private readonly Thumb _thumb = new();
    private readonly BotBrain _brain = new();
    private readonly float _timeLimit;
    private readonly List<BotLevelResult> _results = new();
    private EngineRuntime? _runtime;

    private LevelLoader? _loader;
    private int _level;                 // the level being played (0 before the first)
    private double _levelStart;         // when its first attempt began (unscaled seconds of the run)
    private double _finishedAt = double.NaN;
    private int _attempts;
    private string _lastDoing = "";
    private DeathZone[] _zones = [];
    private Player? _player;
    private bool _wonThisLevel;
    private int _edgeFalls, _coinsAtStart;
    private bool _listening;
    private readonly Action _onLose;
    private readonly Action<string> _say;
    private double _now;
    private readonly SceneScan<Button> _buttons = new();

    /// <param name="lastLevel">The last level to win (null: only the level the run starts with).</param>
    /// <param name="timeLimit">Seconds of game time a level may take, all attempts together.</param>
    public GameBot(int? lastLevel, float timeLimit)
    {
        LastLevel = lastLevel;
        _timeLimit = timeLimit;
        _onLose = () => _edgeFalls++;
        _say = what => Log.Info($"bot: level {_level}, {_now - _levelStart:0.0} s: {what}");
    }

    public int? LastLevel { get; private set; }
    public IReadOnlyList<BotLevelResult> Results => _results;
    public int LevelsWon { get; private set; }
    /// <summary>Set when the run should end: every level won, or one failed.</summary>
    public bool Finished { get; private set; }
    /// <summary>Why the bot gave up (null while it has not).</summary>
    public string? Failure { get; private set; }
    /// <summary>Told each level's result as it comes.</summary>
    public Action<BotLevelResult>? LevelDone;

    public void Install(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.SetService<IInputBackend>(this);
        runtime.GetSystem<InputSystem>();
    }

    private double Now => _runtime!.Time.UnscaledTimeSinceStart;

    void IInputBackend.Poll(RawInputState state)
    {
        try { Think(); }
        finally { _thumb.Apply(state); }
    }

    private void Think()
    {
        if (Finished) { _thumb.Lift(); return; }
        double now = Now;
        TrackLevel(now);
        if (_level == 0)
        {
            _thumb.Lift();
            if (now > StartLimit) Fail($"no level started within {StartLimit:0} s");
            return;
        }
        if (now - _levelStart > _timeLimit)
        {
            Log.Info($"bot: level {_level}, {now - _levelStart:0.0} s: still {_brain.Doing} when the time ran out");
            Fail($"level {_level} was not won within {_timeLimit:0.#} s");
            return;
        }

        // The end of an attempt: a death zone saw the boss or the player fall; the screens come after it.
        if (double.IsNaN(_finishedAt) && AnyZoneFinished()) _finishedAt = now;
        if (double.IsNaN(_finishedAt))
        {
            Play(now);
            return;
        }

        _buttons.Refresh();
        var next = VisibleButton(NextButton);
        if (next != null)
        {
            if (!_wonThisLevel) Won(now);
            if (Finished) { _thumb.Lift(); return; }
            _thumb.Tap(Centre(next));
            return;
        }
        var retry = VisibleButton(RetryButton);
        _buttons.Clear();
        if (retry != null)
        {
            _thumb.Tap(Centre(retry));
            return;
        }
        _thumb.Lift(); // the screen is on its way
    }

    private void Play(double now)
    {
        var player = _player.IsPresent() ? _player : _player = SceneObject.FindObjectOfType<Player>();
        if (player == null) { _thumb.Lift(); return; }
        _thumb.Steer(_brain.Decide(player, now));
        _now = now;
        _brain.ReportFalls(player, _say);
        if (_brain.Doing != _lastDoing)
        {
            _lastDoing = _brain.Doing;
            Log.Info($"bot: level {_level}, {now - _levelStart:0.0} s: {_lastDoing}");
        }
    }

    /// <summary>A new copy of the game scene places a level: a new attempt, and a new level when the number moved on.</summary>
    private void TrackLevel(double now)
    {
        if (_loader.IsPresent()) return; // the same scene (a new one destroys the old with its loader)
        var loader = SceneObject.FindObjectOfType<LevelLoader>();
        if (loader == _loader || loader == null || loader.Level.IsMissing()) return;
        _loader = loader;
        _zones = SceneObject.FindObjectsOfType<DeathZone>(includeInactive: true);
        _player = null;
        _finishedAt = double.NaN;
        _brain.Forget();
        _thumb.Lift();
        Listen();
        int number = (LevelsList.Instance?.currentLevelIndex ?? 0) + 1;
        if (number == _level)
        {
            _attempts++;
            Log.Info($"bot: level {_level}, attempt {_attempts}");
            return;
        }
        if (_level != 0 && number < _level + 1)
        {
            Fail($"after level {_level} the game placed level {number} again: there is no level {_level + 1}");
            return;
        }
        _level = number;
        LastLevel ??= number;
        _levelStart = now;
        _attempts = 1;
        _wonThisLevel = false;
        _edgeFalls = 0;
        _brain.Falls.ResetCounts();
        _coinsAtStart = CoinCount();
        Log.Info($"bot: level {_level} begins ({now:0.00} s into the run)");
    }

    /// <summary>The player going over an edge is a defeat the game announces: counted as the level's edge falls.</summary>
    private void Listen()
    {
        if (_listening || GlobalEventsSystem.Instance is not { } events) return;
        events.Subscribe(GlobalEventType.Lose, _onLose);
        _listening = true;
    }

    // A bot that is done lets go of the game's events: the event system outlives it, and would keep it and every
    // object it looked at for the rest of the run.
    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        GlobalEventsSystem.Instance?.Unsubscribe(GlobalEventType.Lose, _onLose);
    }

    private static int CoinCount()
    {
        if (ResourcesSystem.Instance?.Resources is not { } all) return 0;
        foreach (var r in all)
            if (r is Coins c) return c.GetCurrentValue();
        return 0;
    }

    private BotLevelResult Result(bool won, double seconds, string? doing)
    {
        var f = _brain.Falls;
        return new BotLevelResult(_level, won, seconds, _attempts, _edgeFalls, f.HazardFalls, f.EnemyFalls, f.Knockdowns,
            won ? CoinCount() - _coinsAtStart : 0, doing);
    }

    private void Won(double now)
    {
        var result = Result(true, _finishedAt - _levelStart, null);
        _wonThisLevel = true;
        _results.Add(result);
        LevelsWon++;
        LevelDone?.Invoke(result);
        Log.Info($"bot: level {_level} won in {result.Seconds:0.0} s ({_attempts} attempt{(_attempts == 1 ? "" : "s")})");
        if (_level >= LastLevel)
        {
            Finished = true;
            StopListening();
        }
    }

    private void Fail(string why)
    {
        if (_level != 0)
        {
            var result = Result(false, Now - _levelStart, _brain.Doing.Length > 0 ? _brain.Doing : null);
            _results.Add(result);
            LevelDone?.Invoke(result);
        }
        Failure = why;
        Finished = true;
        StopListening();
        _thumb.Lift();
        Log.Error("bot: " + why);
    }

    private bool AnyZoneFinished()
    {
        foreach (var zone in _zones)
            if (zone.IsPresent() && zone.IsGameFinished) return true;
        return false;
    }

    /// <summary>A button named <paramref name="name"/> that a tap would reach now: shown, laid out, interactable and on top.</summary>
    private Button? VisibleButton(string name)
    {
        if (!UiSystem.TryGet(out var ui)) return null;
        foreach (var b in _buttons.Items)
        {
            if (b.Owner.Name != name || !b.IsActiveAndEnabled || !b.IsInteractable()) continue;
            var rt = b.GetComponent<RectTransform>();
            if (rt == null || rt.Rect.Width < 4 || rt.Rect.Height < 4) continue;
            var hit = ui.Raycast(Centre(b));
            if (hit == null || !hit.Transform.IsChildOf(b.Transform) && hit.Transform != b.Transform) continue;
            if (GroupHidden(b.Transform)) continue;
            return b;
        }
        return null;
    }

    // A screen that is fading in or out (a group not fully shown) is not tapped yet.
    private static bool GroupHidden(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.Owner.GetComponent<CanvasGroup>();
            if (g != null && (g.alpha < 0.99f || !g.interactable)) return true;
        }
        return false;
    }

    private static Vector2 Centre(Button b)
    {
        var r = b.GetComponent<RectTransform>()!.Rect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }
}
