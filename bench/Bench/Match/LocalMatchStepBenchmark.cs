using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Game;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Scenes;

namespace Marrowsteel.Bench.Match;

/// <summary>
/// The whole fixed step of a four-fighter local match in the colosseum, single-threaded: two scripted people
/// (walking in and swinging on a timer) and two computer fighters. One operation is one frame of a host that
/// runs one 0.005 s physics step a frame, so it holds the step and every frame update of the match (move
/// players, controls, computer fighters, cameras, referee). Each iteration starts from a fresh match that has
/// settled for a second, so every iteration measures fighters in the thick of it rather than bodies on the sand.
/// </summary>
[MemoryDiagnoser]
public class LocalMatchStepBenchmark
{
    internal const int StepsPerIteration = 400;

    private HeadlessHost host = null!;
    private readonly ScriptedPerson[] people = [new(), new()];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        GameStart.RegisterScenes();
        if (LocalizationTables.Get("CorvennaLocalizationTable") == null)
            LocalizationTables.Load(GameStart.LocalizationFolder);
        host = new HeadlessHost((int)MathF.Round(1f / Time.DefaultFixedDeltaTime));
        Marrowsteel.Engine.Physics.Physics.Multithreaded = false;
    }

    [IterationSetup]
    public void StartMatch()
    {
        var parameters = LocalMatchScene.MatchParameters(2, 2);
        var seats = (List<LocalPlayerSetup>)parameters[SceneLoader.LobbyPlayersKey]!;
        seats[0].seatInput = people[0];
        seats[1].seatInput = people[1];
        SceneLoader.LoadScene(SceneNames.DefaultArena, parameters);
        host.StepUntil(() => !SceneLoader.IsLoading, 2.0);
        host.Step(1.0);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = StepsPerIteration)]
    [InvocationCount(1)]
    public void MatchStep()
    {
        for (var i = 0; i < StepsPerIteration; i++)
        {
            frame++;
            foreach (var person in people)
                person.Script(frame);
            host.StepFrames(1);
        }
    }

    /// <summary>A person who walks forward, stabs and now and then swings high.</summary>
    private sealed class ScriptedPerson : ISeatInput
    {
        private readonly bool[] held = new bool[ActionControls.All.Length];

        public Vector2 Move => new(0f, 1f);

        public Vector2 Look { get; private set; }

        public bool IsHeld(ActionControl control) => held[(int)control];

        public void Script(int frame)
        {
            held[(int)ActionControl.Action2] = frame % 160 < 50;
            held[(int)ActionControl.ActionL] = frame % 480 is >= 80 and < 130;
            Look = frame % 480 == 70 ? new Vector2(0f, 4f) : Vector2.Zero;
        }
    }
}
