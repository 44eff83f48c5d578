using System.Collections;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Menus;

/// <summary>One row of the skins panel: a skin by its index.</summary>
public sealed class StoreItem : Component
{
    public int skinIndex;
    public Button? button;
    public Image? highlight;
    public StorePanel? panel;

    // Wired once the row is set up: the layout fills in the button after adding the row.
    protected override void Start() => button?.OnClick.AddListener(() => panel?.SelectItem(this, true));
}

/// <summary>
/// The main menu's skins panel: browse the fighter skins on a preview fighter and choose the one a person's
/// fighter wears, stored as "UsingPlayerSkin".
/// </summary>
public sealed class StorePanel : Component
{
    public const float CameraMoveSeconds = 0.5f;

    public List<StoreItem> items = new();
    public StoreItem? currentItem;
    public PlayerCharacter? previewFighter;
    public Prefab? fighterTemplate;
    public Transform? previewSpawn, offscreenSpawn;
    public List<EquippedEquipment> equipment = new();
    public Button? useButton, previousButton, nextButton, backButton;

    /// <summary>What of the main menu gives way to the panel: its canvases, and the component that reads its keys.</summary>
    public List<GameObject> mainMenuCanvases = new();
    public Component? mainMenuInput;
    public GameObject? panelCanvas;

    public RenderCamera? mainCamera;
    public Vector3 menuPosition, panelPosition;
    public Quaternion menuRotation = Quaternion.Identity, panelRotation = Quaternion.Identity;

    private Tween? cameraTween;
    private Routine? pendingPlacement;

    /// <summary>What had the keys' focus when the panel opened (the skins button), given it back on closing.</summary>
    private GameObject? focusBeforeShow;

    public bool IsShown => panelCanvas != null && panelCanvas.ActiveSelf;

    protected override void Start()
    {
        var stored = StoredSettings.GetInt(GameSettings.UsingPlayerSkinKey, 0);
        var item = items.Find(i => i.skinIndex == stored) ?? (items.Count > 0 ? items[0] : null);
        if (item != null)
            SelectItem(item, false);
        useButton?.OnClick.AddListener(Use);
        previousButton?.OnClick.AddListener(() => Step(-1));
        nextButton?.OnClick.AddListener(() => Step(1));
        backButton?.OnClick.AddListener(() =>
        {
            BtnClick.Play();
            Hide();
        });
        Advertising.ShowAd();
        // The panel starts on its first showing, after Show found no current row to focus.
        if (IsShown)
            FocusPanel();
    }

    protected override void Update()
    {
        if (IsShown && EscapeKey.TakeBack())
        {
            BtnClick.Play();
            Hide();
        }
    }

    public void Show()
    {
        focusBeforeShow = EventSystem.Current?.CurrentSelectedGameObject;
        foreach (var canvas in mainMenuCanvases)
            canvas.SetActive(false);
        if (mainMenuInput != null)
            mainMenuInput.Enabled = false;
        panelCanvas?.SetActive(true);
        MoveCamera(panelPosition, panelRotation, null);
        FocusPanel();
    }

    /// <summary>The keys and the pad start on Use when it shows, else on the current row.</summary>
    private void FocusPanel()
    {
        if (useButton != null && useButton.GameObject.ActiveInHierarchy)
            EventSystem.Current?.SetSelectedGameObject(useButton.GameObject);
        else if (currentItem?.button != null)
            EventSystem.Current?.SetSelectedGameObject(currentItem.button.GameObject);
    }

    public void Hide()
    {
        panelCanvas?.SetActive(false);
        foreach (var canvas in mainMenuCanvases)
            canvas.SetActive(true);
        if (mainMenuInput != null)
            mainMenuInput.Enabled = true;
        if (focusBeforeShow != null && focusBeforeShow.ActiveInHierarchy)
            EventSystem.Current?.SetSelectedGameObject(focusBeforeShow);
        focusBeforeShow = null;
        MoveCamera(menuPosition, menuRotation, () =>
        {
            if (mainCamera != null && !IsShown)
                mainCamera.Enabled = false;
        });
    }

    private void MoveCamera(Vector3 position, Quaternion rotation, Action? done)
    {
        if (mainCamera == null)
            return;
        mainCamera.Enabled = true;
        cameraTween?.Kill();
        var t = mainCamera.Transform;
        var fromPosition = t.Position;
        var fromRotation = t.Rotation;
        cameraTween = Tween.To(this, CameraMoveSeconds, k =>
        {
            t.Position = Vector3.Lerp(fromPosition, position, k);
            t.Rotation = Quaternion.Slerp(fromRotation, rotation, k);
        });
        if (done != null)
            cameraTween.OnComplete(done);
    }

    /// <summary>Makes the row current: only its highlight shows, the preview wears its skin, and Use shows when it is not the skin in use.</summary>
    public void SelectItem(StoreItem item, bool click)
    {
        if (click)
            BtnClick.Play();
        currentItem = item;
        foreach (var i in items)
            if (i.highlight != null)
                i.highlight.Enabled = i == item;
        CreatePlayerCharacterForMoveSelect(item.skinIndex);
        useButton?.GameObject.SetActive(item.skinIndex != StoredSettings.GetInt(GameSettings.UsingPlayerSkinKey, 0));
    }

    /// <summary>The previous or next row, wrapping round at either end.</summary>
    public void Step(int direction)
    {
        if (items.Count == 0)
            return;
        var index = currentItem == null ? 0 : items.IndexOf(currentItem);
        index = ((index + direction) % items.Count + items.Count) % items.Count;
        SelectItem(items[index], true);
    }

    public void Use()
    {
        BtnClick.Play();
        if (currentItem == null)
            return;
        StoredSettings.SetInt(GameSettings.UsingPlayerSkinKey, currentItem.skinIndex);
        var hadFocus = useButton != null && EventSystem.Current?.CurrentSelectedGameObject == useButton.GameObject;
        useButton?.GameObject.SetActive(false);
        // Hiding the focused button would leave the keys with nothing to move from.
        if (hadFocus && currentItem.button != null)
            EventSystem.Current?.SetSelectedGameObject(currentItem.button.GameObject);
    }

    /// <summary>A fresh preview fighter in the skin, dressed and posed out of sight, stood on the preview spot after the next physics step.</summary>
    public void CreatePlayerCharacterForMoveSelect(int skinIndex)
    {
        if (previewFighter != null)
            Destroy(previewFighter.GameObject);
        previewFighter = null;
        if (fighterTemplate == null)
            return;
        var go = offscreenSpawn != null
            ? fighterTemplate.Instantiate(offscreenSpawn.Position, offscreenSpawn.Rotation)
            : fighterTemplate.Instantiate();
        go.Name = "StorePreviewFighter";
        var fighter = go.GetComponent<PlayerCharacter>();
        if (fighter == null)
            return;
        previewFighter = fighter;
        fighter.ApplySkin(skinIndex);
        if (fighter.MovePlayer is { } movePlayer)
        {
            movePlayer.Transform.LocalPosition = Vector3.Zero;
            movePlayer.SetMoveSet(MoveSetLibrary.GetStoreMoveSet(), true);
        }
        fighter.DisablePhysicsBody();
        fighter.EquipEquipment(equipment);
        if (pendingPlacement != null)
            StopCoroutine(pendingPlacement);
        pendingPlacement = StartCoroutine(PlaceAfterStep(fighter));
    }

    private IEnumerator PlaceAfterStep(PlayerCharacter fighter)
    {
        yield return new WaitForFixedUpdate();
        pendingPlacement = null;
        if (fighter == null || fighter.GameObject == null || previewSpawn == null)
            yield break;
        fighter.Transform.Position = previewSpawn.Position;
        fighter.Transform.Rotation = previewSpawn.Rotation;
    }
}
