using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using static Knockabout.Tools.BotMath;

namespace Knockabout.Tools;

/// <summary>What knocked the player down.</summary>
public enum FallCause { Hazard, Enemy }

/// <summary>
/// Sits on the player beside its collision handler and notes what the player's body ran into: the first
/// obstacle met since the bot last looked tells what a knock-down came from. It only reads the contacts.
/// </summary>
internal sealed class PlayerContactWatch : Behaviour
{
    /// <summary>The kind of the first obstacle met since <see cref="Take"/>, if any.</summary>
    private FallCause? _first;

    protected override void OnContactBegin(Contact contact)
    {
        if (_first != null) return;
        var other = contact.OtherObject;
        if (other.GetComponent<Obstacle>() == null) return;
        _first = other.GetComponentInParent<EnemyContainer>(includeInactive: true) != null ? FallCause.Enemy : FallCause.Hazard;
    }

    /// <summary>The first obstacle met since the last call (a hazard when none was seen), and forgets it.</summary>
    public FallCause Take()
    {
        var c = _first ?? FallCause.Hazard;
        _first = null;
        return c;
    }

    public void Clear() => _first = null;
}

/// <summary>
/// Who went down since the last look, told to the log ("Enemy 2 down", "the player is down at ..."), and the
/// count of a level's knock-downs: enemies knocked down, and the player's falls by what knocked it down.
/// </summary>
internal sealed class FallReport(EnemyWatch watch, EdgeProbe ground)
{
    // Who was standing at the last look, to tell the log who went down.
    private readonly Dictionary<Enemy, bool> _wasStanding = new();
    private bool _playerWasUp = true;
    private Player? _watched;
    private PlayerContactWatch? _contacts;

    /// <summary>Enemies knocked down (the boss too) since <see cref="ResetCounts"/>.</summary>
    public int Knockdowns { get; private set; }
    /// <summary>The player's knock-downs by a hazard and by an enemy's strike since <see cref="ResetCounts"/>.</summary>
    public int HazardFalls { get; private set; }
    public int EnemyFalls { get; private set; }

    /// <summary>A new attempt: nobody's standing is known yet.</summary>
    public void Forget()
    {
        _wasStanding.Clear();
        _playerWasUp = true;
    }

    /// <summary>A new level: the counts start again.</summary>
    public void ResetCounts() => Knockdowns = HazardFalls = EnemyFalls = 0;

    /// <summary>Knock-downs since the last call, told to <paramref name="say"/>.</summary>
    public void Report(List<Enemy> enemies, Player player, Action<string> say)
    {
        if (_watched != player)
        {
            _watched = player;
            _contacts = player.GetComponent<PlayerContactWatch>() ?? player.Owner.AddComponent<PlayerContactWatch>();
        }
        foreach (var e in enemies)
        {
            if (e.IsMissing()) continue;
            bool up = watch.Standing(e);
            if (_wasStanding.TryGetValue(e, out var was) && was != up)
            {
                if (!up) Knockdowns++;
                say(up ? watch.Of(e).UpAgain : watch.Of(e).Down);
            }
            _wasStanding[e] = up;
        }
        var input = player.GetComponent<PlayerInput>();
        bool playerUp = input == null || input.AllowControl || input.AllowMove;
        if (playerUp != _playerWasUp)
        {
            var at = player.Transform.Position;
            var (_, edge) = ground.FindEdge(at);
            if (!playerUp)
            {
                if (_contacts!.Take() == FallCause.Enemy) EnemyFalls++;
                else HazardFalls++;
            }
            say(playerUp ? "the player is up again" : $"the player is down at ({at.X:0.0}, {at.Z:0.0}), {edge:0.0} m from an edge" + Nearby(enemies, at));
        }
        else if (playerUp) _contacts!.Clear();
        _playerWasUp = playerUp;
    }

    // What stood next to the player when it fell: the nearest enemy and what its weapon was doing.
    private string Nearby(List<Enemy> enemies, Vector3 p)
    {
        Enemy? nearest = null;
        float best = float.MaxValue;
        foreach (var e in enemies)
        {
            if (e.IsMissing() || !watch.Standing(e)) continue;
            float d = Flat(e.Transform.Position - p).Length();
            if (d < best) { best = d; nearest = e; }
        }
        if (nearest == null) return "";
        var w = watch.Of(nearest).Weapon;
        return $" ({watch.NameOf(nearest)} {best:0.0} m away, {w?.State.ToString() ?? "unarmed"})";
    }
}
