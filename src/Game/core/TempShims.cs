namespace Marrowsteel.Game.Core;

public sealed partial class GeneralManager
{
    private static bool NearlyEqualF(float a, float b) => MathF.Abs(a - b) < 0.0001f;

    private static string LocalizedText(string key, params object[] args) => key + (args.Length > 0 ? ":" + string.Join(",", args) : "");
}
