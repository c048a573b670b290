using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;

namespace Knockabout.Samples;

// Core: scene objects and components, their moments, routines (waits in game seconds) and tasks (awaits that
// resume in a later frame). A routine raises the columns one after another; a task spins the middle one.
internal static class CoreSample
{
    public static readonly Sample Entry = new("CoreSample",
        "Objects, components, routines and tasks: a routine raises the columns in turn, a task spins the middle one",
        "Space starts the wave again", Build);

    private static void Build()
    {
        SampleStage.Open("Core: routines and tasks\nSpace: the wave again", new Vector3(0, 6, 12), new Vector3(0, 1, 0));
        var wave = new SceneObject("Wave").AddComponent<Wave>();
        for (int i = 0; i < 9; i++)
            wave.Columns.Add(SampleStage.Block($"Column {i + 1}", new Vector3(i * 1.4f - 5.6f, 0.5f, 0), Vector3.One, i == 4 ? "#F2674A" : "#6FA8E8").Transform);
    }

    private sealed class Wave : Behaviour
    {
        public readonly List<Transform> Columns = new();
        private Routine? _wave;

        protected override void OnStart()
        {
            _wave = StartRoutine(Raise());
            _ = Spin(Columns[Columns.Count / 2], DestroyCancellationToken);
        }

        protected override void OnUpdate()
        {
            if (!InputDevices.Keyboard.WasPressedThisFrame(Key.Space)) return;
            foreach (var c in Columns) c.LocalScale = Vector3.One;
            _wave = StartRoutine(Raise(), _wave);
        }

        private IEnumerator<object?> Raise()
        {
            var pause = new WaitSeconds(0.25f);
            for (int i = 0; i < Columns.Count; i++)
            {
                Columns[i].LocalScale = new Vector3(1, 1 + i % 5, 1);
                Columns[i].Position = new Vector3(Columns[i].Position.X, Columns[i].LocalScale.Y / 2, 0);
                yield return pause;
            }
        }

        // Ends when the object goes: its token cancels the wait.
        private static async Task Spin(Transform column, CancellationToken stop)
        {
            try
            {
                while (true)
                {
                    column.Rotation *= MathUtil.FromEuler(0, 3, 0);
                    await EngineTask.NextFrame(stop);
                }
            }
            catch (OperationCanceledException) { }
        }
    }
}
