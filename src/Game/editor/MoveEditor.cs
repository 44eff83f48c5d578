using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Editor;

/// <summary>What the editor's list panel shows: the stances, the moves of one stance, or one open move.</summary>
public enum MoveEditorMode
{
    Stance = 0,
    Move = 1,
    SingleMove = 2,
}

public enum RigManipulationMode
{
    Move = 0,
    Rotate = 1,
}

/// <summary>A joint picked for posing: its type and its bones on the physics body and the animation body.</summary>
public sealed record EditorJoint(JointType jointType, GameObject? physicsObject, GameObject? animationObject);

/// <summary>
/// The move editor scene's controller: holds the moveset being edited and what is selected in it, shows the
/// list panel, drives the two preview views of one fighter and hands every edit to the undo history.
/// </summary>
public sealed partial class MoveEditor : Component
{
    /// <summary>Pixels kept free of the preview views for the panels: on the right and at the bottom.</summary>
    public const float RightPanelWidth = 330f, BottomPanelHeight = 240f;

    private sealed class Holder
    {
        public MoveEditor? editor;
    }

    public static MoveEditor? Instance
    {
        get
        {
            var e = World.Current.Get<Holder>()?.editor;
            return e != null && e.IsAlive ? e : null;
        }
        private set => World.Current.GetOrAdd(static _ => new Holder()).editor = value;
    }

    public MoveSet? moveSet;
    public Stance? selectedStance;
    public Move? selectedMove;
    public JointMove? selectedKeyframe;
    public List<JointMove> otherSelectedKeyframes = new();
    public List<JointMove> pendingKeyframes = new();
    public JointMove? pendingKeyframe;
    public EditorJoint? selectedJoint;
    public MovePlayer? previewMovePlayer;
    public PlayerCharacter? previewFighter;

    public bool rigMode = true;
    public bool twoHandedMode;
    public RigManipulationMode manipulationMode = RigManipulationMode.Move;
    public bool isPlaying;
    public double playStartTime;
    public bool posePending;
    public bool releaseHeld;
    public MoveEditorMode previousEditorMode;
    public int latestMoveMenuUpdate = -1;
    public Vector2 lastScreenSize;
    public readonly List<JointType> shownJoints = new();
    public readonly List<(Toggle toggle, JointType joint)> jointToggles = new();

    // ---- what the scene supplies ----
    public Transform? physicsBody, animationBody;
    public Camera? physicsCamera, animationCamera;
    public float startCameraDistance = -5f, physicsCameraDistance = -5f, animationCameraDistance = -5f;
    public Transform? physicsCameraTarget, animationCameraTarget;
    public RigHandleGroup? rigHandles;
    public GameObject? stanceListPanel, moveListPanel, singleMovePanel, keyframeArea;

    /// <summary>Controls shown with the move list only (the new stance-change button).</summary>
    public GameObject? moveListExtras;
    public Transform? stanceRowContainer, moveRowContainer;
    public InputField? moveNameField, durationField, timeField, moveSetNameField;
    public Dropdown? layerDropdown, inputTypeDropdown, speedDropdown;
    public Slider? timeSlider;
    public Toggle? poseToggle;
    public Button? playButton, rigModeButton, manipulationModeButton, twoHandedButton;
    public Text? leftWristLabel, rightWristLabel;


    /// <summary>The scene parameters the test map is opened with, kept current with the selection.</summary>
    public readonly Dictionary<string, object?> testMapParameters = new();

    /// <summary>Rows of the list panel made by the last rebuild.</summary>
    public readonly List<GameObject> rows = new();

    public MoveEditorMode CurrentMode =>
        selectedMove != null ? MoveEditorMode.SingleMove : selectedStance != null ? MoveEditorMode.Move : MoveEditorMode.Stance;

    public float CurrentTime => timeSlider?.Value ?? 0f;

    /// <summary>True while an input field has the focus, so shortcuts leave the keys to it.</summary>
    public bool IsTyping => GeneralManager.IsTypingInInputField();

    protected override void Awake()
    {
        Instance = this;
        lastScreenSize = Vector2.Zero;
        // A scene built for a developer may have chosen what to open already; the parameters win.
        if (SceneLoader.GetParameter(SceneLoader.MoveSetKey) is MoveSet given)
        {
            moveSet = given;
            selectedStance = SceneLoader.GetParameter(SceneLoader.SelectedStanceKey) as Stance;
            selectedMove = SceneLoader.GetParameter(SceneLoader.SelectedMoveKey) as Move;
        }
        if (selectedMove != null)
            posePending = true;
        previewFighter?.PrepareForMoveEditor();
    }

    /// <summary>Wires the controls the scene made; the scene calls it once its objects exist.</summary>
    public void WireControls()
    {
        rigModeButton?.OnClick.AddListener(() => ToggleRigMode(null, true));
        manipulationModeButton?.OnClick.AddListener(ToggleManipulationMode);
        timeField?.OnValueChanged.AddListener(text => SetTimeFromText(text, false));
        timeSlider?.OnValueChanged.AddListener(_ => OnTimeSliderChanged());
        moveNameField?.OnEndEdit.AddListener(text =>
        {
            if (selectedMove != null)
                OnMoveNameEdited(selectedMove, text);
        });
        twoHandedButton?.OnClick.AddListener(() => SetTwoHandedMode(null));
        durationField?.OnEndEdit.AddListener(_ => OnDurationEdited());
        layerDropdown?.OnValueChanged.AddListener(OnMoveLayerChanged);
        inputTypeDropdown?.OnValueChanged.AddListener(_ =>
        {
            if (selectedMove != null)
                OnMoveInputTypeChanged(selectedMove, inputTypeDropdown);
        });
        poseToggle?.OnValueChanged.AddListener(_ => InvalidatePreview());
        holdButton?.OnClick.AddListener(() => SetHandState(HoldType.Hold));
        looseHoldButton?.OnClick.AddListener(() => SetHandState(HoldType.LooseHold));
        noHoldButton?.OnClick.AddListener(() => SetHandState(HoldType.NoHold));
        clearHandStateButton?.OnClick.AddListener(() => SetHandState(null));
        leftHandButton?.OnClick.AddListener(() => ShowHandStatePanel(JointType.WRIST_LEFT));
        rightHandButton?.OnClick.AddListener(() => ShowHandStatePanel(JointType.WRIST_RIGHT));
        handStatePanel?.SetActive(false);
        keyframePanel?.SetActive(false);
        equipmentButton?.OnClick.AddListener(OpenEquipmentPanel);
        closeEquipmentButton?.OnClick.AddListener(CloseEquipmentPanel);
        equipmentPanel?.GameObject.SetActive(false);
        equipmentCamera?.GameObject.SetActive(false);
        BuildJointFilter();
    }

    protected override void Start()
    {
        pendingKeyframes = new List<JointMove>();
        pendingKeyframe = null;
        selectedKeyframe = null;
        keyframeBindings = new List<JointMoveFieldBinding>();
        previewMovePlayer ??= FindObjectOfType<MovePlayer>();
        moveSet ??= MoveSetLibrary.CreateNewMoveSet();
        if (equipmentPanel != null)
            equipmentPanel.EditedMoveSet = moveSet;
        LoadMoveSetIntoPreview(true);
        RefreshMenu(true);
        physicsCameraTarget = new GameObject("physicsCameraTarget").Transform;
        animationCameraTarget = new GameObject("animationCameraTarget").Transform;
        if (physicsBody != null)
            physicsCameraTarget.Position = physicsBody.Position;
        if (animationBody != null)
            animationCameraTarget.Position = animationBody.Position;
        PlaceCamera(physicsCamera, physicsCameraTarget, startCameraDistance);
        PlaceCamera(animationCamera, animationCameraTarget, startCameraDistance);
        if (moveSetNameField != null)
        {
            moveSetNameField.SetTextWithoutNotify(moveSet.name);
            moveSetNameField.OnEndEdit.AddListener(_ => OnMoveSetNameEdited(moveSetNameField));
        }
        SetupSpeedDropdown();
        equipmentPanel?.ApplyEquipment(false, false);
    }

    /// <summary>Gives the preview the moveset, the selected stance and, unless saving, the moveset's equipment.</summary>
    public void LoadMoveSetIntoPreview(bool withEquipment)
    {
        if (previewMovePlayer == null || moveSet == null)
            return;
        previewMovePlayer.SetMoveSet(moveSet, false);
        if (selectedStance != null)
            previewMovePlayer.ChangeStance(selectedStance, false, false, StanceChangeType.Default);
        if (withEquipment)
            previewFighter?.EquipEquipment(moveSet.defaultEquipment);
    }

    protected override void Update()
    {
        UpdateViewports();
        TrackPadButtons();
        if (isPlaying)
            UpdatePlayIndicator();
        ApplyHandlesAndPose();
        releaseHeld = false;
        RefreshTestMapParameters();
        HandleEscape();
        // While the equipment shows, the posing keys and the pointer in the views have nothing to work on.
        if (IsBinding)
            HandleBindingKeys();
        else if (!EquipmentViewOn)
            HandleShortcuts();
        if (!EquipmentViewOn)
            HandlePointer();
        UpdateCameras();
    }

    /// <summary>
    /// The posing step of a frame: the handles the user moved become pending keyframes, then the preview is
    /// posed at the current time with them (and after an invalidation every handle snaps to the new pose).
    /// Without a move to pose, the preview plays freely and lets go of what it held for the editor.
    /// </summary>
    public void ApplyHandlesAndPose()
    {
        var posing = poseToggle?.IsOn != false && selectedMove?.jointMoveList != null && !isPlaying;
        if (posing && rigHandles != null && rigMode)
            rigHandles.ApplyChangedRigs();
        if (posing)
        {
            PosePreviewAtTime();
            if (posePending && rigHandles != null)
            {
                rigHandles.RefreshAll();
                rigHandles.SetEditing(true);
            }
            posePending = false;
        }
        else if (previewMovePlayer != null)
        {
            previewMovePlayer.editorMode = false;
            previewMovePlayer.stepInPhysicsCallback = true;
            previewMovePlayer.ReleaseHeldJointMoves();
        }
    }

    // ---- viewports and cameras ----

    /// <summary>The physics view's and the animation view's pixel rectangles (y from the bottom) for a screen size.</summary>
    public static (Rect physics, Rect animation) ViewportsFor(float width, float height)
    {
        var w = (width - RightPanelWidth) * 0.5f;
        var h = height - BottomPanelHeight;
        return (new Rect(0, BottomPanelHeight, w, h), new Rect(w, BottomPanelHeight, w, h));
    }

    private void UpdateViewports()
    {
        var size = new Vector2(Screen.Width, Screen.Height);
        if (size == lastScreenSize)
            return;
        var (physics, animation) = ViewportsFor(size.X, size.Y);
        if (physicsCamera != null)
            physicsCamera.Rect = Normalized(physics, size);
        if (animationCamera != null)
            animationCamera.Rect = Normalized(animation, size);
        lastScreenSize = size;
    }

    private static Rect Normalized(Rect pixels, Vector2 screen) =>
        new(pixels.X / screen.X, pixels.Y / screen.Y, pixels.Width / screen.X, pixels.Height / screen.Y);

    private void UpdateCameras()
    {
        if (physicsBody != null && physicsCameraTarget != null && Vector3.Distance(physicsBody.Position, physicsCameraTarget.Position) > 0.001f)
            physicsCameraTarget.Position = physicsBody.Position;
        // In rig mode the right view stays put while handles are dragged.
        if (animationBody != null && animationCameraTarget != null && !rigMode)
            animationCameraTarget.Position = animationBody.Position;
        PlaceCamera(physicsCamera, physicsCameraTarget, physicsCameraDistance);
        PlaceCamera(animationCamera, animationCameraTarget, animationCameraDistance);
    }

    private static void PlaceCamera(Camera? camera, Transform? target, float distance)
    {
        if (camera == null || target == null)
            return;
        camera.Transform.Position = target.Position;
        camera.Transform.Translate(new Vector3(0f, 0f, distance));
    }

    // ---- selection ----

    /// <summary>
    /// The refresh entry of every command: true when the selection already is (stance, move) or when forced, and
    /// the caller refreshes what it changed; otherwise moves the selection there and rebuilds, unless the list
    /// was already rebuilt after a change of mode in this frame.
    /// </summary>
    public bool SelectStanceAndMove(Stance? stance, Move? move, bool force)
    {
        if (force || (selectedStance == stance && selectedMove == move))
            return true;
        if (latestMoveMenuUpdate == Time.FrameCount)
            return false;
        selectedStance = stance;
        selectedMove = move;
        ApplyStancePose();
        RefreshMenu(true);
        if (selectedMove != null)
            SetTimeFromText("0", true);
        return false;
    }

    public void OpenStance(Stance stance)
    {
        selectedStance = stance;
        previewMovePlayer?.ChangeStance(stance, false, false, StanceChangeType.Default);
        RefreshMenu(true);
    }

    public void OpenMoveAt(int index)
    {
        if (selectedStance?.moveList == null || index < 0 || index >= selectedStance.moveList.Count)
            return;
        selectedMove = selectedStance.moveList[index];
        posePending = true;
        RefreshMenu(true);
        SetTimeFromText("0", true);
    }

    /// <summary>One level up: from the open move to its stance's moves, from there to the stances.</summary>
    public void GoBack()
    {
        if (isPlaying)
            StopPreviewPlay();
        if (selectedMove != null)
            SelectStanceAndMove(selectedStance, null, false);
        else if (selectedStance != null)
            SelectStanceAndMove(null, null, false);
    }

    public void ApplyStancePose()
    {
        var stance = selectedStance ?? moveSet?.stanceList?.Find(s => s.isDefault);
        if (stance != null)
            previewMovePlayer?.ChangeStance(stance, false, true, StanceChangeType.Default);
    }

    public void PrepareSelectedMove()
    {
        if (previewMovePlayer != null && selectedMove != null)
            previewMovePlayer.PrepareMoveForUse(selectedMove);
    }

    public void RequestHeldRelease()
    {
        releaseHeld = true;
        previewMovePlayer?.ReleaseHeldJointMoves();
    }

    /// <summary>The moveset's stances other than the selected one (all of them with none selected).</summary>
    public List<Stance> OtherStances
    {
        get
        {
            if (moveSet?.stanceList == null)
                return new List<Stance>();
            if (selectedStance == null)
                return moveSet.stanceList;
            return moveSet.stanceList.FindAll(s => s.guid != selectedStance.guid);
        }
    }

    public void SelectEquipmentSlot(int? slot) => equipmentPanel?.SelectSlot(slot is { } s ? (EquipmentSlot)s : null);

    public void ShowMoveSetName()
    {
        if (moveSet != null)
            moveSetNameField?.SetTextWithoutNotify(moveSet.name);
    }

    public void ShowMoveName()
    {
        if (selectedMove != null)
            moveNameField?.SetTextWithoutNotify(selectedMove.name);
    }

    // ---- single-move properties ----

    public void RefreshDuration()
    {
        if (selectedMove == null)
            return;
        durationField?.SetTextWithoutNotify(selectedMove.duration.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (timeSlider != null)
            timeSlider.MaxValue = MathF.Max(0f, selectedMove.duration);
        RefreshTimeline();
    }

    public void RefreshLayerDropdown()
    {
        if (selectedMove == null || layerDropdown == null)
            return;
        layerDropdown.SetValueWithoutNotify(selectedMove.layer);
        layerDropdown.RefreshShownValue();
    }

    public void RefreshInputTypeDropdown()
    {
        if (selectedMove == null || inputTypeDropdown == null)
            return;
        var index = inputTypeDropdown.Options.FindIndex(o => o is Core.UI.OptionDataWithValue v && v.stringValue == selectedMove.inputType.ToString());
        if (index >= 0)
            inputTypeDropdown.SetValueWithoutNotify(index);
        inputTypeDropdown.RefreshShownValue();
    }

    /// <summary>The highest layer a move may play on.</summary>
    public const int MaxLayer = 10;

    /// <summary>Longest a move may last, in seconds.</summary>
    public const float MaxDuration = 10f;

    public void OnDurationEdited()
    {
        if (selectedMove == null || durationField == null)
            return;
        if (GameUtils.TryParseFloat(durationField.Value, out var value, out _))
            UndoHistory.ExecuteCommand(new SetMoveDurationCommand(selectedStance, selectedMove, MathF.Min(value, MaxDuration)));
        else
            Log.Error("Move duration is not a number: " + durationField.Value);
    }

    public void OnMoveLayerChanged(int layer)
    {
        if (selectedMove == null || layer == selectedMove.layer)
            return;
        try
        {
            UndoHistory.ExecuteCommand(new SetMoveLayerCommand(selectedStance, selectedMove, layer));
        }
        catch (Exception e)
        {
            Log.Warning("Could not set the move's layer: " + e.Message);
        }
    }

    /// <summary>Changing to Passive also keys every joint the move lacks at time 0, holding the current pose.</summary>
    public void SetInputType(Move move, MoveInputType type)
    {
        var added = new List<JointMove>();
        if (type == MoveInputType.Passive && previewMovePlayer != null)
            foreach (var joint in previewMovePlayer.fighterJoints)
                if (!MoveSetLibrary.MoveUsesJoint(move, joint.jointType))
                {
                    var e = joint.targetObject.Transform.LocalEulerAngles;
                    added.Add(new JointMove(joint.jointType, 0, new NullableVector3(e.X, e.Y, e.Z)));
                }
        UndoHistory.ExecuteCommand(new SetMoveInputTypeCommand(selectedStance, move, type, added));
    }

    // ---- undo ----

    public void OnUndoButton()
    {
        if (twoHandedMode)
            SetTwoHandedMode(false);
        if (pendingKeyframes.Count > 0)
            ClearTempKeyframes();
        else
            UndoHistory.Undo();
    }

    public void OnRedoButton() => UndoHistory.Redo();

    public void LeaveMoveEditor() => SceneLoader.LoadScene(SceneNames.MovesetLibrary, null);

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }
}
