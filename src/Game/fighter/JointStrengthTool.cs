using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Fighter;

/// <summary>One joint group's drive: a bone name (a "_LEFT" name stands for its "_RIGHT" twin too) or "MAGIC_HIP".</summary>
public sealed class JointStrengthToolItem
{
    public string name = "";
    public float spring;
    public float damper;

    /// <summary>Written for the reader's sake and ignored on reading; 0 for a spring of 0, so the file never holds NaN.</summary>
    public float damperRatio => spring != 0f ? damper / spring : 0f;

    [JsonIgnore]
    public JointStrengthToolRow? row;
}

/// <summary>One line of the tool's panel: the group's name, its spring and damper fields and its ratio.</summary>
public sealed class JointStrengthToolRow : Component
{
    public Text? nameText;
    public InputField? springField, damperField;
    public Text? ratioText;
    public JointStrengthToolItem? item;

    protected override void Start()
    {
        springField?.OnEndEdit.AddListener(OnSpringEdited);
        damperField?.OnEndEdit.AddListener(OnDamperEdited);
    }

    public void Refresh()
    {
        if (item == null)
            return;
        if (nameText != null)
            nameText.Value = item.name.Replace("_LEFT", "", StringComparison.Ordinal);
        springField?.SetTextWithoutNotify(Plain(item.spring));
        damperField?.SetTextWithoutNotify(Plain(item.damper));
        if (ratioText != null)
            ratioText.Value = Plain(item.damperRatio);
    }

    public void OnSpringEdited(string text)
    {
        if (item != null && JointStrengthTool.TryParse(text, out var value))
            item.spring = value;
        Refresh();
    }

    public void OnDamperEdited(string text)
    {
        if (item != null && JointStrengthTool.TryParse(text, out var value))
            item.damper = value;
        Refresh();
    }

    private static string Plain(float value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A developer panel that tunes the spring and damper of every joint group of a fighter, keeps them in
/// "/JointStrengthTool.json" in the data folder and puts them on every fighter of each match scene
/// loaded. F10 shows and hides it.
/// </summary>
public sealed class JointStrengthTool : Component
{
    public const string FileName = "/JointStrengthTool.json";
    public const string MagicHip = "MAGIC_HIP";
    public const string HipSphereName = "HipSphere";
    public const float MagicHipSpring = 10000f, MagicHipDamper = 2700f;

    private static readonly JsonSerializerOptions json = new() { IncludeFields = true, WriteIndented = true };

    public static JointStrengthTool? Instance
    {
        get => World.Current.Get<JointStrengthTool>();
        private set => World.Current.Set(value);
    }

    public Transform? bodyRoot;

    /// <summary>Makes one row under <see cref="rowParent"/>.</summary>
    public Func<Transform, JointStrengthToolRow>? rowTemplate;

    public List<JointStrengthToolItem> items = new();
    public Transform? rowParent;
    public GameObject? canvas;
    public bool applyPending;

    /// <summary>Set when the file could not be read: a save keeps the unreadable file aside before writing.</summary>
    public bool fileUnreadable;

    public static string FilePath => DataFolder.Path + FileName;

    protected override void Start()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        SceneManager.SceneLoaded += OnSceneLoaded;
        items = Seed();
        foreach (var item in items)
            AddRow(item);
        Load();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this))
            return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        Instance = null;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!scene.Name.ToLowerInvariant().Contains("reportcustomer", StringComparison.Ordinal))
            applyPending = true;
    }

    protected override void Update()
    {
        if (applyPending)
        {
            applyPending = false;
            ApplyStrengths();
        }
        if (Input.GetKeyDown(KeyCode.F10) && canvas != null)
            SetCanvasShown(!canvas.ActiveSelf);
    }

    public void SetCanvasShown(bool shown)
    {
        if (canvas == null)
            return;
        canvas.SetActive(shown);
        if (shown)
            Input.CursorLocked = false;
        else
            GeneralManager.Instance?.SceneHook();
    }

    /// <summary>The hip's drive and one item per joint group under <see cref="bodyRoot"/>, by name, as the joints stand now.</summary>
    public List<JointStrengthToolItem> Seed()
    {
        var seeded = new List<JointStrengthToolItem>();
        var hip = new JointStrengthToolItem { name = MagicHip, spring = MagicHipSpring, damper = MagicHipDamper };
        if (bodyRoot != null)
        {
            foreach (var joint in bodyRoot.GetComponentsInChildren<ConfigurableJoint>(true))
            {
                if (joint.ConnectedBody?.GameObject.Name != HipSphereName)
                    continue;
                hip.spring = joint.AngularXDrive.PositionSpring;
                hip.damper = joint.AngularXDrive.PositionDamper;
                break;
            }
        }
        seeded.Add(hip);
        if (bodyRoot == null)
            return seeded;
        var powers = bodyRoot.GetComponentsInChildren<JointPower>(true)
            .Where(p => !p.jointName.Contains("_RIGHT", StringComparison.Ordinal))
            .OrderBy(p => p.jointName, StringComparer.Ordinal);
        foreach (var power in powers)
        {
            var drive = power.joint?.AngularXDrive ?? default;
            seeded.Add(new JointStrengthToolItem { name = power.jointName, spring = drive.PositionSpring, damper = drive.PositionDamper });
        }
        return seeded;
    }

    private void AddRow(JointStrengthToolItem item)
    {
        if (rowTemplate == null || rowParent == null)
            return;
        var row = rowTemplate(rowParent);
        row.item = item;
        item.row = row;
        row.Refresh();
    }

    /// <summary>Takes each item's values from the first stored item of its name; a missing, empty or broken file changes nothing.</summary>
    public void Load()
    {
        fileUnreadable = false;
        var path = FilePath;
        if (!File.Exists(path))
            return;
        try
        {
            var text = File.ReadAllText(path);
            if (text.Trim().Length == 0)
                return;
            var stored = JsonSerializer.Deserialize<List<JointStrengthToolItem>>(text, json) ?? new();
            foreach (var item in items)
            {
                var match = stored.FirstOrDefault(s => s != null && s.name == item.name);
                if (match == null || !float.IsFinite(match.spring) || !float.IsFinite(match.damper))
                    continue;
                item.spring = match.spring;
                item.damper = match.damper;
                item.row?.Refresh();
            }
        }
        catch (Exception e)
        {
            fileUnreadable = true;
            Log.Error("Could not read " + path + ": " + e.Message);
        }
    }

    public bool Save()
    {
        var path = FilePath;
        if (fileUnreadable && File.Exists(path))
        {
            // The file that could not be read may hold hand-made values: it is kept beside the new one.
            try
            {
                AtomicFile.CopyToNew(path, path + ".unreadable");
            }
            catch (Exception e)
            {
                Log.Error("Could not keep " + path + ": " + e.Message);
                return false;
            }
        }
        foreach (var item in items)
        {
            if (!float.IsFinite(item.spring))
                item.spring = 0f;
            if (!float.IsFinite(item.damper))
                item.damper = 0f;
        }
        if (!GameUtils.WriteTextFile(path, JsonSerializer.Serialize(items, json)))
            return false;
        fileUnreadable = false;
        return true;
    }

    /// <summary>Back to the drives the joints have now.</summary>
    public void ResetStrengths()
    {
        foreach (var fresh in Seed())
        {
            var item = items.FirstOrDefault(i => i.name == fresh.name);
            if (item == null)
                continue;
            item.spring = fresh.spring;
            item.damper = fresh.damper;
            item.row?.Refresh();
        }
    }

    /// <summary>Puts every item's drive on the joints of every fighter in the scene.</summary>
    public void ApplyStrengths()
    {
        var joints = EngineObject.FindObjectsOfType<ConfigurableJoint>();
        var powers = EngineObject.FindObjectsOfType<JointPower>();
        foreach (var item in items)
        {
            if (item.name == MagicHip)
            {
                var drive = new JointDrive { PositionSpring = item.spring, PositionDamper = item.damper, MaximumForce = float.MaxValue };
                foreach (var joint in joints)
                {
                    if (joint.ConnectedBody == null || joint.ConnectedBody.GameObject.Name != HipSphereName)
                        continue;
                    joint.AngularXDrive = drive;
                    joint.AngularYZDrive = drive;
                }
                continue;
            }
            var twin = item.name.Contains("_LEFT", StringComparison.Ordinal) ? item.name.Replace("_LEFT", "_RIGHT", StringComparison.Ordinal) : null;
            foreach (var power in powers)
            {
                if (power.jointName != item.name && power.jointName != twin)
                    continue;
                power.initialSpring = item.spring;
                power.initialDamper = item.damper;
                power.SetPowerPercent(100f);
            }
        }
    }

    /// <summary>A finite number in the invariant culture.</summary>
    public static bool TryParse(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
