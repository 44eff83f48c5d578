using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Editor;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Scenes;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Editor;

/// <summary>The physics preview keeps its feet while the editor holds a pose of a move.</summary>
[Collection(ProcessWideState.Name)]
public class HeldPoseBalanceTests : IDisposable
{
    private readonly TempDataFolder data;

    public HeldPoseBalanceTests()
    {
        GameStart.RegisterScenes();
        data = new TempDataFolder("marrowsteel-balance-");
        UndoHistory.Clear();
    }

    public void Dispose() => data.Dispose();

    // Opened as the developer line opens it. The attack leans the chest forward and raises both arms over the idle
    // move's legs: the legs' drives must carry that pose at every frame rate, as they carry the idle stance, and
    // keep carrying it however long it is held (a drive that lost part of its pull let the hip creep down to a seat
    // within a few seconds).
    [Theory]
    [InlineData(60, "moveset_basic_sword_and_shield", "moveset_action_attack_high")]
    [InlineData(8, "moveset_basic_sword_and_shield", "moveset_action_attack_high")]
    [InlineData(60, "moveset_basic_sword_and_shield", "moveset_action_stance")]
    [InlineData(60, "moveset_basic_zweihander", "moveset_action_attack_high")]
    public void AMoveHeldAtItsStartLeavesThePreviewStanding(int frameRate, string moveSetName, string moveName)
    {
        using var host = new HeadlessHost(frameRate);
        var moveSet = MovesetLibraryScene.EditableCopy(moveSetName)!;
        var original = MoveSetLibrary.GetDefaultMoveSets(false).Find(m => m.unlocalizedName == moveSetName)!;
        var stance = moveSet.stanceList.Find(s => s.isDefault)!;
        var move = stance.moveList[original.stanceList.Find(s => s.isDefault)!.moveList.FindIndex(m => m.unlocalizedName == moveName)];
        SceneLoader.LoadScene(SceneNames.MoveEditor, new() { [SceneLoader.MoveSetKey] = moveSet, [SceneLoader.SelectedStanceKey] = stance, [SceneLoader.SelectedMoveKey] = move });
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && MoveEditor.Instance != null, 2.0));
        var editor = MoveEditor.Instance!;
        editor.SetTimeFromText("0", true);
        host.StepFrames(1);
        Assert.True(editor.previewMovePlayer!.editorMode, "the editor poses the preview");
        var standing = editor.physicsBody!.Position.Y;
        var lowest = standing;
        for (var second = 1; second <= HeldSeconds; second++)
        {
            host.Step(1.0);
            lowest = MathF.Min(lowest, editor.physicsBody.Position.Y);
        }
        Assert.True(lowest > standing * Kept, $"the hip sank from {standing:0.00} to {lowest:0.00} m within {HeldSeconds} s");
        // Settled, not still sinking: the last second moved the hip by no more than a centimetre.
        var last = editor.physicsBody.Position.Y;
        host.Step(1.0);
        Assert.True(MathF.Abs(editor.physicsBody.Position.Y - last) < 0.01f, $"the hip still moves: {last:0.000} -> {editor.physicsBody.Position.Y:0.000} m");
    }

    /// <summary>How long the pose is held, and the share of its standing height the hip keeps all that time.</summary>
    private const int HeldSeconds = 8;
    private const float Kept = 0.9f;
}
