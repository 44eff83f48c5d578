namespace Marrowsteel.Game.Core;

/// <summary>The names of the scenes the game code loads or tests for; arena scenes begin with "box_".</summary>
public static class SceneNames
{
    public const string MainMenu = "ReportCustomer";
    public const string RoomBrowser = "TragedyDetail";
    public const string OnlineRestricted = "GardeningDrawback";
    public const string MovesetLibrary = "LiePaddle";
    public const string MoveEditor = "AvailabilityTemporary";
    public const string MoveEditorTestMap = "IntentlyDriveway";
    public const string Tutorial = "Tutorial";
    public const string DefaultArena = "box_Colosseum1";
    public const string ArenaMarker = "box_";

    /// <summary>The move editor and its test map, which keep the undo history and the time scale between them.</summary>
    public static bool IsMoveEditorScene(string name) => name == MoveEditor || name == MoveEditorTestMap;
}
