/*
 * Fills InitializationSequence.Steps with one step per system, each naming by class name the steps
 * it depends on. The runtime calls Register when the assembly's module is initialised, so no game
 * code has to call it.
 */
using System.Runtime.CompilerServices;
using Oakrune.Systems.Debugging;
using Oakrune.Systems.GlobalEvents;
using Oakrune.Systems.Progress;
using Oakrune.Systems.Resources;
using Oakrune.Systems.Rewards;
using Oakrune.Systems.Sound;

namespace Oakrune.Systems;

/// <summary>The order in which start-up brings the systems up, and what each needs: set before anything runs.</summary>
internal static class StartupSteps
{
#pragma warning disable CA2255 // the game's systems fill a hook of the framework's in the same assembly, before any scene starts
    /// <summary>
    /// ProgressSystem lists ResourcesSystem because its level and XP are resources, and
    /// GlobalEventsSystem because it raises an event on each change of them.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => InitializationSequence.Steps =
    [
        InitializationStep.Of<DebugSystem>(),
        InitializationStep.Of<ResourcesSystem>(nameof(DebugSystem)),
        InitializationStep.Of<SoundSystem>(nameof(DebugSystem)) with { Then = ActivateSoundSources },
        InitializationStep.Of<GlobalEventsSystem>(nameof(DebugSystem)),
        InitializationStep.Of<RewardsSystem>(nameof(DebugSystem), nameof(ResourcesSystem)),
        InitializationStep.Of<ProgressSystem>(nameof(DebugSystem), nameof(ResourcesSystem), nameof(GlobalEventsSystem)),
    ];
#pragma warning restore CA2255

    /// <summary>
    /// Attached to the SoundSystem step as its Then; the sources come from the sequence passed in.
    /// </summary>
    private static void ActivateSoundSources(InitializationSequence sequence)
    {
        InitializationSequence.Activate(sequence.FXSource);
        InitializationSequence.Activate(sequence.comboSource);
        InitializationSequence.Activate(sequence.musicSource);
    }
}
