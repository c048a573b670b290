using Knockabout.Engine;

/// <summary>Starts an enemy's AI graph when created and switches between graphs when designers ask it to.</summary>
public sealed class AiAgent : Behaviour
{
    /// <summary>Start the graph of this object when created.</summary>
    [DesignerField] private bool enableOnAwake = true;
    /// <summary>The graph it runs.</summary>
    [DesignerField] private AiGraph? currentAiGraph;

    public bool EnableOnAwake { get => enableOnAwake; set => enableOnAwake = value; }
    public AiGraph? CurrentAiGraph => currentAiGraph;

    protected override void OnCreate()
    {
        if (!enableOnAwake) return;
        currentAiGraph = GetComponent<AiGraph>();
        if (currentAiGraph.IsPresent()) Enable(currentAiGraph);
    }

    /// <summary>Runs <paramref name="aiGraph"/>, first stopping another graph this agent runs; nothing for none.</summary>
    public void Enable(AiGraph? aiGraph)
    {
        if (aiGraph.IsMissing()) return;
        if (currentAiGraph.IsPresent() && currentAiGraph != aiGraph && currentAiGraph.AiEnabled) currentAiGraph.Disable();
        currentAiGraph = aiGraph;
        aiGraph.Enable();
    }

    /// <summary>Stops the current graph, if any.</summary>
    public void Disable()
    {
        if (currentAiGraph.IsPresent()) currentAiGraph.Disable();
    }
}
