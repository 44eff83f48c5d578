/*
 * Draws the open move's keyframes as markers on a timeline and handles the editing state around
 * it: current time, keyframe selection, joint filter, preview playback and preview speed.
 * BuildTimelinePanels has to run before markers can appear; after that RefreshTimeline is the hub,
 * returning the markers in use to the pool and laying them out again from selectedMove. Pointer
 * components on the panel and markers pass clicks to MoveEditor.Instance. The current time is
 * stored in the time slider alone, so handlers move the slider and let OnTimeSliderChanged round
 * the value, drop the selection and redraw.
 */
using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Editor;

/// <summary>One keyframe marker of the timeline, pooled.</summary>
public sealed class TimelineKeyMarker
{
    /// <summary>
    /// The intended position, kept apart from the rect: SetPosition only stores it, and nothing
    /// moves on screen until UpdatePosition copies it over.
    /// </summary>
    public float x, y;
    public string name = "";
    public JointMove? jointMove;
    public TooltipItem? tooltip;
    public RectTransform? rectTransform;
    public Image? image;

    public void SetPosition(float px, float py)
    {
        x = px;
        y = py;
    }

    public void UpdatePosition()
    {
        if (rectTransform != null)
            rectTransform.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>Parks the marker out of sight, and out of the drawing; the stored position stays.</summary>
    public void Disable()
    {
        // Cleared before the rect check, so a parked marker holds no keyframe and OnPointerClick
        // ignores it, even when it has no rect.
        jointMove = null;
        if (rectTransform == null)
            return;
        rectTransform.AnchoredPosition = new Vector2(-1000, 0);
        rectTransform.GameObject.SetActive(false);
    }

    public void Enable() => rectTransform?.GameObject.SetActive(true);
}

/// <summary>Clicks on a timeline marker select its keyframe (with Shift added to the selection).</summary>
public sealed class TimelineMarkerClick : Component, IPointerClickHandler
{
    public TimelineKeyMarker? marker;

    public void OnPointerClick(PointerEventData e)
    {
        if (marker?.jointMove is { } k)
            MoveEditor.Instance?.OnMarkerClicked(k, Engine.Input.Input.GetKey(Engine.Input.KeyCode.LeftShift) || Engine.Input.Input.GetKey(Engine.Input.KeyCode.RightShift));
    }
}

/// <summary>A click on the timeline's panel moves the current time there.</summary>
public sealed class TimelineScrub : Component, IPointerDownHandler, IDragHandler
{
    public void OnPointerDown(PointerEventData e) => Scrub(e);

    public void OnDrag(PointerEventData e) => Scrub(e);

    private void Scrub(PointerEventData e)
    {
        var rect = GetComponent<RectTransform>();
        // Subtracting the rect's own X turns the local point into a distance from the panel's left
        // edge, which is what ScrubTo expects wherever the pivot lies.
        if (rect != null && rect.ScreenToLocal(e.Position, out var local))
            MoveEditor.Instance?.ScrubTo(local.X - rect.Rect.X);
    }
}

/// <summary>Relays a control's press and release, as the play button needs.</summary>
public sealed class PressRelay : Component, IPointerDownHandler, IPointerUpHandler
{
    public Action? pressed, released;

    public void OnPointerDown(PointerEventData e) => pressed?.Invoke();

    public void OnPointerUp(PointerEventData e) => released?.Invoke();
}

public sealed partial class MoveEditor
{
    /// <summary>
    /// Markers made up front, not a limit: TakeMarker creates more when a move has more visible
    /// keyframes than this.
    /// </summary>
    public const int MarkerPoolSize = 512;
    /// <summary>
    /// For selectedKeyframe; the remaining selected keyframes use OtherSelectedKeyColor.
    /// </summary>
    public static readonly Color SelectedKeyColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color OtherSelectedKeyColor = new(1f, 0f, 0f, 1f);

    public RectTransform? timelineContainer;
    public RectTransform? movePanel, jointPanel, timeIndicator, playIndicator, scrollContent;
    /// <summary>
    /// A marker belongs to either freeMarkers or activeMarkers, never both; TakeMarker and
    /// ReleaseAllMarkers move it between them.
    /// </summary>
    public readonly List<TimelineKeyMarker> freeMarkers = new(1024);
    public readonly List<TimelineKeyMarker> activeMarkers = new(1024);
    /// <summary>
    /// Points already laid out in the current refresh, which TimelineLayout needs to place the next
    /// one and to work out the height. Kept as a field so a refresh does not allocate a new list.
    /// </summary>
    private readonly List<Vector2> placedScratch = new(1024);

    /// <summary>Width of the joint panel the markers are laid on.</summary>
    public float TimelineWidth => Screen.Width - 34f;

    /// <summary>The duration the timeline and the preview divide by (floored, so an empty move still lays out).</summary>
    public static double PreviewDuration(Move move) => TimelineLayout.Floor(move.duration);

    /// <summary>
    /// Each part is made only while its field is null, so parts already set are kept and a repeated
    /// call is harmless to them. The order matters: the joint panel and both lines are children of
    /// movePanel, and the markers are children of jointPanel.
    /// </summary>
    public void BuildTimelinePanels()
    {
        if (timelineContainer == null)
            return;
        if (movePanel == null)
        {
            var image = UIFactory.CreateObject("TimeLineMovePanel1", timelineContainer.Transform).AddComponent<Image>();
            image.Color = ThemeColors.ListPanelColor;
            movePanel = image.RectTransform;
            movePanel.AnchorMin = movePanel.AnchorMax = movePanel.Pivot = new Vector2(0, 1);
            movePanel.AnchoredPosition = new Vector2(-10, 0);
            movePanel.GameObject.AddComponent<TimelineScrub>();
        }
        if (jointPanel == null)
        {
            jointPanel = UIFactory.CreateObject("timeLineJointPanel", movePanel.Transform).GetComponent<RectTransform>()!;
            jointPanel.AnchorMin = jointPanel.AnchorMax = jointPanel.Pivot = new Vector2(0, 1);
            jointPanel.AnchoredPosition = Vector2.Zero;
        }
        timeIndicator ??= Line("timeLineIndicator", new Color(1, 0, 0, 1));
        if (playIndicator == null)
        {
            playIndicator = Line("timeLinePlayMoveIndicator", new Color(0, 1, 0, 1));
            UpdatePlayIndicator();
        }
        scrollContent ??= timelineContainer.ParentRect;
        // Counts free markers only, so a call made while some are in use fills the free list back
        // up to MarkerPoolSize on top of those.
        for (var i = freeMarkers.Count; i < MarkerPoolSize; i++)
            freeMarkers.Add(NewMarker());
    }

    private RectTransform Line(string name, Color color)
    {
        var image = UIFactory.CreateObject(name, movePanel!.Transform).AddComponent<Image>();
        image.Color = color;
        // The line lies over the panel and must not catch the pointer, or clicks on it would miss
        // the markers and the scrub area.
        image.RaycastTarget = false;
        var rect = image.RectTransform;
        // Anchored to the left edge at half height, so AnchoredPosition.X is the distance from the
        // panel's left edge and a change of height grows the line evenly up and down.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(1, TimelineLayout.PanelHeight);
        return rect;
    }

    /// <summary>
    /// Returns a disabled marker that is in neither list; the caller has to add it to one. The name
    /// joins the two list counts, so with 0 active and 12 free it is "moveDot012".
    /// </summary>
    private TimelineKeyMarker NewMarker()
    {
        var go = UIFactory.CreateObject("moveDot" + activeMarkers.Count.ToString(CultureInfo.InvariantCulture) + freeMarkers.Count.ToString(CultureInfo.InvariantCulture), jointPanel!.Transform);
        var marker = new TimelineKeyMarker { name = go.Name, image = go.AddComponent<Image>(), tooltip = go.AddComponent<TooltipItem>() };
        marker.rectTransform = marker.image.RectTransform;
        marker.rectTransform.AnchorMin = marker.rectTransform.AnchorMax = new Vector2(0, 1);
        marker.rectTransform.SizeDelta = new Vector2(10, 10);
        go.AddComponent<TimelineMarkerClick>().marker = marker;
        marker.Disable();
        return marker;
    }

    /// <summary>
    /// Takes from the end of the list, so no other entries shift. The marker comes back still
    /// disabled and in neither list: the caller must enable it and add it to activeMarkers, or
    /// ReleaseAllMarkers will never return it to the pool.
    /// </summary>
    private TimelineKeyMarker TakeMarker()
    {
        if (freeMarkers.Count == 0)
            return NewMarker();
        var marker = freeMarkers[^1];
        freeMarkers.RemoveAt(freeMarkers.Count - 1);
        return marker;
    }

    private void ReleaseAllMarkers()
    {
        // Runs backwards so that each RemoveAt drops the last entry, leaving the remaining indexes
        // valid.
        for (var i = activeMarkers.Count - 1; i >= 0; i--)
        {
            var marker = activeMarkers[i];
            activeMarkers.RemoveAt(i);
            marker.Disable();
            freeMarkers.Add(marker);
        }
    }

    /// <summary>The joint filter is in force when some but not all joints are ticked.</summary>
    public bool FilterInForce => shownJoints.Count > 0 && shownJoints.Count < jointToggles.Count;

    /// <summary>
    /// Rebuilds the whole timeline instead of patching it, so call it after any change to the move,
    /// the selection, the filter or the time. It finishes by asking the preview to let go of held
    /// joint moves.
    /// </summary>
    public void RefreshTimeline()
    {
        // Without panels there is nothing to lay out, but the wrist labels, the keyframe panel and
        // the preview still depend on the time and selection.
        if (movePanel == null || jointPanel == null)
        {
            RefreshWristLabels();
            RefreshKeyframePanel();
            RequestHeldRelease();
            return;
        }
        ReleaseAllMarkers();
        var screenWidth = Screen.Width;
        // First sizing at the base height: the width is needed now to place the markers, while the
        // final height is known only once they are placed. The 34 is the same margin as in
        // TimelineWidth.
        movePanel.SizeDelta = new Vector2(screenWidth - 20, TimelineLayout.PanelHeight);
        jointPanel.SizeDelta = new Vector2(screenWidth - 34, TimelineLayout.PanelHeight);
        var width = jointPanel.SizeDelta.X;
        var height = TimelineLayout.PanelHeight;
        if (selectedMove == null)
            timeIndicator!.AnchoredPosition = new Vector2(-1000, 0);
        else
        {
            placedScratch.Clear();
            if (selectedMove.jointMoveList != null)
                foreach (var k in selectedMove.jointMoveList)
                {
                    // Filtered keyframes get no marker and take no room in the layout, but they
                    // stay in the move and in the selection.
                    if (FilterInForce && !shownJoints.Contains(k.joint))
                        continue;
                    var marker = TakeMarker();
                    marker.Enable();
                    // Place sees the points laid out so far, so each result has to be added to
                    // placedScratch before the next keyframe is handled.
                    var p = TimelineLayout.Place(TimelineLayout.KeyX(k.executionTime, selectedMove.duration, width), placedScratch);
                    placedScratch.Add(p);
                    marker.SetPosition(p.X, p.Y);
                    marker.UpdatePosition();
                    marker.image!.Color = KeyColor(k);
                    marker.jointMove = k;
                    if (marker.tooltip != null)
                        marker.tooltip.text = EnumDescription.GetDescription(k.joint);
                    activeMarkers.Add(marker);
                }
            height = TimelineLayout.Height(placedScratch);
            timeIndicator!.AnchoredPosition = new Vector2(TimelineLayout.TimeLineX(CurrentTime, selectedMove.duration, width), 0);
            timeIndicator.SizeDelta = new Vector2(1, height);
        }
        // The content's size is given as the excess over the base panel height, so it is 0 while
        // the markers fit.
        if (scrollContent != null)
            scrollContent.SizeDelta = new Vector2(0, height - TimelineLayout.PanelHeight);
        // Second sizing, now with the height that the placed markers need.
        movePanel.SizeDelta = new Vector2(screenWidth - 20, height);
        jointPanel.SizeDelta = new Vector2(screenWidth - 34, height);
        RefreshWristLabels();
        RefreshKeyframePanel();
        RequestHeldRelease();
    }

    /// <summary>
    /// Selection wins over hand state, and the main selected keyframe over the others. A keyframe
    /// without a hand state falls through to white.
    /// </summary>
    private Color KeyColor(JointMove k)
    {
        if (k == selectedKeyframe)
            return SelectedKeyColor;
        if (otherSelectedKeyframes.Contains(k))
            return OtherSelectedKeyColor;
        return k.handState switch
        {
            HoldType.NoHold => ThemeColors.NoHoldColor,
            HoldType.Hold => ThemeColors.HoldColor,
            HoldType.LooseHold => ThemeColors.LooseHoldColor,
            _ => Color.White,
        };
    }

    private void RefreshWristLabels()
    {
        if (leftWristLabel != null)
            leftWristLabel.Value = WristState(JointType.WRIST_LEFT);
        if (rightWristLabel != null)
            rightWristLabel.Value = WristState(JointType.WRIST_RIGHT);
    }

    private string WristState(JointType wrist)
    {
        // Times are compared with a tolerance, and the first match in the list counts. No open
        // move, no keyframe at this time and a keyframe without a hand state all give an empty
        // label.
        var k = selectedMove?.jointMoveList?.Find(j => j.joint == wrist && GameUtils.NearlyEqual(j.executionTime, CurrentTime));
        return k?.handState is { } state ? EnumDescription.GetDescription(state) : "";
    }

    // ---- current time ----

    public static float RoundTime(float time) => MathF.Round(time, 2, MidpointRounding.ToEven);

    private static string TimeText(float time) => time.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sets the slider and field silently, so OnTimeSliderChanged does not run and the selection
    /// and pending keyframes survive. The time is rounded to two decimals (1.234 becomes 1.23), and
    /// the field shows what the slider then holds.
    /// </summary>
    public void SetCurrentTime(float time)
    {
        timeSlider?.SetValueWithoutNotify(RoundTime(time));
        timeField?.SetTextWithoutNotify(TimeText(CurrentTime));
        RefreshTimeline();
    }

    public void OnTimeSliderChanged()
    {
        if (timeSlider == null)
            return;
        // Writes the rounded value back without notifying, as a normal assignment would call this
        // handler again.
        timeSlider.SetValueWithoutNotify(RoundTime(timeSlider.Value));
        var text = TimeText(timeSlider.Value);
        // The field's old text tells whether the rounded time really moved. Going from 0.501 to
        // 0.504 gives "0.5" both times, so the selection, two-handed mode and pending keyframes
        // are kept.
        if (timeField != null && timeField.Value != text)
        {
            timeField.SetTextWithoutNotify(text);
            SelectSingleKeyframe();
            SetTwoHandedMode(false);
            ClearTempKeyframes();
        }
        RefreshTimeline();
    }

    /// <summary>The time field's handler, and the editor's way to jump to a time given as text.</summary>
    public void SetTimeFromText(string text, bool force)
    {
        try
        {
            // The field calls this on every change of its text, so text that does not parse is
            // left as typed and changes nothing.
            if (selectedMove == null || !GameUtils.TryParseFloat(text, out var value, out var shown))
                return;
            if (!GameUtils.NearlyEqual(value, CurrentTime) && twoHandedMode)
                SetTwoHandedMode(false);
            if (value <= selectedMove.duration)
            {
                // With force, the selection and pending keyframes are dropped even if the time is
                // unchanged. Opening a move relies on this: it asks for "0" when the slider may
                // already be at 0.
                if (value != CurrentTime || force)
                {
                    if (timeSlider != null)
                        timeSlider.Value = value;
                    SelectSingleKeyframe();
                    ClearTempKeyframes();
                }
            }
            else
            {
                // A time past the end of the move leaves the slider where it is, but still drops
                // the selection and pending keyframes.
                SelectSingleKeyframe();
                ClearTempKeyframes();
            }
            // Must come after the slider assignment, whose handler writes its own rounded text
            // into the field; this puts back the text returned by the parser.
            timeField?.SetTextWithoutNotify(shown);
            RefreshTimeline();
        }
        catch (Exception e)
        {
            Log.Error("Could not set the time: " + e.Message);
        }
    }

    /// <summary>Moves the current time to a point of the timeline, <paramref name="x"/> pixels from its left edge.</summary>
    public void ScrubTo(float x)
    {
        if (selectedMove == null || timeSlider == null)
            return;
        // Maps pixels to seconds: on a 1000 pixel wide screen the timeline is 966 wide, so in a 2
        // second move a point 483 pixels past the inset gives 1 second.
        var t = (x - TimelineLayout.LineInset) / TimelineWidth * selectedMove.duration;
        // Clamping keeps drags beyond either end inside the move. The assignment notifies
        // OnTimeSliderChanged, which does the rounding, deselecting and redrawing.
        timeSlider.Value = Math.Clamp(t, 0f, selectedMove.duration);
    }

    /// <summary>The next (or previous) keyframe time of the open move after the current time; stays put without one.</summary>
    public void StepKeyframe(int direction)
    {
        // Direction is 1 for next and -1 for previous. The joint filter is not consulted, so
        // keyframes of hidden joints are stops too.
        if (selectedMove?.jointMoveList == null)
            return;
        double? best = null;
        foreach (var k in selectedMove.jointMoveList)
        {
            // Multiplying by the direction makes distances on the wanted side positive, and the
            // smallest wins. From 0.5 going back, keyframes at 0.2, 0.4 and 0.9 give 0.3, 0.1 and
            // -0.4, so 0.4 is chosen. The tolerance in IsGreater skips keyframes at the current
            // time.
            var d = (k.executionTime - CurrentTime) * direction;
            if (GameUtils.IsGreater(d, 0.0) && (best == null || d < (best.Value - CurrentTime) * direction))
                best = k.executionTime;
        }
        // A keyframe may lie past the end of its move; the step then stops at the duration.
        if (best is { } t && timeSlider != null)
            timeSlider.Value = (float)Math.Min(t, selectedMove.duration);
    }

    // ---- keyframe selection ----

    public bool IsKeyframeSelected(JointMove k) => k == selectedKeyframe || otherSelectedKeyframes.Contains(k);

    /// <summary>
    /// The first keyframe added becomes selectedKeyframe and later ones go to
    /// otherSelectedKeyframes, so none is in both. One already selected is ignored, which means a
    /// Shift-click never deselects.
    /// </summary>
    private void AddToSelection(JointMove? k)
    {
        if (k == null || IsKeyframeSelected(k))
            return;
        if (selectedKeyframe != null)
            otherSelectedKeyframes.Add(k);
        else
            selectedKeyframe = k;
    }

    /// <summary>
    /// Replaces the selection; null or an empty list clears it. Do not pass otherSelectedKeyframes
    /// itself, since it is emptied before the argument is read.
    /// </summary>
    public void SelectKeyframes(List<JointMove>? keyframes)
    {
        otherSelectedKeyframes.Clear();
        selectedKeyframe = null;
        if (keyframes != null)
            foreach (var k in keyframes)
                AddToSelection(k);
        RefreshTimeline();
        RefreshMenu(false);
    }

    /// <summary>
    /// Leaves nothing selected, whatever the name suggests. It also drops pendingKeyframe but not
    /// the pendingKeyframes list, which is why the time handlers call ClearTempKeyframes as well.
    /// The list is replaced, not emptied, so a reference taken earlier keeps its contents.
    /// </summary>
    public void SelectSingleKeyframe()
    {
        selectedKeyframe = null;
        pendingKeyframe = null;
        otherSelectedKeyframes = new List<JointMove>();
        RefreshTimeline();
    }

    /// <summary>
    /// A plain click replaces the selection and also selects the keyframe's joint; adding leaves
    /// the selected joint as it is.
    /// </summary>
    public void OnMarkerClicked(JointMove k, bool add)
    {
        if (add)
        {
            AddToSelection(k);
            RefreshTimeline();
            return;
        }
        SelectKeyframes(new List<JointMove> { k });
        SelectJoint(k.joint);
    }

    // ---- joint filter ----

    private void BuildJointFilter()
    {
        if (jointFilterContainer == null)
            return;
        // Sorted by the displayed description under the current culture, so the order follows what
        // the user reads and not the enum's order.
        foreach (var joint in Enum.GetValues<JointType>().OrderBy(j => EnumDescription.GetDescription(j), StringComparer.CurrentCulture))
        {
            var toggle = ThemeWidgets.Toggle("Joint_" + joint, jointFilterContainer, EnumDescription.GetDescription(joint));
            toggle.RectTransform.SizeDelta = new Vector2(180, 26);
            // Set before the listener is attached and without notifying, so building the list
            // triggers no refreshes.
            toggle.SetIsOnWithoutNotify(false);
            toggle.OnValueChanged.AddListener(_ => OnJointFilterChanged());
            jointToggles.Add((toggle, joint));
        }
    }

    public Transform? jointFilterContainer;

    private void RebuildShownJoints()
    {
        shownJoints.Clear();
        foreach (var (toggle, joint) in jointToggles)
            if (toggle.IsOn)
                shownJoints.Add(joint);
    }

    public void OnJointFilterChanged()
    {
        RebuildShownJoints();
        RefreshTimeline();
    }

    /// <summary>
    /// Changes the toggles silently and refreshes once, not once per joint. Ticking all and ticking
    /// none both show every keyframe, because FilterInForce is false in either case.
    /// </summary>
    public void SetAllJointFilters(bool ticked)
    {
        foreach (var (toggle, _) in jointToggles)
            toggle.SetIsOnWithoutNotify(ticked);
        RebuildShownJoints();
        RefreshTimeline();
    }

    // ---- preview play ----

    public void StartPreviewPlay()
    {
        if (selectedMove == null || previewMovePlayer == null)
            return;
        // From here ApplyHandlesAndPose stops posing the preview at the current time, which would
        // otherwise fight with the playing move.
        isPlaying = true;
        // The handles stay where the pose left them, so they hide while the move plays.
        rigHandles?.SetVisible(false);
        previewMovePlayer.editorMode = false;
        previewMovePlayer.stepInPhysicsCallback = true;
        previewMovePlayer.ReleaseHeldJointMoves();
        // Comes before PlayMove, so the move starts from the stance and not from the pose last
        // shown in the editor.
        ApplyStancePose();
        previewMovePlayer.PlayMove(selectedMove, false, false, 0, false);
        // Taken before the indicator is updated, which measures the elapsed time from it.
        playStartTime = Time.TimeAsDouble;
        UpdatePlayIndicator();
    }

    public void StopPreviewPlay()
    {
        isPlaying = false;
        releaseHeld = true;
        if (selectedMove != null)
            previewMovePlayer?.StopMove(selectedMove.guid);
        // The handles come back only where they can be used, with rig mode on and a move open.
        // They still stand where they were before playing, so the preview is invalidated to snap
        // them to the new pose.
        if (rigMode && CurrentMode == MoveEditorMode.SingleMove)
        {
            rigHandles?.SetVisible(true);
            InvalidatePreview();
        }
        UpdatePlayIndicator();
    }

    /// <summary>
    /// Update calls this each frame during play; when nothing plays, the line is parked off the
    /// panel.
    /// </summary>
    public void UpdatePlayIndicator()
    {
        if (playIndicator == null)
            return;
        if (!isPlaying || selectedMove == null)
        {
            playIndicator.AnchoredPosition = new Vector2(-1000, 0);
            return;
        }
        var width = jointPanel?.SizeDelta.X ?? TimelineWidth;
        playIndicator.AnchoredPosition = new Vector2(TimelineLayout.PlayLineX(Time.TimeAsDouble - playStartTime, selectedMove.duration, width), 0);
        playIndicator.SizeDelta = new Vector2(1, TimelineLayout.PanelHeight);
    }

    /// <summary>
    /// Leaves isPlaying alone, unlike StartPreviewPlay, so the play line stays parked and the
    /// handles are not hidden.
    /// </summary>
    public void PlayActivePart()
    {
        if (selectedMove != null)
            previewMovePlayer?.PlayMove(selectedMove, false, true, 0, false);
    }

    /// <summary>The preview is posed again and every handle snapped to it at the next posing step.</summary>
    public void InvalidatePreview()
    {
        // Editing stays off until ApplyHandlesAndPose has posed the preview; that step sees
        // posePending, refreshes the handles, turns editing on again and clears the flag.
        rigHandles?.SetEditing(false);
        posePending = true;
        if (rigHandles != null && rigMode)
            rigHandles.RefreshAll();
    }

    // ---- preview speed ----

    public void SetupSpeedDropdown()
    {
        if (speedDropdown == null)
            return;
        speedDropdown.Options.Add(new OptionDataWithValue("1.00x", "", -1f));
        speedDropdown.Options.Add(new OptionDataWithValue("0.75x", "", 0.75f));
        speedDropdown.Options.Add(new OptionDataWithValue("0.50x", "", 0.5f));
        speedDropdown.Options.Add(new OptionDataWithValue("0.25x", "", 0.25f));
        var scale = MatchRules.Current?.TimeScale ?? 1f;
        // Preselects the option equal to the match's current scale: 0.5 finds index 2, which is
        // set silently and applied directly. Without an equal option the dropdown keeps its value
        // and no speed is applied.
        var index = speedDropdown.Options.FindIndex(o => o is OptionDataWithValue v && v.floatValue == scale);
        if (index >= 0)
        {
            speedDropdown.SetValueWithoutNotify(index);
            ApplyPreviewSpeed();
        }
        speedDropdown.RefreshShownValue();
        // Attached last, so only later changes by the user come through the listener.
        speedDropdown.OnValueChanged.AddListener(_ => ApplyPreviewSpeed());
    }

    public void ApplyPreviewSpeed()
    {
        // Guards the index below, for instance when the dropdown has no options.
        if (speedDropdown == null || speedDropdown.Value >= speedDropdown.Options.Count)
            return;
        var s = speedDropdown.Options[speedDropdown.Value] is OptionDataWithValue v ? v.floatValue : 0f;
        // Stored in the match rules as well as applied, since SetupSpeedDropdown reads the scale
        // back from there.
        if (MatchRules.Current is { } rules)
            rules.TimeScale = s;
        GeneralManager.SetTimeScale(s);
    }
}
