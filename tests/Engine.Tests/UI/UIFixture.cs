using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Engine.Tests.UI;

internal static class UIFixture
{
    /// <summary>A fresh engine with an 800 x 600 screen, one canvas and scripted pointer input.</summary>
    public static (HeadlessHost Host, Canvas Canvas, ScriptedUIInput Input) Setup()
    {
        var host = new HeadlessHost();
        Screen.SetHeadlessSize(800, 600);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var input = new ScriptedUIInput();
        UISystem.Current.Input = input;
        return (host, canvas, input);
    }
}
