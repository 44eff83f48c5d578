using System.Globalization;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Match;

/// <summary>What a seat asks of the menu that edits it: a short notice over the seat's view.</summary>
public interface ILobbySeatMenu
{
    void ShowMessage(string text);
}

/// <summary>
/// One seat of a lobby with its moveset, equipment, fighter and ready flag: a local seat or an online room
/// player. The moveset menu that edits a seat joins this with the lobby's menus.
/// </summary>
public interface LobbyPlayer
{
    MoveSet? MoveSet { get; set; }

    List<EquippedEquipment> Equipment { get; set; }

    PlayerCharacter? Fighter { get; set; }

    bool IsReady { get; }

    /// <summary>The menu that edits this seat, or none.</summary>
    ILobbySeatMenu? MoveSetMenu { get; set; }

    bool IsAI { get; set; }

    void ToggleReady();

    void SetMoveSet(MoveSet? moveSet);

    MoveSet? GetMoveSet();

    void SetEquipment(List<EquippedEquipment> equipment);

    List<EquippedEquipment> GetEquipment();

    void RequestLeave();

    RenderCamera? GetCamera();

    void SetSpectator(bool spectator);

    bool IsSpectator();

    bool ApplyMoveSet();

    void RefreshPreview();

    void SetEquipmentStartingHold(EquippedEquipment equipment);
}

/// <summary>A seat of the local lobby: a human (once someone joined it) or a computer fighter. The local match spawner reads these.</summary>
public class LocalPlayerSetup : LobbyPlayer
{
    public MoveSet? moveSet;
    public List<EquippedEquipment> equipment = new();
    public bool isReady;

    /// <summary>A human has taken this seat.</summary>
    public bool isJoined;

    public RenderCamera? camera;
    public PlayerCharacter? fighter;
    public ILobbySeatMenu? moveSetMenu;

    /// <summary>A device of the seat's own (a scripted seat); none lets the match hand out the keyboard, mouse and gamepads.</summary>
    public ISeatInput? seatInput;

    public MoveSet? MoveSet
    {
        get => moveSet;
        set => moveSet = value;
    }

    public List<EquippedEquipment> Equipment
    {
        get => equipment;
        set => equipment = value;
    }

    public PlayerCharacter? Fighter
    {
        get => fighter;
        set => fighter = value;
    }

    public bool IsReady => isReady;

    public ILobbySeatMenu? MoveSetMenu
    {
        get => moveSetMenu;
        set => moveSetMenu = value;
    }

    public bool IsAI { get; set; }

    /// <summary>Becomes ready only when the loadout is within the point limit of the rules; over it, the seat's menu says why.</summary>
    public void ToggleReady()
    {
        if (isReady)
            isReady = false;
        else if (MovesetRules.CheckCanPlayerReadyByEquipmentPoints(equipment))
            isReady = true;
        else
            moveSetMenu?.ShowMessage(PointsAlert(MatchRules.Current?.MaxEquipmentPoints ?? 0, MovesetRules.CountEquippedEquipmentPoints(equipment)));
    }

    /// <summary>The over-the-limit notice: the limit, and the loadout's points in the alert colour.</summary>
    public static string PointsAlert(int limit, int points) =>
        LocalizationHelper.LocalizedText("txt_max_equipment_points_alert", limit, AlertPoints(points.ToString(CultureInfo.InvariantCulture)));

    /// <summary>A points text wrapped in the theme's alert colour.</summary>
    public static string AlertPoints(string points) =>
        string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", ThemeColors.ToRgbaHex(ThemeColors.AlertColor), points);

    /// <summary>Takes the moveset with a copy of its default equipment, and dresses the seat's fighter in both.</summary>
    public void SetMoveSet(MoveSet? newMoveSet)
    {
        moveSet = newMoveSet;
        equipment = newMoveSet == null ? new List<EquippedEquipment>() : GameUtils.DeepCopy(newMoveSet.defaultEquipment) ?? new List<EquippedEquipment>();
        if (fighter == null)
            return;
        fighter.MovePlayer?.SetMoveSet(newMoveSet, true);
        fighter.EquipEquipment(equipment);
    }

    public MoveSet? GetMoveSet() => moveSet;

    public void SetEquipment(List<EquippedEquipment> newEquipment) => equipment = newEquipment;

    public List<EquippedEquipment> GetEquipment() => equipment;

    public void RequestLeave() => SceneLoader.LoadScene(SceneNames.MainMenu);

    public RenderCamera? GetCamera() => camera;

    public void SetSpectator(bool spectator)
    {
    }

    public bool IsSpectator() => false;

    public bool ApplyMoveSet() => true;

    public void RefreshPreview()
    {
    }

    public void SetEquipmentStartingHold(EquippedEquipment item)
    {
    }

    /// <summary>A joined human seat playing a fresh copy of the built-in moveset in its default equipment.</summary>
    public static LocalPlayerSetup Human(string builtInMoveSet) => Seat(builtInMoveSet, false);

    /// <summary>A computer seat playing a fresh copy of the built-in moveset in its default equipment.</summary>
    public static LocalPlayerSetup Computer(string builtInMoveSet) => Seat(builtInMoveSet, true);

    private static LocalPlayerSetup Seat(string builtInMoveSet, bool computer)
    {
        var seat = new LocalPlayerSetup { IsAI = computer, isJoined = !computer, isReady = true };
        seat.SetMoveSet(MoveSetLibrary.FreshBuiltIn(builtInMoveSet));
        return seat;
    }
}
