/// <summary>Marker state: its node holds the transitions that apply from any state. Never current.</summary>
public sealed class AiStateAny : AiState
{
}
