using Marrowsteel.Engine;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Scenes;

/// <summary>"box_Colosseum1": the default arena. Match objects go under "PartiallyFitness".</summary>
public static class ColosseumScene
{
    public static void Build(Scene scene)
    {
        new GameObject("PartiallyFitness");
        PlaceholderScreen.Build("title_arena_colosseum", new SceneLink("btn_back", SceneNames.MainMenu));
    }
}
