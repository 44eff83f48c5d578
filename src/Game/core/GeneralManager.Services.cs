using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core.UI;

namespace Marrowsteel.Game.Core;

public sealed partial class GeneralManager
{
    public const float ReadoutInterval = 0.25f;

    // ---- dialogs and notices ----

    public Prefab messageDialogTemplate = MessageDialog.Template;
    public Prefab screenMessageTemplate = ScreenMessage.Template;

    /// <summary>
    /// Opens the one message dialog with its confirm button selected; null without a manager or
    /// while another dialog is open. A dialog closed this frame no longer counts, so a confirm action
    /// may open the next dialog.
    /// </summary>
    public static MessageDialog? ShowDialog(string text, string? title, bool onlyOneButton)
    {
        if (instance == null || MessageDialog.AnyOpen())
            return null;
        var dialogObject = instance.messageDialogTemplate.Instantiate();
        var dialog = dialogObject.GetComponent<MessageDialog>();
        if (dialog == null)
        {
            Log.Error("The message dialog template has no message dialog");
            Destroy(dialogObject);
            return null;
        }
        dialog.Show(text, title, onlyOneButton);
        dialog.SelectConfirm();
        return dialog;
    }

    public static void ShowNotice(string text, float seconds) => CreateNotice(text, seconds);

    public static ScreenMessage? CreateNotice(string text, float seconds)
    {
        if (instance == null)
            return null;
        var noticeObject = instance.screenMessageTemplate.Instantiate();
        var notice = noticeObject.GetComponent<ScreenMessage>();
        if (notice == null)
        {
            Log.Error("The notice template has no screen message");
            Destroy(noticeObject);
            return null;
        }
        notice.Show(text, seconds);
        return notice;
    }

    // ---- session end ----

    public bool sessionEnded;
    public bool leftByChoice;
    public SessionEndType sessionEndType;

    private sealed class ConnectionState
    {
        public bool unstable;
    }

    /// <summary>Set by the multiplayer code when the server has been silent for a while.</summary>
    public static bool connectionUnstable
    {
        get => World.Current.Get<ConnectionState>()?.unstable ?? false;
        set => World.Current.GetOrAdd(static _ => new ConnectionState()).unstable = value;
    }

    private string? pendingSessionEndText;

    public static void ShowSessionEndNotice(SessionEndType endType) => ShowNotice(SessionEndText(endType), 1f);

    /// <summary>
    /// Tells the player why the session ended, unless they left by choice, and clears the end state.
    /// While another dialog is open the message waits for it instead of being dropped.
    /// </summary>
    public void ShowSessionEndMessage()
    {
        if (sessionEnded && !leftByChoice)
        {
            var endType = sessionEndType == SessionEndType.None ? SessionEndType.ConnectionLost : sessionEndType;
            pendingSessionEndText = SessionEndText(endType);
            TryShowPendingSessionEnd();
        }
        sessionEnded = false;
        leftByChoice = false;
        sessionEndType = SessionEndType.None;
    }

    private void TryShowPendingSessionEnd()
    {
        if (pendingSessionEndText != null && ShowDialog(pendingSessionEndText, null, true) != null)
            pendingSessionEndText = null;
    }

    public static void OnMenuSceneLoaded()
    {
        if (instance != null)
            instance.Disconnect();
    }

    /// <summary>Leaves online play and puts the network back into its menu state.</summary>
    public void Disconnect()
    {
        connectionUnstable = false;
        HideLoadingScreen();
        if (multiplayer != null)
        {
            if (NetworkFacts.IsClientActive)
                multiplayer.DisconnectClient();
            multiplayer.ResetTransport();
            multiplayer.LeaveRoom();
        }
        ShowSessionEndMessage();
    }

    // ---- settings screen and input ----

    public bool settingsOpen;
    public bool inputEnabled = true;

    private readonly List<InputToggle> inputToggles = new();

    public void UpdateSettingsScreenState()
    {
        settingsOpen = EngineObject.FindObjectOfType<ISettingsScreen>() != null;
        UpdateInputEnabled();
        EngineObject.FindObjectOfType<IChatPanel>()?.SetHidden(settingsOpen);
    }

    public void SetChatFocus(bool removeFocus)
    {
        var chat = EngineObject.FindObjectOfType<IChatPanel>();
        if (chat == null)
            return;
        if (removeFocus)
            chat.CloseInput();
        else
            chat.UpdateVisibility();
    }

    /// <summary>Player input is off outside fight scenes, while the in-game menu is open and while chatting.</summary>
    public void UpdateInputEnabled()
    {
        var chat = EngineObject.FindObjectOfType<IChatPanel>();
        var off = !IsFightScene || !IsMenuClosed || (chat != null && chat.IsTyping);
        inputToggles.Clear();
        inputToggles.AddRange(EngineObject.FindObjectsOfType<InputToggle>());
        foreach (var toggle in inputToggles)
        {
            if (off)
                toggle.DisableInput();
            else
                toggle.EnableInput();
        }
        inputEnabled = EngineObject.FindObjectOfType<ISettingsScreen>() == null;
    }

    public void SetInputEnabled(bool flag) => inputEnabled = flag;

    // ---- readouts ----

    public bool showFps;
    public int fps = 30;
    public Text? fpsText;
    public Text? pingText;
    private float lastFpsUpdate;
    private float lastPingUpdate = 0.1f;

    public string FpsReadout => fpsText != null ? fpsText.Value : "";

    public bool FpsReadoutVisible => fpsText != null && fpsText.GameObject.ActiveSelf;

    public string PingReadout => pingText != null ? pingText.Value : "";

    public bool PingReadoutVisible => pingText != null && pingText.GameObject.ActiveSelf;

    /// <summary>The FPS and ping lines in the top left corner, on a canvas kept with the manager.</summary>
    private void BuildReadouts()
    {
        var readouts = new GameObject("Readouts");
        readouts.Transform.SetParent(Transform, false);
        ThemeWidgets.MakeCanvas(readouts, ThemeWidgets.ReadoutOrder);
        fpsText = MakeReadout("FpsText", readouts.Transform, 0);
        pingText = MakeReadout("PingText", readouts.Transform, 1);
    }

    private static Text MakeReadout(string name, Transform parent, int line)
    {
        var text = ThemeWidgets.Text(name, parent, "", 20, TextAnchor.UpperLeft);
        var rect = text.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(200, 26);
        rect.AnchoredPosition = new Vector2(10, -8 - 26 * line);
        text.GameObject.SetActive(false);
        return text;
    }

    private static void ShowReadout(Text? text, bool visible, string value)
    {
        if (text == null)
            return;
        text.GameObject.SetActive(visible);
        if (visible)
            text.Value = value;
    }

    protected override void Update()
    {
        if (instance != this)
            return;
        TryShowPendingSessionEnd();
        PollWordFilterJob();
        var now = Time.UnscaledTime;
        if (now - lastFpsUpdate > ReadoutInterval)
        {
            lastFpsUpdate = now;
            if (showFps)
            {
                var dt = Time.UnscaledDeltaTime;
                fps = dt > 0f ? (int)(1f / dt) : 0;
            }
            ShowReadout(fpsText, showFps, showFps ? "FPS:" + fps.ToString(CultureInfo.InvariantCulture) : "");
        }
        if (now - lastPingUpdate > ReadoutInterval)
        {
            lastPingUpdate = now;
            var pingShown = multiplayer != null && NetworkFacts.IsClientActive
                && (!multiplayer.IsEstimatingConnectionQuality || connectionUnstable);
            ShowReadout(pingText, pingShown, pingShown ? "Ping:" + multiplayer!.RoundTripMilliseconds.ToString(CultureInfo.InvariantCulture) : "");
        }
    }

    /// <summary>True while the player types into a focused, editable input field.</summary>
    public static bool IsTypingInInputField()
    {
        var selected = EventSystem.Current?.CurrentSelectedGameObject;
        var field = selected != null ? selected.GetComponent<InputField>() : null;
        return field != null && field.IsFocused && field.IsInteractable();
    }

    // ---- word filter ----

    /// <summary>Where the shipped word lists sit beside the executable (copied from src/Game/assets).</summary>
    public static string WordListFolder => Path.Combine(AppContext.BaseDirectory, "assets", "wordfilter");

    /// <summary>Word lists, one word a line; read from the shipped lists at set-up.</summary>
    public string blockedWordsAsset = "";
    public string allowedWordsAsset = "";

    public string wordFilterPattern = "";
    private WordFilter wordFilter = new(Array.Empty<string>(), Array.Empty<string>());
    private readonly WordFilterJob filterJob = new();
    private readonly Queue<(string text, bool fileNameSafe, Action<string> done)> filterQueue = new();
    private Action<string>? runningFilterCallback;

    public IReadOnlyList<string> BlockedWords => wordFilter.BlockedWords;

    public IReadOnlyList<string> AllowedWords => wordFilter.AllowedWords;

    private void LoadWordLists()
    {
        blockedWordsAsset = GameUtils.ReadTextFile(Path.Combine(WordListFolder, "BlockedWords.txt"));
        allowedWordsAsset = GameUtils.ReadTextFile(Path.Combine(WordListFolder, "AllowedWords.txt"));
    }

    /// <summary>Rebuilds the filter from the word lists (done at set-up).</summary>
    public void BuildWordFilter()
    {
        wordFilter = WordFilter.FromText(blockedWordsAsset, allowedWordsAsset);
        wordFilterPattern = wordFilter.Pattern;
    }

    public bool ContainsBadWord(string text) => wordFilter.ContainsBadWord(text);

    public string FilterText(string text, bool fileNameSafe) => wordFilter.FilterText(text, fileNameSafe);

    /// <summary>
    /// Filters a text on the background job; <paramref name="done"/> gets the result on the main
    /// thread, in the order the texts were given.
    /// </summary>
    public void FilterTextInBackground(string text, bool fileNameSafe, Action<string> done)
    {
        filterQueue.Enqueue((text, fileNameSafe, done));
        StartNextFilterJob();
    }

    private void StartNextFilterJob()
    {
        if (filterJob.IsRunning || filterQueue.Count == 0)
            return;
        var (text, fileNameSafe, done) = filterQueue.Dequeue();
        filterJob.TrySchedule(wordFilter, text, fileNameSafe);
        runningFilterCallback = done;
    }

    private void PollWordFilterJob()
    {
        if (!filterJob.TryReadBack(out var result))
            return;
        var done = runningFilterCallback;
        runningFilterCallback = null;
        StartNextFilterJob();
        try
        {
            done?.Invoke(result);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    private static string SessionEndText(SessionEndType endType) => EnumDescription.GetDescription(endType);
}
