using System.Numerics;

namespace Knockabout.Engine.Tests.Data;

public enum Mood { Calm, Angry }

[Serializable]
public class Stat
{
    public string name = "";
    public int value;
}

[Serializable]
public sealed class BigStat : Stat
{
    public float weight;
}

public struct Rgba
{
    public float R, G, B, A;
}

/// <summary>A class made from one text (like a scene name).</summary>
public sealed class Label(string text)
{
    public string Text { get; } = text;
}

public class Settings : Asset
{
    public float gravity;
    public Settings? fallback;
    public List<SceneObject> levels = new();
    [NonSerialized] public int LoadedCalls;
    protected internal override void OnLoaded() => LoadedCalls++;
}

public sealed class OtherSettings : Asset
{
    public int x;
}

public class Mover : Behaviour
{
    private static readonly RunLocal<List<string>> RunCalls = new(() => new());

    /// <summary>The calls of the current run (tests side by side have runs of their own).</summary>
    public static List<string> Calls => RunCalls.Value;

    public float speed;
    [DesignerField] private int _count = 0;
    private int _secret = 0;
    public Mood mood;
    public Vector3 offset;
    public Quaternion turn;
    public Rgba tint;
    public Stat? stat;
    public List<Stat> stats = new();
    public int[] numbers = [];
    public Mover? partner;
    public SceneObject? target;
    public Transform? anchor;
    public Settings? settings;
    public SceneObject? spawn;
    public Label? label;
    public string? text;
    public int? maybe;
    [Range(2, 64)] public int pieces = 10;
    [Above(0)] public float grow = 1;
    [Min(0)] public Vector2 size;
    [Min(0)] public float[] delays = [];

    public int Count => _count;
    public int Secret => _secret;
    public bool PartnerSetAtCreate { get; private set; }

    protected internal override void OnCreate()
    {
        PartnerSetAtCreate = partner != null;
        Calls.Add($"{Name}.Mover.create");
    }

    protected internal override void OnEnable() => Calls.Add($"{Name}.Mover.enable");
}

[ExecutionOrder(-10)]
public sealed class Early : Behaviour
{
    protected internal override void OnCreate() => Mover.Calls.Add($"{Name}.Early.create");
}

public sealed class Plain : Component
{
    public int value;
}

/// <summary>An asset in a module's own file format, read by its registered reader.</summary>
public sealed class Recipe : Asset
{
    static Recipe() => ContentDatabase.RegisterAssetReader(path =>
        path.EndsWith("bad") ? throw new InvalidDataException($"content/{path}.json: steps: expected an array") : new Recipe { Source = path });

    public string Source = "";
}

public sealed class Cook : Component
{
    public Recipe? recipe;
}

/// <summary>Runs before everything else in a scene and switches every root object off, so nothing else wakes.</summary>
[ExecutionOrder(-150000)]
public sealed class SceneStopper : Behaviour
{
    protected internal override void OnCreate()
    {
        foreach (var root in Owner.Scene!.RootObjects.ToArray())
            if (root != Owner && root.ActiveSelf) root.SetActive(false);
    }
}

/// <summary>Checks its own data once its file is built: a range whose low end must not pass its high end.</summary>
public sealed class Ranged : Behaviour, IContentCheck
{
    private static readonly RunLocal<List<string>> RunCalls = new(() => new());

    /// <summary>The calls of the current run (tests side by side have runs of their own).</summary>
    public static List<string> Calls => RunCalls.Value;
    public float low, high = 1;

    public ContentProblem? CheckContent()
        => low <= high ? null : new ContentProblem("high", $"{high} is below low ({low})");

    protected internal override void OnCreate() => Calls.Add(Name + ".create");
}
