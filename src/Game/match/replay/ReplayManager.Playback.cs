using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;

namespace Marrowsteel.Game.Match.Replay;

/// <summary>
/// Playback: the recorded arena loads, lifeless copies of the recorded fighters and items are posed tick
/// by tick (and between ticks), and the controls pause, restart, seek and change the speed.
/// </summary>
public partial class ReplayManager
{
    /// <summary>The fighter copied for every recorded fighter; the fighter template when none is set.</summary>
    public Prefab? fighterTemplate;

    /// <summary>The replay controls panel; without one playback runs without controls.</summary>
    public Prefab? controlsTemplate;

    /// <summary>The open controls.</summary>
    public HideablePanel? controls;

    /// <summary>The spawned fighter copies, in record order.</summary>
    public List<PlayerCharacter> replayFighters = new();

    /// <summary>The tick last applied; -1 once a replay scene is set up.</summary>
    public int currentTick;

    /// <summary>Playback speed, applied as the time scale while playing.</summary>
    public float speed = 1f;

    /// <summary>The viewer's own play or pause choice.</summary>
    public bool playRequested = true;

    /// <summary>The seek slider is being pressed.</summary>
    public bool sliderHeld;

    private bool menuWasOpen;

    // Indices of the recording's sounds in tick order, so a tick finds its sounds without a scan.
    private int[] soundOrder = [];

    /// <summary>The index the speed dropdown starts at: normal speed.</summary>
    public const int NormalSpeedIndex = 3;

    /// <summary>The playback speeds by the speed dropdown's index.</summary>
    public static readonly float[] Speeds = [0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f];

    public static float SpeedOf(int index) => index >= 0 && index < Speeds.Length ? Speeds[index] : 1f;

    /// <summary>A recording is being played.</summary>
    public static bool IsReplaying => Instance is { state: ReplayState.Replay, recording: not null };

    /// <summary>The replay controls are open and shown.</summary>
    public static bool IsReplayUiActive => Instance is { } manager && manager.controls != null && manager.controls.GameObject.ActiveInHierarchy;

    private static bool MenuOpen => !GeneralManager.IsMenuClosed;

    /// <summary>Plays a loaded recording: its arena loads and is set up for playback. Nothing for none.</summary>
    public void StartReplay(Recording? newRecording)
    {
        if (newRecording == null)
            return;
        recording = newRecording;
        state = ReplayState.StartReplayAfterLoad;
        LoadReplayMap();
    }

    /// <summary>Loads the recording's arena for playback; a map that cannot load leaves nothing waiting.</summary>
    public void LoadReplayMap()
    {
        if (recording == null || string.IsNullOrEmpty(recording.map))
            return;
        if (!SceneLoader.LoadScene(recording.map, new Dictionary<string, object?> { [SceneLoader.DoReplayInitKey] = true }))
        {
            // Otherwise the next arena entered would wait for a playback that never comes and record nothing.
            state = ReplayState.None;
            recording = null;
        }
    }

    /// <summary>Spawns a lifeless copy of every recorded fighter and item in the loaded arena and opens the controls.</summary>
    public void InitReplayScene()
    {
        replayFighters = new List<PlayerCharacter>();
        if (recording == null)
            return;
        var template = fighterTemplate ?? FighterTemplate.Prefab;
        foreach (var record in recording.recRGO)
        {
            GameObject? copy = record.prefabName switch
            {
                "player" => SpawnFighter(record, template),
                "equipment" => SpawnEquipment(record),
                _ => null,
            };
            record.spawnedObject = copy;
            if (copy == null)
                foreach (var part in record.recordableChildGameObject)
                    part.target = null;
            else
                copy.SetActive(false);
        }
        soundOrder = SoundsInTickOrder(recording);
        currentTick = -1;
        sliderHeld = false;
        menuWasOpen = MenuOpen;
        state = ReplayState.Replay;
        RestartClock(Time.TimeAsDouble);
        OpenControls();
        SetSpeed(NormalSpeedIndex);
        SetPlaying(true, false);
    }

    private GameObject SpawnFighter(RecordableObject record, Prefab template)
    {
        var copy = template.Instantiate();
        record.isPlayer = true;
        record.bodyParts = new List<CuttableBodyPart>(copy.GetComponentsInChildren<CuttableBodyPart>(true));
        foreach (var damage in record.recordableDamageablePart)
            damage.bodyPart = null;
        for (var p = record.bodyParts.Count - 1; p >= 0; p--)
        {
            var part = record.bodyParts[p];
            part.isClientOnly = true;
            foreach (var damage in record.recordableDamageablePart)
                if (damage.id == part.partId)
                    damage.bodyPart = part;
        }
        var fighter = copy.GetComponent<PlayerCharacter>();
        if (fighter != null)
        {
            fighter.ApplySkin(record.SkinIndex);
            replayFighters.Add(fighter);
            fighter.SetPlayerName(record.name ?? "");
            fighter.HideTargetBody();
            if (record.equippedEquipment.Count > 0)
                fighter.EquipEquipment(record.equippedEquipment.FindAll(e => e.positionInt is not 0 and not 1), false);
        }
        MakeReplayCopy(copy);
        foreach (var part in record.recordableChildGameObject)
            part.target = part.name == null ? null : GameUtils.FindChildByName(copy.Transform, part.name, part.parentName ?? "")?.GameObject;
        return copy;
    }

    private static GameObject? SpawnEquipment(RecordableObject record)
    {
        Prefab? template = null;
        foreach (var candidate in EquipmentTemplates.All)
            if (candidate.Name == record.name)
            {
                template = candidate;
                break;
            }
        if (template == null)
            return null;
        var copy = template.Instantiate();
        MakeReplayCopy(copy);
        if (record.recordableChildGameObject.Count > 0)
            record.recordableChildGameObject[0].target = copy;
        return copy;
    }

    /// <summary>A copy is moved only by the replay: its bodies follow their transforms, its joints go, blades neither cut nor pin, hands do not grab.</summary>
    public static void MakeReplayCopy(GameObject copy)
    {
        foreach (var body in copy.GetComponentsInChildren<Rigidbody>(true))
        {
            body.IsKinematic = true;
            body.Interpolation = RigidbodyInterpolation.None;
        }
        foreach (var joint in copy.GetComponentsInChildren<ConfigurableJoint>(true))
            Destroy(joint);
        foreach (var blade in copy.GetComponentsInChildren<BladePenetration>(true))
            blade.cuttingDisabled = true;
        foreach (var grip in copy.GetComponentsInChildren<HandGrip>(true))
            grip.isClientOnly = true;
    }

    private static int[] SoundsInTickOrder(Recording recording)
    {
        var order = new int[recording.recS.Count];
        for (var i = 0; i < order.Length; i++)
            order[i] = i;
        // A stable sort keeps the sounds of one tick in the order they were played.
        var sounds = recording.recS;
        return order.OrderBy(i => sounds[i].tick).ToArray();
    }

    /// <summary>Opens the replay controls and wires them, once, while a recording is held.</summary>
    public void OpenControls()
    {
        if (controls != null || recording == null || controlsTemplate == null)
            return;
        controls = controlsTemplate.Instantiate().GetComponentInChildren<HideablePanel>(true);
        if (controls == null)
            return;
        controls.restartButton?.OnClick.AddListener(RestartReplay);
        controls.pauseButton?.OnClick.AddListener(() =>
        {
            BtnClick.Play();
            SetPlaying(false, false);
        });
        controls.playButton?.OnClick.AddListener(() =>
        {
            BtnClick.Play();
            SetPlaying(true, false);
        });
        if (controls.seekSlider is { } slider)
        {
            slider.WholeNumbers = true;
            slider.MinValue = 0f;
            slider.MaxValue = recording.ticks;
            slider.SetValueWithoutNotify(0f);
            slider.OnValueChanged.AddListener(value => SetTick((int)value));
        }
        if (controls.speedDropdown is { } speeds)
        {
            speeds.OnValueChanged.AddListener(SetSpeed);
            speeds.SetValueWithoutNotify(NormalSpeedIndex);
        }
        if (controls.followedPlayerDropdown is { } followed)
        {
            followed.Options.Clear();
            foreach (var fighter in replayFighters)
                followed.Options.Add(new OptionData(fighter.PlayerName));
            followed.RefreshShownValue();
        }
        // Keyboard and pad start on the bar.
        if (controls.pauseButton != null && EventSystem.Current is { } events)
        {
            events.SetSelectedGameObject(controls.pauseButton.GameObject);
            events.FirstSelectedGameObject = controls.pauseButton.GameObject;
        }
        Camera.ReplayCameraModes.Wire(controls);
        GeneralManager.instance?.SceneHook();
    }

    // The scene of the playback goes: the game runs at its own speed again, whatever speed or pause it was left at.
    private void EndPlayback()
    {
        GeneralManager.SetTimeScale(1f);
        controls = null;
        replayFighters = new List<PlayerCharacter>();
        sliderHeld = false;
    }

    /// <summary>Back to the first tick: the blood on the ground goes, the poses and blood of tick 0 show.</summary>
    public void RestartReplay()
    {
        BloodDecalRenderer.instance?.ClearDecals();
        SetTick(0);
        controls?.seekSlider?.SetValueWithoutNotify(currentTick);
    }

    /// <summary>
    /// Seeks to a tick. Paused, or when the tick is another than the one shown, the tick is posed at once
    /// with the last stored values walked back, so what shows is that tick and not a stale pose.
    /// </summary>
    public void SetTick(int newTick)
    {
        var moved = newTick != currentTick;
        currentTick = newTick;
        if (moved || Time.TimeScale == 0f)
            ApplyTick(newTick, false, true);
    }

    /// <summary>Sets the speed by the speed dropdown's index; the dropdown shows it.</summary>
    public void SetSpeed(int replayValue)
    {
        controls?.speedDropdown?.SetValueWithoutNotify(replayValue);
        ApplySpeed(SpeedOf(replayValue));
    }

    public void ApplySpeed(float replaySpeed)
    {
        speed = replaySpeed;
        if (!GameUtils.NearlyEqualF(Time.TimeScale, 0f))
            GeneralManager.SetTimeScale(replaySpeed);
    }

    /// <summary>
    /// Plays at the replay speed or pauses (time scale 0). A <paramref name="temp"/> call (the slider held,
    /// the menu open) leaves the viewer's own choice as it was, so letting go resumes only if they chose to play.
    /// </summary>
    public void SetPlaying(bool play, bool temp)
    {
        if (!temp)
            playRequested = play;
        if (controls != null)
            ShowInstead(play ? controls.playButton : controls.pauseButton, play ? controls.pauseButton : controls.playButton);
        GeneralManager.SetTimeScale(play ? speed : 0f);
    }

    // Play and pause share a place on the bar: the one shown takes over the selection and the keyboard and pad links.
    private void ShowInstead(Selectable? hide, Selectable? show)
    {
        if (hide == null || show == null || controls == null)
            return;
        var events = EventSystem.Current;
        var wasSelected = events != null && ReferenceEquals(events.CurrentSelectedGameObject, hide.GameObject);
        hide.GameObject.SetActive(false);
        show.GameObject.SetActive(true);
        foreach (var selectable in controls.GetComponentsInChildren<Selectable>(true))
        {
            var links = selectable.Navigation;
            if (links.SelectOnLeft == hide)
                links.SelectOnLeft = show;
            if (links.SelectOnRight == hide)
                links.SelectOnRight = show;
            if (links.SelectOnUp == hide)
                links.SelectOnUp = show;
            if (links.SelectOnDown == hide)
                links.SelectOnDown = show;
            selectable.Navigation = links;
        }
        if (wasSelected)
            events!.SetSelectedGameObject(show.GameObject);
    }

    /// <summary>Pauses while the slider is held or the in-match menu is open, and otherwise plays if the viewer chose to.</summary>
    public void RefreshPause()
    {
        if (state == ReplayState.Replay)
            SetPlaying(!sliderHeld && !MenuOpen && playRequested, true);
    }

    private void WatchMenu()
    {
        var open = MenuOpen;
        if (open == menuWasOpen)
            return;
        menuWasOpen = open;
        RefreshPause();
    }

    /// <summary>One tick of playback: the next tick is posed, its sounds play and the slider follows. At the end the last pose stays.</summary>
    public void AdvanceTick()
    {
        if (recording == null || currentTick >= recording.ticks)
            return;
        currentTick++;
        ApplyTick(currentTick, false, false);
        PlaySoundsAt(currentTick);
        controls?.seekSlider?.SetValueWithoutNotify(currentTick);
    }

    public void PlaySoundsAt(int tickNumber)
    {
        var rec = recording;
        var sounds = ImpactSoundManager.instance;
        if (rec == null || sounds == null || tickNumber >= rec.ticks || soundOrder.Length != rec.recS.Count)
            return;
        var lo = 0;
        var hi = soundOrder.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (rec.recS[soundOrder[mid]].tick < tickNumber)
                lo = mid + 1;
            else
                hi = mid;
        }
        for (var i = lo; i < soundOrder.Length && rec.recS[soundOrder[i]].tick == tickNumber; i++)
        {
            var sound = rec.recS[soundOrder[i]];
            var at = sound.Position;
            if (float.IsFinite(sound.v) && float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z))
                sounds.PlaySoundType(sound.cst, at, sound.v);
        }
    }
}
