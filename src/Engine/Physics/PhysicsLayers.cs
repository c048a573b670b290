using System.Text.Json;

namespace Knockabout.Engine.Physics;

/// <summary>
/// The 32 named physics layers and the layer-pair collision matrix. Read from content/project/physics.json
/// when the run has a content folder, built-in defaults otherwise; the matrix can be changed at run time.
/// The built-in set names only "Default" and the layers any project reserves, and every pair collides: a
/// game's own layers and which of them ignore each other belong in its settings file.
/// </summary>
public static class PhysicsLayers
{
    public const int Count = 32;
    public const string SettingsFile = "project/physics.json";

    /// <summary>
    /// The built-in layer names, by number (empty: unnamed): "Default", and the reserved layers for effects,
    /// objects that ray casts skip (see <see cref="Physics.DefaultRaycastLayers"/>), water and interface.
    /// </summary>
    public static readonly string[] DefaultNames =
    [
        "Default", "TransparentFX", "IgnoreRaycast", "", "Water", "UI", "", "",
        "", "", "", "", "", "", "", "",
        "", "", "", "", "", "", "", "",
        "", "", "", "", "", "", "", "",
    ];

    // Each run reads its own table on first use and may change it at run time.
    private static readonly RunLocal<State> States = new(Load);

    private sealed class State
    {
        public readonly string[] Names = new string[Count];
        // Bit j of Masks[i] set: layers i and j collide. Kept symmetric.
        public readonly uint[] Masks = new uint[Count];
        // Bit j of NoPush[i] set: a kinematic body on layer i does not push a dynamic body on layer j.
        public readonly uint[] NoPush = new uint[Count];
        public bool AnyNoPush;
        public int Version;
        public PhysicsSettings Settings = new();
    }

    private static State S => States.Value;

    /// <summary>Bumped on every matrix change; the physics world uses it to drop contacts of pairs switched off.</summary>
    public static int Version => S.Version;

    /// <summary>World settings read from the same file (gravity, substeps, solver iterations).</summary>
    public static PhysicsSettings Settings => S.Settings;

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var names = S.Names;
        for (int i = 0; i < Count; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? S.Names[layer] : "";

    /// <summary>A mask with the bits of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static bool GetIgnoreCollision(int layerA, int layerB)
    {
        Check(layerA, nameof(layerA)); Check(layerB, nameof(layerB));
        return (S.Masks[layerA] & (1u << layerB)) == 0;
    }

    public static void SetIgnoreCollision(int layerA, int layerB, bool ignore = true)
    {
        Check(layerA, nameof(layerA)); Check(layerB, nameof(layerB));
        var s = S;
        uint before = s.Masks[layerA];
        if (ignore) { s.Masks[layerA] &= ~(1u << layerB); s.Masks[layerB] &= ~(1u << layerA); }
        else { s.Masks[layerA] |= 1u << layerB; s.Masks[layerB] |= 1u << layerA; }
        if (s.Masks[layerA] != before) s.Version++;
    }

    /// <summary>The mask of layers that collide with <paramref name="layer"/>.</summary>
    public static int GetCollisionMask(int layer)
    {
        Check(layer, nameof(layer));
        return unchecked((int)S.Masks[layer]);
    }

    /// <summary>Raw matrix row for hot paths (no checks).</summary>
    internal static uint[] Masks => S.Masks;

    /// <summary>The matrix rows of a given run (its physics world reads them without looking up the current run).</summary>
    internal static uint[] MasksOf(EngineRuntime run) => States.Of(run).Masks;

    internal static int VersionOf(EngineRuntime run) => States.Of(run).Version;

    /// <summary>Bit j of row i set: a kinematic body on layer i passes through a dynamic body on layer j.</summary>
    internal static uint[] NoPushMasks => S.NoPush;

    /// <summary>Whether any layer pair is listed under "noPush".</summary>
    internal static bool HasNoPush => S.AnyNoPush;

    /// <summary>The "noPush" rows of a given run, and whether it lists any (for the physics' worker threads, which have no current run).</summary>
    internal static uint[] NoPushMasksOf(EngineRuntime run) => States.Of(run).NoPush;

    internal static bool HasNoPushOf(EngineRuntime run) => States.Of(run).AnyNoPush;

    /// <summary>
    /// Whether a kinematic body on <paramref name="kinematicLayer"/> pushes a dynamic body on <paramref name="dynamicLayer"/>.
    /// A kinematic body has no mass to give way with: moving into a dynamic one, it shoves it along however far
    /// it goes. Pairs listed under "noPush" pass through each other instead (a walking body through a lying one).
    /// </summary>
    public static bool KinematicPushes(int kinematicLayer, int dynamicLayer) => (S.NoPush[kinematicLayer & 31] & (1u << (dynamicLayer & 31))) == 0;

    internal static bool Collide(int layerA, int layerB) => (S.Masks[layerA & 31] & (1u << (layerB & 31))) != 0;

    private static void Check(int layer, string arg)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(arg, layer, "A physics layer is a number from 0 to 31.");
    }

    // ---- loading ----------------------------------------------------------------------------

    private static State Load()
    {
        var root = ContentDatabase.Current?.Root;
        if (root != null)
        {
            var path = Path.Combine(root, SettingsFile);
            if (File.Exists(path))
            {
                using var doc = ContentJson.ParseFile(path, "content/" + SettingsFile);
                return Read(doc.RootElement, "content/" + SettingsFile);
            }
        }
        return Defaults();
    }

    private static State Defaults()
    {
        var s = new State();
        Array.Copy(DefaultNames, s.Names, Count);
        for (int i = 0; i < Count; i++) s.Masks[i] = uint.MaxValue;
        return s;
    }

    private static void Set(State s, int a, int b, bool collide)
    {
        if (collide) { s.Masks[a] |= 1u << b; s.Masks[b] |= 1u << a; }
        else { s.Masks[a] &= ~(1u << b); s.Masks[b] &= ~(1u << a); }
    }

    /// <summary>
    /// Reads the settings text. Shape: { "layers": [32 names by number], "ignore": [["A","B"], ...],
    /// "noPush": [["Kinematic", "Dynamic"], ...], "gravity": [x,y,z], "substeps": n, "solverIterations": n, "relaxationIterations": n, "multithreaded": bool,
    /// "kinematicContacts": bool }.
    /// Every key is optional; missing layers keep their built-in names, and a file with "layers" or "ignore"
    /// replaces the built-in matrix (all pairs collide except those listed).
    /// </summary>
    internal static void LoadFromText(string json, string fileName)
    {
        using var doc = ContentJson.Parse(json, fileName);
        States.Value = Read(doc.RootElement, fileName);
    }

    private static State Read(JsonElement root, string file)
    {
        var s = Defaults();
        var r = new ContentJsonReader(file);
        r.Object(root, "");
        bool matrixGiven = false;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "$comment": break;
                case "layers":
                    r.Array(p.Value, "layers");
                    if (p.Value.GetArrayLength() > Count) throw r.Bad("layers", p.Value, "expected an array of at most 32 names");
                    int i = 0;
                    foreach (var e in p.Value.EnumerateArray())
                    {
                        var name = r.Text(e, $"layers[{i}]");
                        for (int k = 0; k < i; k++)
                            if (name.Length > 0 && s.Names[k] == name) throw r.Error($"layers[{i}]", $"\"{name}\" is already layer {k}");
                        s.Names[i++] = name;
                    }
                    for (; i < Count; i++) s.Names[i] = "";
                    matrixGiven = true;
                    break;
                case "ignore":
                    matrixGiven = true;
                    break;
                case "noPush":
                    break; // read below, once the layers have their names
                case "gravity": s.Settings.Gravity = r.Vector3(p.Value, "gravity"); break;
                case "substeps": s.Settings.Substeps = r.Int(p.Value, "substeps", 1, 16); break;
                case "solverIterations": s.Settings.SolverIterations = r.Int(p.Value, "solverIterations", 1, 64); break;
                case "relaxationIterations": s.Settings.RelaxationIterations = r.Int(p.Value, "relaxationIterations", 0, 64); break;
                case "multithreaded": s.Settings.Multithreaded = r.Bool(p.Value, "multithreaded"); break;
                case "kinematicContacts": s.Settings.KinematicContacts = r.Bool(p.Value, "kinematicContacts"); break;
                default:
                    throw r.Error(p.Name, "unknown key (known: layers, ignore, noPush, gravity, substeps, solverIterations, relaxationIterations, multithreaded, kinematicContacts)");
            }
        }
        if (matrixGiven)
        {
            for (int i = 0; i < Count; i++) s.Masks[i] = uint.MaxValue;
            if (root.TryGetProperty("ignore", out var ignore))
            {
                r.Array(ignore, "ignore");
                int i = 0;
                foreach (var pair in ignore.EnumerateArray())
                {
                    if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                        throw r.Bad($"ignore[{i}]", pair, "expected a pair of layer names");
                    int a = ReadLayerName(s, r, pair[0], $"ignore[{i}][0]");
                    int b = ReadLayerName(s, r, pair[1], $"ignore[{i}][1]");
                    Set(s, a, b, false);
                    i++;
                }
            }
        }
        if (root.TryGetProperty("noPush", out var noPush))
        {
            r.Array(noPush, "noPush");
            int n = 0;
            foreach (var pair in noPush.EnumerateArray())
            {
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                    throw r.Bad($"noPush[{n}]", pair, "expected a pair of layer names (the kinematic body's, then the dynamic body's)");
                int kinematic = ReadLayerName(s, r, pair[0], $"noPush[{n}][0]");
                int dynamic = ReadLayerName(s, r, pair[1], $"noPush[{n}][1]");
                s.NoPush[kinematic] |= 1u << dynamic;
                s.AnyNoPush = true;
                n++;
            }
        }
        return s;
    }

    private static int ReadLayerName(State s, ContentJsonReader r, JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString()!;
            int l = Array.IndexOf(s.Names, name);
            if (name.Length > 0 && l >= 0) return l;
            throw r.Error(path, $"no layer is named \"{name}\"");
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && n is >= 0 and < Count) return n;
        throw r.Bad(path, e, "expected a layer name or a number 0..31");
    }
}

/// <summary>World-wide physics settings.</summary>
public sealed class PhysicsSettings
{
    public System.Numerics.Vector3 Gravity = new(0, -9.81f, 0);
    /// <summary>Solver substeps per fixed step; two keep ragdoll joints tight at a 0.02 s step.</summary>
    public int Substeps = 2;
    public int SolverIterations = 6;
    public int RelaxationIterations = 4;
    /// <summary>Worker threads for the solver. Off by default: a single thread gives repeatable runs.</summary>
    public bool Multithreaded;
    /// <summary>Kinematic bodies moved by their transforms report contacts with static and kinematic colliders.</summary>
    public bool KinematicContacts = true;
}
