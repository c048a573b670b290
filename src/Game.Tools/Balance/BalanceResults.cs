using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Knockabout.Tools.Balance;

/// <summary>The player's falls in one game, by what knocked the player down or over.</summary>
/// <param name="Edge">Over an edge into a death zone (each ends an attempt).</param>
/// <param name="Hazard">Knocked down by a hazard (a block, a ram, a sweeper).</param>
/// <param name="Enemy">Knocked down by an enemy's strike.</param>
public readonly record struct Falls(int Edge, int Hazard, int Enemy)
{
    public int Total => Edge + Hazard + Enemy;
}

/// <summary>
/// One level played with one seed by the bot, from a fresh start: whether it was won, in how many game
/// seconds (all attempts together, or the time limit when it was not), the attempts, the falls, the enemies
/// knocked down, the coins it gave; and, for a game not won, what the bot was doing when its time ran out.
/// </summary>
public sealed record BalanceGame(int Level, int Seed, bool Won, double Seconds, int Attempts, Falls Falls, int Knockdowns, int Coins, string? Doing = null)
{
    public static BalanceGame FromBot(BotLevelResult r, int seed) =>
        new(r.Level, seed, r.Won, Math.Round(r.Seconds, 2), r.Attempts, new Falls(r.EdgeFalls, r.HazardFalls, r.EnemyFalls), r.Knockdowns, r.Coins, r.Won ? null : r.Doing);

    /// <summary>The game as one line of JSON, its keys in a fixed order.</summary>
    public string ToJson()
    {
        var s = new StringBuilder(160);
        s.Append("{\"level\": ").Append(Level.ToString(CultureInfo.InvariantCulture));
        s.Append(", \"seed\": ").Append(Seed.ToString(CultureInfo.InvariantCulture));
        s.Append(", \"won\": ").Append(Won ? "true" : "false");
        s.Append(", \"seconds\": ").Append(Number(Seconds));
        s.Append(", \"attempts\": ").Append(Attempts.ToString(CultureInfo.InvariantCulture));
        s.Append(", \"falls\": {\"edge\": ").Append(Falls.Edge.ToString(CultureInfo.InvariantCulture));
        s.Append(", \"hazard\": ").Append(Falls.Hazard.ToString(CultureInfo.InvariantCulture));
        s.Append(", \"enemy\": ").Append(Falls.Enemy.ToString(CultureInfo.InvariantCulture)).Append('}');
        s.Append(", \"knockdowns\": ").Append(Knockdowns.ToString(CultureInfo.InvariantCulture));
        s.Append(", \"coins\": ").Append(Coins.ToString(CultureInfo.InvariantCulture));
        if (Doing != null) s.Append(", \"doing\": ").Append(JsonSerializer.Serialize(Doing));
        return s.Append('}').ToString();
    }

    /// <summary>Seconds with at most two decimals, as the bot measures them.</summary>
    public static string Number(double v) => Math.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>A game read back from its JSON; a missing or ill-typed field is a <see cref="BalanceFileException"/> naming it.</summary>
    public static BalanceGame FromJson(JsonElement e, string file, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new BalanceFileException(file, where, "expected an object");
        // Field by field in the order they are written, so that the first fault named is the first in the file.
        int level = Int(e, "level", file, where, min: 1);
        int seed = Int(e, "seed", file, where, min: int.MinValue);
        bool won = Bool(e, "won", file, where);
        double seconds = NonNegative(e, "seconds", file, where);
        int attempts = Int(e, "attempts", file, where, min: 1);
        var f = Field(e, "falls", JsonValueKind.Object, file, where);
        var falls = new Falls(Int(f, "edge", file, where + ".falls", 0), Int(f, "hazard", file, where + ".falls", 0), Int(f, "enemy", file, where + ".falls", 0));
        return new BalanceGame(level, seed, won, seconds, attempts, falls,
            Int(e, "knockdowns", file, where, 0),
            Int(e, "coins", file, where, int.MinValue),
            e.TryGetProperty("doing", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : null);
    }

    private static JsonElement Field(JsonElement e, string name, JsonValueKind kind, string file, string where)
    {
        if (!e.TryGetProperty(name, out var v)) throw new BalanceFileException(file, $"{where}.{name}", "missing");
        if (v.ValueKind != kind) throw new BalanceFileException(file, $"{where}.{name}", $"expected {Kind(kind)}, got {v.GetRawText()}");
        return v;
    }

    private static string Kind(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a text",
        _ => "true or false",
    };

    private static int Int(JsonElement e, string name, string file, string where, int min)
    {
        var v = Field(e, name, JsonValueKind.Number, file, where);
        if (!v.TryGetInt32(out var n) || n < min)
            throw new BalanceFileException(file, $"{where}.{name}", $"expected a whole number{(min == int.MinValue ? "" : $" from {min}")}, got {v.GetRawText()}");
        return n;
    }

    private static double NonNegative(JsonElement e, string name, string file, string where)
    {
        var v = Field(e, name, JsonValueKind.Number, file, where);
        double d = v.GetDouble();
        if (!(d >= 0) || double.IsInfinity(d)) throw new BalanceFileException(file, $"{where}.{name}", $"expected seconds from 0, got {v.GetRawText()}");
        return d;
    }

    private static bool Bool(JsonElement e, string name, string file, string where)
    {
        if (!e.TryGetProperty(name, out var v)) throw new BalanceFileException(file, $"{where}.{name}", "missing");
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new BalanceFileException(file, $"{where}.{name}", $"expected true or false, got {v.GetRawText()}");
        return v.GetBoolean();
    }
}

/// <summary>A results file that cannot be read, with the file, the field and what is wrong.</summary>
public sealed class BalanceFileException(string file, string field, string problem)
    : Exception(field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field}: {problem}");

/// <summary>
/// What a balance run played: the games, ordered by level and seed, and the fingerprint of the content they
/// were played with. Written as results.json; the report is made from this alone, so the results of slices
/// played apart and joined give the report that one run would have made.
/// </summary>
public sealed class BalanceResults
{
    public const int FormatVersion = 1;
    public const string FileName = "results.json";

    public BalanceResults(string contentHash, IEnumerable<BalanceGame> games)
    {
        ContentHash = contentHash;
        var list = games.ToList();
        list.Sort(static (a, b) => a.Level != b.Level ? a.Level.CompareTo(b.Level) : a.Seed.CompareTo(b.Seed));
        for (int i = 1; i < list.Count; i++)
            if (list[i].Level == list[i - 1].Level && list[i].Seed == list[i - 1].Seed)
                throw new ArgumentException($"level {list[i].Level} with seed {list[i].Seed} is there twice");
        Games = list;
    }

    public string ContentHash { get; }
    public IReadOnlyList<BalanceGame> Games { get; }

    public IEnumerable<int> Levels => Games.Select(g => g.Level).Distinct();

    public string ToJson()
    {
        var s = new StringBuilder();
        s.Append("{\n  \"version\": ").Append(FormatVersion.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        s.Append("  \"contentHash\": ").Append(JsonSerializer.Serialize(ContentHash)).Append(",\n");
        s.Append("  \"games\": [");
        for (int i = 0; i < Games.Count; i++)
            s.Append(i == 0 ? "\n    " : ",\n    ").Append(Games[i].ToJson());
        s.Append(Games.Count == 0 ? "]\n}\n" : "\n  ]\n}\n");
        return s.ToString();
    }

    public void Write(string path) => File.WriteAllText(path, ToJson(), new UTF8Encoding(false));

    /// <summary>A results.json read back; anything missing, ill-typed or from another format version is refused with the field named.</summary>
    public static BalanceResults Read(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BalanceFileException(path, "", $"cannot be read ({e.Message})");
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new BalanceFileException(path, "", $"not valid JSON ({e.Message})"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new BalanceFileException(path, "", "expected an object with \"version\", \"contentHash\" and \"games\"");
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var version))
                throw new BalanceFileException(path, "version", "missing or not a whole number");
            if (version != FormatVersion)
                throw new BalanceFileException(path, "version", $"{version} is not a version this program reads (it reads {FormatVersion})");
            if (!root.TryGetProperty("contentHash", out var h) || h.ValueKind != JsonValueKind.String)
                throw new BalanceFileException(path, "contentHash", "missing or not a text");
            if (!root.TryGetProperty("games", out var g) || g.ValueKind != JsonValueKind.Array)
                throw new BalanceFileException(path, "games", "missing or not a list");
            var games = new List<BalanceGame>();
            int i = 0;
            foreach (var e in g.EnumerateArray()) games.Add(BalanceGame.FromJson(e, path, $"games[{i++}]"));
            try { return new BalanceResults(h.GetString()!, games); }
            catch (ArgumentException e) { throw new BalanceFileException(path, "games", e.Message); }
        }
    }
}
