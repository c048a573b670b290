/// <summary>Marker state: a transition to it goes back to the state before the current one. Never current.</summary>
public sealed class AiStatePrevious : AiState
{
}
