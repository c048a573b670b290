namespace Knockabout.Engine.Audio;

/// <summary>One group of a mixer as designers write it.</summary>
[Serializable]
public sealed class MixerGroupSettings
{
    public string name = "";
    /// <summary>The parent group's name; empty for the root ("Master").</summary>
    public string parent = "";
    /// <summary>The group's own volume in decibels.</summary>
    [Range(-80, 20)]
    public float volume;
}

/// <summary>A named mixer value that code sets in decibels; it adds to a group's volume.</summary>
[Serializable]
public sealed class ExposedParameter
{
    public string name = "";
    public string group = "";
    /// <summary>Starting value in decibels.</summary>
    [Range(-80, 20)]
    public float value;
}

/// <summary>
/// A tree of groups that sources play through. A group's gain is the sum, in decibels, of its own
/// volume and the exposed parameters on it and on its ancestors; -80 dB and below is silence.
/// </summary>
public sealed class AudioMixer : Asset, IContentCheck
{
    public List<MixerGroupSettings> groups = new();
    public List<ExposedParameter> exposedParameters = new();

    /// <summary>At or below this level a group is silent.</summary>
    public const float SilenceDecibels = -80f;

    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);
    private bool _built;

    public AudioMixer() { }

    /// <summary>Builds a mixer in code: groups given as (name, parent) pairs, then exposed (name, group) pairs.</summary>
    public static AudioMixer Create(string name, (string group, string parent)[] groupTree, (string parameter, string group)[] exposed)
    {
        var m = new AudioMixer { Name = name };
        foreach (var (g, p) in groupTree) m.groups.Add(new MixerGroupSettings { name = g, parent = p });
        foreach (var (e, g) in exposed) m.exposedParameters.Add(new ExposedParameter { name = e, group = g });
        m.Build();
        return m;
    }

    protected internal override void OnLoaded() => Build();

    /// <summary>
    /// A mixer file whose groups or parameters would be cut off at play: every group named once, a parent that is
    /// a group (and no loop through parents), every exposed parameter named once and on a group.
    /// </summary>
    public ContentProblem? CheckContent()
    {
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (string.IsNullOrWhiteSpace(g.name)) return new ContentProblem($"groups[{i}].name", "a group needs a name");
            if (names.TryGetValue(g.name, out var first)) return new ContentProblem($"groups[{i}].name", $"\"{g.name}\" is also the name of groups[{first}]");
            names[g.name] = i;
        }
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.parent.Length == 0) continue;
            if (!names.ContainsKey(g.parent)) return new ContentProblem($"groups[{i}].parent", $"\"{g.parent}\" is no group of this mixer (its groups: {string.Join(", ", names.Keys)})");
            var seen = new HashSet<string>(StringComparer.Ordinal) { g.name };
            for (var p = g.parent; p.Length > 0; p = groups[names[p]].parent)
            {
                if (!seen.Add(p)) return new ContentProblem($"groups[{i}].parent", $"group \"{g.name}\" would be its own ancestor");
                if (!names.ContainsKey(p)) break;
            }
        }
        var parameters = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < exposedParameters.Count; i++)
        {
            var e = exposedParameters[i];
            if (string.IsNullOrWhiteSpace(e.name)) return new ContentProblem($"exposedParameters[{i}].name", "a parameter needs a name");
            if (parameters.TryGetValue(e.name, out var first)) return new ContentProblem($"exposedParameters[{i}].name", $"\"{e.name}\" is also the name of exposedParameters[{first}]");
            parameters[e.name] = i;
            if (!names.ContainsKey(e.group)) return new ContentProblem($"exposedParameters[{i}].group", $"\"{e.group}\" is no group of this mixer (its groups: {string.Join(", ", names.Keys)})");
        }
        return null;
    }

    private void Build()
    {
        if (_built) return;
        _built = true;
        foreach (var g in groups)
        {
            if (string.IsNullOrEmpty(g.name)) { Log.Error($"{Describe()}: a group has no name."); continue; }
            if (_groups.ContainsKey(g.name)) { Log.Error($"{Describe()}: groups[\"{g.name}\"] appears twice."); continue; }
            _groups[g.name] = new AudioMixerGroup(this, g.name, g.volume);
        }
        foreach (var g in groups)
        {
            if (string.IsNullOrEmpty(g.parent) || !_groups.TryGetValue(g.name, out var grp)) continue;
            if (_groups.TryGetValue(g.parent, out var parent)) grp.ParentGroup = parent;
            else Log.Error($"{Describe()}: group \"{g.name}\" names parent \"{g.parent}\", which is not a group.");
        }
        foreach (var g in _groups.Values)
        {
            // A loop in the parents would never end; cut it.
            var seen = new HashSet<AudioMixerGroup>();
            for (var p = g; p != null; p = p.ParentGroup)
                if (!seen.Add(p)) { Log.Error($"{Describe()}: group \"{g.name}\" is its own ancestor."); g.ParentGroup = null; break; }
        }
        foreach (var e in exposedParameters)
        {
            if (!_groups.TryGetValue(e.group, out var grp)) { Log.Error($"{Describe()}: exposed parameter \"{e.name}\" names group \"{e.group}\", which is not a group."); continue; }
            _values[e.name] = e.value;
            grp.Parameters.Add(e.name);
        }
    }

    private string Describe() => AssetPath != null ? $"content/{AssetPath}.json" : $"mixer '{Name}'";

    /// <summary>Sets an exposed parameter in decibels; false (and no change) when the mixer has no such parameter.</summary>
    public bool SetFloat(string name, float decibels)
    {
        Build();
        if (!_values.ContainsKey(name)) return false;
        _values[name] = float.IsNaN(decibels) ? SilenceDecibels : decibels;
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false when the mixer has no such parameter.</summary>
    public bool GetFloat(string name, out float decibels)
    {
        Build();
        return _values.TryGetValue(name, out decibels);
    }

    /// <summary>Puts an exposed parameter back to its starting value.</summary>
    public bool ClearFloat(string name)
    {
        Build();
        foreach (var e in exposedParameters) if (e.name == name && _values.ContainsKey(name)) { _values[name] = e.value; return true; }
        return false;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        Build();
        return _groups.TryGetValue(name, out var g) ? g : null;
    }

    /// <summary>Groups whose path from the root ("Master/FX") contains <paramref name="subPath"/>.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        Build();
        var list = new List<AudioMixerGroup>();
        foreach (var g in _groups.Values) if (g.Path.Contains(subPath, StringComparison.Ordinal)) list.Add(g);
        return list.ToArray();
    }

    public IReadOnlyCollection<AudioMixerGroup> Groups { get { Build(); return _groups.Values; } }

    internal float GroupDecibels(AudioMixerGroup g)
    {
        float db = 0;
        for (var p = g; p != null; p = p.ParentGroup)
        {
            db += p.OwnVolume;
            foreach (var name in p.Parameters) if (_values.TryGetValue(name, out var v)) db += v;
        }
        return db;
    }

    /// <summary>Decibels to a linear gain; -80 dB and below is 0.</summary>
    public static float DecibelsToGain(float db) => db <= SilenceDecibels ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>A linear gain to decibels (0 and below gives -80).</summary>
    public static float GainToDecibels(float gain) => gain <= 1e-4f ? SilenceDecibels : Math.Max(SilenceDecibels, 20f * MathF.Log10(gain));
}

/// <summary>
/// A group of a mixer that sources play through. In data a source names it as "MIXERPATH#GROUP", for
/// example "audio/Main.mixer#FX"; the mixer is loaded from the content folder when first needed.
/// </summary>
public sealed class AudioMixerGroup : IContentCheck
{
    private AudioMixer? _mixer;
    private AudioMixerGroup? _resolved;
    private readonly string? _mixerPath;
    private bool _resolveFailed;

    internal readonly List<string> Parameters = new();
    internal float OwnVolume;
    internal AudioMixerGroup? ParentGroup;

    public string name { get; }

    internal AudioMixerGroup(AudioMixer mixer, string groupName, float volume)
    {
        _mixer = mixer;
        name = groupName;
        OwnVolume = volume;
    }

    /// <summary>A reference "MIXERPATH#GROUP" to a group of a mixer asset.</summary>
    public AudioMixerGroup(string reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        int hash = reference.LastIndexOf('#');
        if (hash <= 0 || hash == reference.Length - 1)
            throw new FormatException($"\"{reference}\" is not a mixer group reference; expected \"MIXERPATH#GROUP\", e.g. \"audio/Main.mixer#FX\".");
        _mixerPath = reference[..hash];
        name = reference[(hash + 1)..];
    }

    /// <summary>A reference made from a data file: its mixer loads and has the group (a broken mixer file fails with its own message).</summary>
    public ContentProblem? CheckContent()
    {
        var db = ContentDatabase.Current;
        if (_mixerPath == null || db == null) return null;
        var mixer = db.LoadAsset<AudioMixer>(_mixerPath);
        return mixer.FindGroup(name) != null ? null : new ContentProblem("", $"the mixer \"{_mixerPath}\" has no group \"{name}\"");
    }

    /// <summary>The real group this stands for (itself, or the group a reference points at).</summary>
    internal AudioMixerGroup? Resolve()
    {
        if (_mixerPath == null) return this;
        if (_resolved != null) return _resolved;
        if (_resolveFailed) return null;
        var db = ContentDatabase.Current;
        try
        {
            var mixer = db?.LoadAsset<AudioMixer>(_mixerPath);
            _resolved = mixer?.FindGroup(name);
            if (_resolved == null) Log.Error($"Mixer group \"{_mixerPath}#{name}\": {(mixer == null ? "there is no content folder" : "the mixer has no such group")}.");
        }
        catch (ContentException e) { Log.Error($"Mixer group \"{_mixerPath}#{name}\": {e.Message}"); }
        _resolveFailed = _resolved == null;
        return _resolved;
    }

    /// <summary>The mixer this group belongs to.</summary>
    public AudioMixer? audioMixer => _mixerPath == null ? _mixer : Resolve()?._mixer;

    public AudioMixerGroup? parent => Resolve()?.ParentGroup;

    /// <summary>Path from the root, e.g. "Master/FX".</summary>
    public string Path
    {
        get
        {
            var g = Resolve();
            if (g == null) return name;
            return g.ParentGroup == null ? g.name : g.ParentGroup.Path + "/" + g.name;
        }
    }

    /// <summary>Linear gain of everything routed here (1 at 0 dB).</summary>
    public float Gain
    {
        get
        {
            var g = Resolve();
            return g?._mixer == null ? 1f : AudioMixer.DecibelsToGain(g._mixer.GroupDecibels(g));
        }
    }

    public override string ToString() => _mixerPath != null ? $"{_mixerPath}#{name}" : name;
}
