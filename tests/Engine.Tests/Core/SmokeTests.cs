/*
 * Checks the order of the lifecycle callbacks of a single behaviour. A Recorder appends each
 * callback to a static list while the test steps the host, destroys the object and steps again.
 */
using Knockabout.Engine;

namespace Knockabout.Engine.Tests.Core;

public class SmokeTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so the entries outlive the host; the test clears the list before it starts.
        /// </summary>
        public static readonly List<string> Calls = new();
        protected internal override void OnCreate() => Calls.Add($"{Name}.create");
        protected internal override void OnEnable() => Calls.Add($"{Name}.enable");
        protected internal override void OnStart() => Calls.Add($"{Name}.start");
        protected internal override void OnUpdate() => Calls.Add($"{Name}.update");
        protected internal override void OnDisable() => Calls.Add($"{Name}.disable");
        protected internal override void OnDestroy() => Calls.Add($"{Name}.destroy");
    }

    [Fact]
    public void Lifecycle_runs_in_order()
    {
        Recorder.Calls.Clear();
        using (var host = new EngineHost())
        {
            var o = new SceneObject("A");
            o.AddComponent<Recorder>();
            host.Step();
            // Destroy does not act at once: the object gets a second update before disable and
            // destroy.
            SceneObject.Destroy(o);
            host.Step();
        }
        Assert.Equal(["A.create", "A.enable", "A.start", "A.update", "A.update", "A.disable", "A.destroy"], Recorder.Calls);
    }
}
