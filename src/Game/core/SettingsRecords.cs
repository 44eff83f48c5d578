using System.Numerics;
using System.Text.Json.Serialization;

namespace Marrowsteel.Game.Core;

// The settings files map these members by name, in declaration order; enums are written as numbers.

public enum LookMode
{
    TurnPlayer = 0,
    TurnCamera = 1,
}

/// <summary>Whose custom fighter textures are drawn.</summary>
public enum CustomTexturePolicy
{
    Allow = 0,
    AllowForSelf = 1,
    Disable = 2,
}

public enum ChatVisibility
{
    Disabled = 0,
    AlwaysVisible = 1,
    HideAutomatically = 2,
}

/// <summary>Root of "Settings.json".</summary>
public sealed class SettingsFile
{
    public GeneralSettings general = new();
    public CameraSettings camera = new();
    public AudioSettings audio = new();
    public InterfaceSettings ui = new();
    public DefaultMovesetSettings defaultMovesetSettings = new();
}

public sealed class GeneralSettings
{
    public string language = string.Empty;
    public bool showFps;
    public float lookSensitivity = 0.1f;
    public float cameraSlowdownFactor = 0.1f;
    public bool unusedGameplayToggle;
    public bool recordReplays = true;
    public float cameraRotationSpeed = 150f;
    public LookMode lookMode = LookMode.TurnPlayer;
    public bool invertCameraY;
    public bool cameraFollowsTimeScale = true;
    public bool showAttackDirection = true;
    public CustomTexturePolicy customTexturePolicy = CustomTexturePolicy.Allow;
}

/// <summary>Where the follow camera sits and looks, relative to the fighter.</summary>
public sealed class CameraSettings
{
    /// <summary>Behind and above the fighter: the follow camera's place until the settings say otherwise.</summary>
    public static readonly Vector3 DefaultOffset = new(0f, 1.8f, -1.8f);

    /// <summary>A little above the hip: where the follow camera looks until the settings say otherwise.</summary>
    public static readonly Vector3 DefaultLookAt = new(0f, 0.6f, 0f);

    public int fieldOfView = 60;
    public float offsetX = DefaultOffset.X;
    public float offsetY = DefaultOffset.Y;
    public float offsetZ = DefaultOffset.Z;
    public float lookAtX = DefaultLookAt.X;
    public float lookAtY = DefaultLookAt.Y;
    public float lookAtZ = DefaultLookAt.Z;

    [JsonIgnore]
    public Vector3 Offset
    {
        get => new(offsetX, offsetY, offsetZ);
        set => (offsetX, offsetY, offsetZ) = (value.X, value.Y, value.Z);
    }

    [JsonIgnore]
    public Vector3 LookAt
    {
        get => new(lookAtX, lookAtY, lookAtZ);
        set => (lookAtX, lookAtY, lookAtZ) = (value.X, value.Y, value.Z);
    }

    /// <summary>Copies every value of another record into this one, which readers may hold on to.</summary>
    public void CopyFrom(CameraSettings other)
    {
        fieldOfView = other.fieldOfView;
        Offset = other.Offset;
        LookAt = other.LookAt;
    }
}

/// <summary>Linear volumes, 0..1.</summary>
public sealed class AudioSettings
{
    public float masterVolume = 0.5f;
    public float effectsVolume = 1f;
    public float musicVolume = 1f;
    public float voiceChatVolume = 1f;
}

public sealed class InterfaceSettings
{
    public ChatVisibility chatVisibility = ChatVisibility.AlwaysVisible;
}

/// <summary>How the user wants built-in movesets' attack and block directions mirrored.</summary>
public sealed class DefaultMovesetSettings : IEquatable<DefaultMovesetSettings>
{
    public bool invertVerticalAttacks;
    public bool invertHorizontalAttacks;
    public bool invertVerticalBlocks;
    public bool invertHorizontalBlocks;

    public bool Equals(DefaultMovesetSettings? other) =>
        other != null &&
        invertVerticalAttacks == other.invertVerticalAttacks &&
        invertHorizontalAttacks == other.invertHorizontalAttacks &&
        invertVerticalBlocks == other.invertVerticalBlocks &&
        invertHorizontalBlocks == other.invertHorizontalBlocks;

    public override bool Equals(object? obj) => Equals(obj as DefaultMovesetSettings);

    public override int GetHashCode() =>
        HashCode.Combine(invertVerticalAttacks, invertHorizontalAttacks, invertVerticalBlocks, invertHorizontalBlocks);
}

/// <summary>Root of "TutorialSettings.json": first-visit flags.</summary>
public sealed class TutorialSettings
{
    public bool firstLoad = true;
    public bool firstMoveEditorLoad = true;
}

/// <summary>How a banned peer was connected.</summary>
public enum ConnectionKind
{
    None = 0,
    DirectIp = 1,
    Steam = 2,
}

/// <summary>Root of "BanList.json": players banned from the rooms this player hosts.</summary>
public sealed class BanList
{
    public List<BanEntry> entries = new();
}

public sealed class BanEntry
{
    public string address = string.Empty;
    public string playerName = string.Empty;
    public ConnectionKind serverType = ConnectionKind.Steam;
}

/// <summary>A screen resolution with its refresh rate.</summary>
public readonly record struct UserResolution(int Width, int Height, int RefreshRate);
