/*
 * Runs the name list conversion once, while the scene is being built, and leaves its outcome on
 * screen. Build copies the command line switches onto a NameLibraryCreate component, hands it the
 * source text and calls Write. The path and name count, or the reason for failure, then become one
 * centred line of text.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Menus;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "NameLibraryCreate", a developer scene: "--source FILE" (a raw name list), "--language China|English|Korea|Japan"
/// and optionally "--out FOLDER" turn the list into the one-name-per-line text the nickname generator reads.
/// </summary>
public static class NameLibraryToolScene
{
    public const string Name = "NameLibraryCreate";

    public static void Build(Scene scene)
    {
        var args = AppInfo.GetCommandLineArgs();
        var go = new GameObject("NameLibraryCreate");
        // Switched off before the component is added and not switched on here; the work is done by
        // the direct Write call below, once the fields are set.
        go.SetActive(false);
        var tool = go.AddComponent<NameLibraryCreate>();
        // Case is ignored, so "korea" works like "Korea"; a missing or unknown language leaves the
        // tool's own setting untouched.
        if (LocalMatchLauncher.Argument(args, "--language") is { } language && Enum.TryParse<NameLanguage>(language, true, out var parsed))
            tool.language = parsed;
        if (LocalMatchLauncher.Argument(args, "--out") is { } folder)
            tool.outputFolder = folder;
        string result;
        var source = LocalMatchLauncher.Argument(args, "--source");
        try
        {
            tool.sourceText = source == null ? "" : File.ReadAllText(source);
            result = tool.Write() is { } path ? path + ": " + tool.names.Count : "not written (see the log)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result = "source not read: " + e.Message;
        }
        var canvas = new GameObject("Canvas");
        ThemeWidgets.MakeCanvas(canvas, 0);
        ThemeWidgets.Backdrop(canvas.Transform);
        var text = ThemeWidgets.Text("Result", canvas.Transform, result, 22, TextAnchor.MiddleCenter);
        text.RectTransform.SizeDelta = new Vector2(1100, 200);
    }
}
